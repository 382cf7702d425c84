using Settings;

namespace Rollbeat.Tests.Settings;

public class TapCalibrationTests
{
    // 100 BPM from 3.6 s on, 40 clicks, as the calibration screen plays them.
    private const double First = 3.6;
    private const double Beat = 0.6;

    private static TapCalibration Calibration() => new(First, Beat, clicks: 40, mostTaps: 64);

    // A tap `offsetMs` after click `click`.
    private static double Tap(int click, double offsetMs) => First + click * Beat + offsetMs / 1000;

    // Twenty taps on clicks 0..19, each `centre` plus its own wobble; the wobbles have median 0 and
    // half of them lie within 3 ms of it, so the taps' median is `centre` and their spread 3 ms.
    private static readonly double[] Wobble = [-10, -5, -3, -1, 0, 0, 1, 3, 5, 10, 10, 5, 3, 1, 0, 0, -1, -3, -5, -10];

    private static List<double> Steady(double centreMs) => [.. Wobble.Select((w, i) => Tap(i, centreMs + w))];

    [Theory]
    // Taps' centre (ms after the click) → the offset stored: the opposite, on 5-ms steps, inside ±300 ms.
    [InlineData(40, -40)]
    [InlineData(-25, 25)]
    [InlineData(0, 0)]
    [InlineData(137, -135)]
    [InlineData(-2.4, 0)]
    // Near half a beat the taps still gather on one click each, whichever side of the half they fall.
    [InlineData(295, -295)]
    [InlineData(-292, 290)]
    public void SteadyTapsGiveTheirMedianAndSpreadAndTheOppositeOffset(double centreMs, int offsetMs)
    {
        var result = Calibration().Judge(Steady(centreMs).ToArray());
        Assert.Equal(CalibrationVerdict.Steady, result.Verdict);
        Assert.Equal(20, result.Taps);
        Assert.Equal(20, result.Counted);
        Assert.Equal(centreMs, result.MedianMilliseconds, 6);
        Assert.Equal(3, result.SpreadMilliseconds, 6);
        Assert.Equal(offsetMs, result.OffsetMilliseconds);
    }

    [Theory]
    // The taps' median → the stored offset: halves round away from zero, the ends hold.
    [InlineData(42.5, -45)]
    [InlineData(-42.5, 45)]
    [InlineData(2.5, -5)]
    [InlineData(2.49, 0)]
    [InlineData(312, -300)]
    [InlineData(-1000, 300)]
    public void TheOffsetIsOnTheSettingsStepsAndInsideItsRange(double medianMs, int offsetMs)
    {
        Assert.Equal(offsetMs, Calibration().SettingFor(medianMs));
        var narrow = new TapCalibration(First, Beat, 40, 20) { StepMilliseconds = 10, MinOffsetMilliseconds = -50, MaxOffsetMilliseconds = 20 };
        Assert.Equal(Math.Clamp(Math.Round(-medianMs / 10, MidpointRounding.AwayFromZero) * 10, -50, 20), narrow.SettingFor(medianMs));
    }

    [Theory]
    // Half the taps this far either side of 40 ms → the spread, and whether it may be applied (30 ms at most).
    [InlineData(10, CalibrationVerdict.Steady)]
    [InlineData(30, CalibrationVerdict.Steady)]
    // Judged as the player reads it, in whole milliseconds.
    [InlineData(30.4, CalibrationVerdict.Steady)]
    [InlineData(30.6, CalibrationVerdict.TooUneven)]
    [InlineData(31, CalibrationVerdict.TooUneven)]
    [InlineData(60, CalibrationVerdict.TooUneven)]
    public void AWideSpreadIsRefused(double swingMs, CalibrationVerdict verdict)
    {
        var taps = Enumerable.Range(0, 20).Select(i => Tap(i, 40 + (i % 2 == 0 ? swingMs : -swingMs))).ToArray();
        var result = Calibration().Judge(taps);
        Assert.Equal(20, result.Counted);
        Assert.Equal(40, result.MedianMilliseconds, 6);
        Assert.Equal(swingMs, result.SpreadMilliseconds, 6);
        Assert.Equal(verdict, result.Verdict);
    }

    [Fact]
    public void TapsBetweenClicksExtraTapsAndTapsWithoutAClickDoNotCount()
    {
        var taps = Steady(40);
        taps.AddRange(
        [
            // Half a beat off the others, and a little more than a quarter: between clicks.
            Tap(3, 40 + 300), Tap(6, 40 - 160),
            // A bounce 25 ms after the tap on click 10; a tap 60 ms before the one on click 12.
            Tap(10, 40 + Wobble[10] + 25), Tap(12, 40 + Wobble[12] - 60),
            // Before the first click and after the last one.
            Tap(-1, 40), Tap(40, 40),
        ]);
        // In the order they came, and one the clock could not give.
        taps.Sort();
        taps.Add(double.NaN);

        var result = Calibration().Judge(taps.ToArray());
        Assert.Equal(27, result.Taps);
        Assert.Equal(20, result.Counted);
        Assert.Equal(CalibrationVerdict.Steady, result.Verdict);
        // The first tap on a click is the one that counts: click 12's is the early one.
        var counted = Wobble.Select((w, i) => 40 + (i == 12 ? w - 60 : w)).Order().ToArray();
        Assert.Equal((counted[9] + counted[10]) / 2, result.MedianMilliseconds, 6);
        var deviations = counted.Select(o => Math.Abs(o - result.MedianMilliseconds)).Order().ToArray();
        Assert.Equal((deviations[9] + deviations[10]) / 2, result.SpreadMilliseconds, 6);
        Assert.Equal(-40, result.OffsetMilliseconds);
    }

    [Theory]
    // Taps on a click of their own → the verdict: twelve are needed.
    [InlineData(0, CalibrationVerdict.TooFewTaps)]
    [InlineData(11, CalibrationVerdict.TooFewTaps)]
    [InlineData(12, CalibrationVerdict.Steady)]
    public void TooFewTapsGiveNoOffset(int taps, CalibrationVerdict verdict)
    {
        // Besides them, three taps on clicks already taken.
        var series = Enumerable.Range(0, taps).Select(i => Tap(i, 20)).Concat(Enumerable.Range(0, Math.Min(taps, 3)).Select(i => Tap(i, 30)));
        var result = Calibration().Judge(series.ToArray());
        Assert.Equal(taps, result.Counted);
        Assert.Equal(verdict, result.Verdict);
    }

    [Fact]
    public void TapsSpreadEvenlyOverTheBeatAreRefused()
    {
        // A player tapping at random: a tap every 0.37 beat, so their places cover the whole beat.
        var taps = Enumerable.Range(0, 30).Select(i => First + i * 0.37 * Beat).ToArray();
        var result = Calibration().Judge(taps);
        Assert.NotEqual(CalibrationVerdict.Steady, result.Verdict);
    }
}
