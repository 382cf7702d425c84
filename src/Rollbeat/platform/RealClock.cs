using System.Diagnostics;

namespace Platform;

/// <summary>
/// Real seconds from a monotonic clock, for command-line loops that pace their own frames and for
/// reports of how long a stage took. Frames themselves read the host's clocks.
/// </summary>
public static class RealClock
{
    private static readonly long Start = Stopwatch.GetTimestamp();

    public static double Now => Stopwatch.GetElapsedTime(Start).TotalSeconds;

    /// <summary>Blocks until <paramref name="seconds"/> on this clock; never call it from a windowed frame.</summary>
    public static void WaitUntil(double seconds)
    {
        var remaining = seconds - Now;
        if (remaining > 0)
            Thread.Sleep(TimeSpan.FromSeconds(remaining));
    }
}
