/*
 * Collects up to 64 named timestamps in memory when RB_TRACE is "1", and Flush appends them to a
 * trace file.
 */
namespace Platform;
public static class TempTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("RB_TRACE") == "1";
    private static readonly long[] Ticks = new long[64];
    private static readonly string[] Names = new string[64];
    private static int _n;
    public static void Mark(string what)
    {
        if (!On) return;
        // The atomic increment gives concurrent callers different slots.
        var i = Interlocked.Increment(ref _n) - 1;
        if (i >= 64) return;
        Ticks[i] = DateTime.UtcNow.Ticks;
        Names[i] = what;
    }
    public static void Flush()
    {
        if (!On) return;
        var text = new System.Text.StringBuilder();
        // The counter runs on past dropped marks, so 70 marks still print 64.
        for (var i = 0; i < Math.Min(_n, 64); i++)
            text.Append($"T {new DateTime(Ticks[i]):HH:mm:ss.ffffff} {Environment.ProcessId} {Names[i]}\n");
        File.AppendAllText("/tmp/rb-bench/trace.txt", text.ToString());
    }
}
