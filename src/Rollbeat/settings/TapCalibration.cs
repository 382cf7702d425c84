namespace Settings;

/// <summary>What a series of taps along a click track says.</summary>
public enum CalibrationVerdict
{
    /// <summary>Steady enough: the offset can be applied.</summary>
    Steady,

    /// <summary>Too few taps landed on a click of their own to trust a median.</summary>
    TooFewTaps,

    /// <summary>The taps were spread too widely around their median.</summary>
    TooUneven,
}

/// <summary>
/// The judgement of a series of taps.
/// </summary>
/// <param name="Taps">Taps judged.</param>
/// <param name="Counted">Taps matched to a click of their own; the rest fell between clicks or were a second tap on one.</param>
/// <param name="MedianMilliseconds">The middle of the counted taps' offsets from their clicks: positive is after the click.</param>
/// <param name="SpreadMilliseconds">The median absolute deviation: half the counted taps lie within this of the median.</param>
/// <param name="OffsetMilliseconds">The audio offset the taps ask for, on the setting's steps and inside its range.</param>
/// <param name="Verdict">Whether the offset may be applied.</param>
public readonly record struct CalibrationResult(
    int Taps,
    int Counted,
    double MedianMilliseconds,
    double SpreadMilliseconds,
    int OffsetMilliseconds,
    CalibrationVerdict Verdict);

/// <summary>
/// Measures how late a player hears the music, from taps along a steady click track: each tap is matched
/// to its click, the median of the offsets is how late the taps come (the sound's way to the ears plus
/// the hand's), and its opposite is the audio offset that puts the music back on the beat.
/// <para>
/// Matching: a tap's offset is first taken to its nearest click, giving its place in the beat (−½ to +½
/// beat). The taps' centre is their mean place on the beat's circle, so taps gathered around half a beat
/// off are not split between two clicks; each tap then goes to the click nearest to it less that centre.
/// A tap more than <see cref="StraySeconds"/> from the centre fell between clicks, a second tap on a click
/// is an extra one, a tap before the first click or after the last has no click: none of them counts.
/// </para>
/// Worked example at 100 BPM (a click every 600 ms): taps 40, 35, 50 and 45 ms after four clicks give a
/// median of +42.5 ms and a spread of 5 ms; the offset is −42.5 ms, stored as −45 ms (steps of 5 ms,
/// halves away from zero): the song starts 45 ms earlier in a run.
/// </summary>
public sealed class TapCalibration
{
    private readonly double _firstClickSeconds;
    private readonly double _beatSeconds;
    private readonly int _clicks;
    private readonly double[] _offsets;
    private readonly double[] _deviations;
    private readonly bool[] _taken;

    /// <param name="firstClickSeconds">When the first click that counts sounds, on the song's clock.</param>
    /// <param name="beatSeconds">Seconds from one click to the next.</param>
    /// <param name="clicks">Clicks that count, from the first one on.</param>
    /// <param name="mostTaps">The most taps one judgement is given.</param>
    public TapCalibration(double firstClickSeconds, double beatSeconds, int clicks, int mostTaps)
    {
        if (!(beatSeconds > 0) || !double.IsFinite(beatSeconds))
            throw new ArgumentOutOfRangeException(nameof(beatSeconds), "the beat must be a positive number of seconds");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(clicks);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(mostTaps);
        _firstClickSeconds = firstClickSeconds;
        _beatSeconds = beatSeconds;
        _clicks = clicks;
        _offsets = new double[mostTaps];
        _deviations = new double[mostTaps];
        _taken = new bool[clicks];
        StraySeconds = beatSeconds / 4;
    }

    /// <summary>How far from the taps' centre a tap may land and still count: a quarter of a beat (150 ms at 100 BPM).</summary>
    public double StraySeconds { get; init; }

    /// <summary>Fewer counted taps than this give no offset.</summary>
    public int MinimumTaps { get; init; } = 12;

    /// <summary>
    /// The widest spread that still gives an offset: a median absolute deviation of 30 ms is a standard
    /// deviation of about 45 ms, and the median of 20 such taps is then good to about ±12 ms.
    /// </summary>
    public double SpreadLimitMilliseconds { get; init; } = 30;

    /// <summary>The setting's step and range, in milliseconds.</summary>
    public int StepMilliseconds { get; init; } = 5;
    public int MinOffsetMilliseconds { get; init; } = -300;
    public int MaxOffsetMilliseconds { get; init; } = 300;

    /// <summary>Judges <paramref name="taps"/>, seconds on the song's clock in the order they came; allocates nothing.</summary>
    public CalibrationResult Judge(ReadOnlySpan<double> taps)
    {
        if (taps.Length > _offsets.Length)
            throw new ArgumentException($"at most {_offsets.Length} taps", nameof(taps));
        var centre = Centre(taps);
        Array.Clear(_taken);
        var counted = 0;
        foreach (var tap in taps)
        {
            var sinceFirst = tap - _firstClickSeconds;
            var click = Math.Round((sinceFirst - centre) / _beatSeconds, MidpointRounding.AwayFromZero);
            var offset = sinceFirst - click * _beatSeconds;
            if (!double.IsFinite(offset) || Math.Abs(offset - centre) > StraySeconds || click < 0 || click >= _clicks)
                continue;
            if (_taken[(int)click])
                continue;
            _taken[(int)click] = true;
            _offsets[counted++] = offset * 1000;
        }
        if (counted == 0)
            return new CalibrationResult(taps.Length, 0, 0, 0, 0, CalibrationVerdict.TooFewTaps);

        var offsets = _offsets.AsSpan(0, counted);
        var median = Median(offsets);
        var deviations = _deviations.AsSpan(0, counted);
        for (var i = 0; i < counted; i++)
            deviations[i] = Math.Abs(offsets[i] - median);
        var spread = Median(deviations);
        // Judged in whole milliseconds, as the player reads the spread.
        var verdict = counted < MinimumTaps ? CalibrationVerdict.TooFewTaps
            : Math.Round(spread, MidpointRounding.AwayFromZero) > SpreadLimitMilliseconds ? CalibrationVerdict.TooUneven
            : CalibrationVerdict.Steady;
        return new CalibrationResult(taps.Length, counted, median, spread, SettingFor(median), verdict);
    }

    /// <summary>The offset that answers taps <paramref name="medianMilliseconds"/> late, on the setting's steps and inside its range.</summary>
    public int SettingFor(double medianMilliseconds)
    {
        var steps = Math.Round(-medianMilliseconds / StepMilliseconds, MidpointRounding.AwayFromZero);
        var offset = steps * StepMilliseconds;
        return (int)Math.Clamp(offset, MinOffsetMilliseconds, MaxOffsetMilliseconds);
    }

    // The taps' mean place in the beat, as an angle on the beat's circle turned back into seconds (−½ to +½ beat).
    private double Centre(ReadOnlySpan<double> taps)
    {
        double x = 0, y = 0;
        foreach (var tap in taps)
        {
            var angle = 2 * Math.PI * (tap - _firstClickSeconds) / _beatSeconds;
            if (!double.IsFinite(angle))
                continue;
            x += Math.Cos(angle);
            y += Math.Sin(angle);
        }
        return x == 0 && y == 0 ? 0 : Math.Atan2(y, x) / (2 * Math.PI) * _beatSeconds;
    }

    private static double Median(Span<double> values)
    {
        values.Sort();
        var middle = values.Length / 2;
        return values.Length % 2 == 1 ? values[middle] : (values[middle - 1] + values[middle]) / 2;
    }
}
