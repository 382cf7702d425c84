using AudioProcessing;

namespace Rollbeat.Tests.Generator;

public class BeatSelectionTests
{
    [Theory]
    [InlineData(0.15f, new[] { 1.0f, 1.1f, 1.3f, 1.6f, 2.0f }, new[] { 1.1f, 1.3f })]
    // A gap exactly equal to the distance (as floats) drops the peak.
    [InlineData(0.15f, new[] { 0f, 0.15f, 1f, 2f, 3f }, new[] { 0.15f, 1f })]
    [InlineData(0.12f, new[] { 0f, 1f }, new float[0])]
    [InlineData(0.12f, new[] { 0f, 1f, 2f }, new[] { 0f })]
    public void A_peak_is_kept_when_the_next_peak_is_far_enough_and_the_last_two_never(float distance, float[] times, float[] kept)
    {
        var peaks = times.Select(t => new SpectralFluxInfo { time = t, isPeak = true }).ToList();
        Assert.Equal(kept, BeatSelection.KeepDistant(peaks, distance).Select(p => p.time));
    }

    [Fact]
    public void Peaks_are_the_marked_frames_in_order_and_shared_with_the_detector()
    {
        var frames = Enumerable.Range(0, 10).Select(i => new SpectralFluxInfo { time = i, isPeak = i % 3 == 1 }).ToList();
        var peaks = BeatSelection.Peaks(frames);
        Assert.Equal([1f, 4f, 7f], peaks.Select(p => p.time));
        Assert.Same(frames[4], peaks[1]);
    }

    [Theory]
    [InlineData(0.1f, 9, 0)] // Easy, 9 peaks: the largest flux; nothing can exceed it
    [InlineData(0.1f, 10, 1)]
    [InlineData(0.25f, 7, 1)]
    [InlineData(0.35f, 20, 7)] // 0.35 × 20 is 7.0 in float (6.9999… in double)
    [InlineData(0.35f, 9, 3)] // 3.15
    [InlineData(0.3f, 1, 0)]
    public void The_obstacle_threshold_is_the_flux_at_rank_rate_times_count(float rate, int count, int index)
    {
        var random = new Random(count);
        var fluxes = Enumerable.Range(1, count).Select(i => (float)i).OrderBy(_ => random.Next()).ToList();
        var samples = fluxes.Select(f => new SpectralFluxInfo { spectralFlux = f }).ToList();
        Assert.Equal(count - index, BeatSelection.GetFluxThreshold(samples, rate));
        Assert.Equal(count - index <= count ? index : -1, samples.Count(s => s.spectralFlux > count - index));
    }

    [Fact]
    public void An_obstacle_threshold_of_no_peaks_is_refused()
    {
        Assert.Throws<ArgumentException>(() => BeatSelection.GetFluxThreshold([], 0.3f));
    }

    [Theory]
    // Hard: the earlier of each close pair loses its obstacle, so of a close run only the last keeps one.
    [InlineData(0.34f, new[] { 10.0f, 10.2f, 10.5f, 11.0f }, new[] { 5f, 5f, 5f, 5f }, new[] { false, false, true, true })]
    // A gap exactly equal to the spacing keeps both.
    [InlineData(0.34f, new[] { 0f, 0.34f }, new[] { 5f, 5f }, new[] { true, true })]
    // A flux equal to the threshold (2) brings no obstacle; a beat without one does not count for spacing.
    [InlineData(0.4f, new[] { 1f, 1.1f, 1.2f }, new[] { 3f, 2f, 3f }, new[] { false, false, true })]
    [InlineData(0.4f, new[] { 1f, 1.5f, 1.6f }, new[] { 3f, 1f, 2f }, new[] { true, false, false })]
    public void Obstacles_go_to_beats_above_the_threshold_spaced_out(float spacing, float[] times, float[] fluxes, bool[] expected)
    {
        var beats = times.Select((t, i) => new SpectralFluxInfo { time = t, spectralFlux = fluxes[i] }).ToList();
        Assert.Equal(expected, BeatSelection.MarkObstacles(beats, 2f, spacing));
    }
}
