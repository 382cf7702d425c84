/*
 * Checks how SpectralFluxAnalyzer turns a run of spectra into flux, threshold, pruned flux and
 * peak flag per frame. The tests pass hand-built or seeded random spectra to analyzeSpectrum one
 * at a time, then read spectralFluxSamples. Order matters: each spectrum is compared with the one
 * before it, and a frame is judged only after later frames have arrived. Each case builds a new
 * analyzer, so no history carries over.
 */
namespace Rollbeat.Tests.Generator;

public class SpectralFluxAnalyzerTests
{
    private const int Bins = 513;

    [Fact]
    public void Flux_counts_only_rises_summed_in_bin_order()
    {
        var first = Spectrum(k => 1f / (k + 1));
        var same = (float[])first.Clone();
        var quieter = Spectrum(k => 0.5f / (k + 1));
        // Even bins rise from 0.5/(k+1) to 2/(k+1) while odd bins drop to 0, so letting falls
        // cancel rises would give too small a flux.
        var mixed = Spectrum(k => k % 2 == 0 ? 2f / (k + 1) : 0f);
        var frames = Feed(first, same, quieter, mixed);

        // The first frame is measured against silence, so its flux is the sum of its bins. The
        // comparison is exact and float sums depend on order, hence the ascending loops.
        var expectedFirst = 0f;
        foreach (var v in first)
            expectedFirst += v;
        var expectedMixed = 0f;
        for (var k = 0; k < Bins; k++)
            expectedMixed += Math.Max(0f, mixed[k] - quieter[k]);

        Assert.Equal(expectedFirst, frames[0].spectralFlux);
        Assert.Equal(0f, frames[1].spectralFlux);
        Assert.Equal(0f, frames[2].spectralFlux);
        Assert.Equal(expectedMixed, frames[3].spectralFlux);
    }

    [Fact]
    public void A_lone_rise_at_frame_40_becomes_a_peak_when_frame_65_arrives()
    {
        var analyzer = new SpectralFluxAnalyzer();
        for (var i = 0; i < 100; i++)
        {
            // Flux 10 at frame 40 (one bin rises to 10), 0 everywhere else (the fall back counts nothing).
            analyzer.analyzeSpectrum(i == 40 ? Spectrum(k => k == 7 ? 10f : 0f) : new float[Bins], i);
            // Frame 40 gets its threshold when frame 64 arrives and frame 41 gets one when 65
            // does. A peak must exceed both neighbours' pruned flux, so 65 is the earliest moment
            // to decide.
            if (i == 64)
                Assert.False(analyzer.spectralFluxSamples[40].isPeak);
            if (i == 65)
                Assert.True(analyzer.spectralFluxSamples[40].isPeak);
        }
        var frame = analyzer.spectralFluxSamples[40];
        var threshold = 10f / 49 * 1.5f;
        Assert.Equal(threshold, frame.threshold);
        Assert.Equal(10f - threshold, frame.prunedSpectralFlux);
        Assert.Equal(0.306f, frame.threshold, 3);
        Assert.Equal(0f, analyzer.spectralFluxSamples[39].prunedSpectralFlux);
        Assert.Equal(0f, analyzer.spectralFluxSamples[41].prunedSpectralFlux);
        Assert.Single(analyzer.spectralFluxSamples, f => f.isPeak);
    }

    [Fact]
    public void Equal_neighbours_are_not_peaks()
    {
        // Frames 40 and 41 rise by the same amount: same flux, same pruned flux, neither strictly above the other.
        var analyzer = new SpectralFluxAnalyzer();
        // The level goes 0, 5, 10 and then stays. As floats, 10/513 is exactly twice 5/513, so
        // both rises are identical and the tie is exact.
        var level = 0f;
        for (var i = 0; i < 100; i++)
        {
            if (i is 40 or 41)
                level += 5f;
            analyzer.analyzeSpectrum(Spectrum(_ => level / Bins), i);
        }
        Assert.Equal(analyzer.spectralFluxSamples[40].prunedSpectralFlux, analyzer.spectralFluxSamples[41].prunedSpectralFlux);
        Assert.True(analyzer.spectralFluxSamples[40].prunedSpectralFlux > 0f);
        Assert.DoesNotContain(analyzer.spectralFluxSamples, f => f.isPeak);
    }

    [Theory]
    [InlineData(49, 0, -1)]
    [InlineData(50, 1, -1)]
    [InlineData(60, 11, 34)]
    [InlineData(200, 151, 174)]
    public void Only_frames_25_to_count_minus_26_can_be_peaks(int count, int processed, int lastPossiblePeak)
    {
        // Loud frames every fifth (4, 9, …, 34, 39, …) stand out: peaks wherever a decision is taken.
        var random = new Random(count);
        var analyzer = new SpectralFluxAnalyzer();
        for (var i = 0; i < count; i++)
        {
            var loudness = i % 5 == 4 ? 6f : 1f;
            analyzer.analyzeSpectrum(Spectrum(_ => loudness * (float)random.NextDouble()), i * 0.01f);
        }

        // A frame is processed once 24 more have followed it: with 60 frames that is 25 to 35,
        // eleven in all. Frame 35 still lacks a processed right neighbour, so 34 is the last
        // possible peak.
        var frames = analyzer.spectralFluxSamples;
        Assert.Equal(count, frames.Count);
        Assert.Equal(processed, frames.Count(f => f.threshold > 0f));
        for (var i = 0; i < count; i++)
        {
            if (frames[i].isPeak)
                Assert.InRange(i, 25, lastPossiblePeak);
            if (i < 25 || i >= 25 + processed)
                Assert.Equal((0f, 0f), (frames[i].threshold, frames[i].prunedSpectralFlux));
        }
        if (lastPossiblePeak >= 0)
            Assert.True(frames[29].isPeak && frames[lastPossiblePeak].isPeak);
    }

    [Fact]
    public void The_threshold_is_the_float_mean_of_the_49_frames_around_times_one_and_a_half()
    {
        var random = new Random(3);
        var analyzer = new SpectralFluxAnalyzer();
        for (var i = 0; i < 120; i++)
            analyzer.analyzeSpectrum(Spectrum(_ => (float)random.NextDouble()), i);
        var frames = analyzer.spectralFluxSamples;
        // Of 120 frames, 25 is the first and 95 the last to get a threshold.
        foreach (var i in new[] { 25, 60, 95 })
        {
            // The window is lopsided: 25 frames before, the frame itself and 23 after, so frame 60
            // averages 35 to 83.
            var sum = 0f;
            for (var j = i - 25; j < i + 24; j++)
                sum += frames[j].spectralFlux;
            Assert.Equal(sum / 49 * 1.5f, frames[i].threshold);
            Assert.Equal(Math.Max(0f, frames[i].spectralFlux - frames[i].threshold), frames[i].prunedSpectralFlux);
        }
    }

    private static float[] Spectrum(Func<int, float> value)
    {
        var spectrum = new float[Bins];
        for (var k = 0; k < Bins; k++)
            spectrum[k] = value(k);
        return spectrum;
    }

    private static List<SpectralFluxInfo> Feed(params float[][] spectra)
    {
        var analyzer = new SpectralFluxAnalyzer();
        for (var i = 0; i < spectra.Length; i++)
            analyzer.analyzeSpectrum(spectra[i], i);
        return analyzer.spectralFluxSamples;
    }
}
