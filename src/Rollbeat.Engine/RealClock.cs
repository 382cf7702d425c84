using System.Diagnostics;
using System.Globalization;

namespace Platform;

/// <summary>
/// Real seconds from a monotonic clock, for command-line loops that pace their own frames and for
/// reports of how long a stage took. Frames themselves read the host's clocks.
/// </summary>
public static class RealClock
{
    private static readonly long Start = Stopwatch.GetTimestamp();

    public static double Now => Stopwatch.GetElapsedTime(Start).TotalSeconds;

    /// <summary>The calendar time, for a file's age and the names of files set aside; never for timing.</summary>
    public static DateTime UtcNow => DateTime.UtcNow;

    /// <summary>A stamp for a file name that sorts by time, such as 20261225T190612345Z.</summary>
    public static string FileStamp() => UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Blocks until <paramref name="seconds"/> on this clock; never call it from a windowed frame.</summary>
    public static void WaitUntil(double seconds)
    {
        var remaining = seconds - Now;
        if (remaining > 0)
            Thread.Sleep(TimeSpan.FromSeconds(remaining));
    }
}
