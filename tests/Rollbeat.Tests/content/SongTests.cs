using Rollbeat.Content;
using Rollbeat.Content.Levels;
using Rollbeat.Content.Music;
using Rollbeat.Content.Synth;

namespace Rollbeat.Tests.Content;

[Collection(RenderedSongsCollection.Name)]
public sealed class SongTests(RenderedSongs songs)
{
    private const int Rate = SongRenderer.SampleRate;

    public static TheoryData<int> AllSongs() => [.. Enumerable.Range(0, ContentLibrary.SongCount)];

    [Theory]
    [MemberData(nameof(AllSongs))]
    public void EachSongIsStereoOfTheRightLengthWithPeaksUnderMinusOneDecibel(int song)
    {
        var samples = songs.Samples[song];
        var seconds = samples.Length / 2.0 / Rate;
        Assert.InRange(seconds, 120, 210);
        Assert.Equal(songs.Library.Score(song).LengthSeconds, seconds, 2);
        var peak = samples.Max(s => Math.Abs((int)s));
        Assert.True(20 * Math.Log10(peak / 32768.0) <= -1.0, $"peak {20 * Math.Log10(peak / 32768.0):0.00} dBFS");
    }

    [Fact]
    public void LoudnessIsMatchedAcrossSongsWithinOneDecibel()
    {
        var levels = songs.Samples.Select(RmsDecibels).ToArray();
        Assert.True(levels.Max() - levels.Min() <= 2.0, string.Join(", ", levels.Select(l => l.ToString("0.00"))));
        foreach (var level in levels)
            Assert.InRange(level, Master.TargetRmsDecibels - 1, Master.TargetRmsDecibels + 1);
    }

    [Fact]
    public void TempiAndKeysDifferAndSpreadOverTheRange()
    {
        var bpms = Songs.All.Select(s => s.Bpm).ToArray();
        Assert.Equal(bpms.Length, bpms.Distinct().Count());
        Assert.InRange(bpms.Min(), 90, 100);
        Assert.InRange(bpms.Max(), 155, 165);
        Assert.True(Songs.All.Select(s => (s.Key, s.Scale)).Distinct().Count() >= 8);
    }

    /// <summary>
    /// The same song rendered again, on two cores instead of many, gives the same bits; and every
    /// song's bits are the ones recorded here, so another machine or runtime that renders any of the
    /// voices differently fails this test instead of silently shipping a different song under the
    /// same cache name.
    /// </summary>
    [Fact]
    public void RendersAreIdenticalAcrossRunsThreadCountsAndMachines()
    {
        var again = SongRenderer.Render(Composer.Compose(Songs.All[9]), maxThreads: 2);
        Assert.Equal(SongCache.Checksum(songs.Samples[9]), SongCache.Checksum(again));
        var checksums = songs.Samples.Select(s => SongCache.Checksum(s).ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(RecordedChecksums, checksums);
        Assert.Equal(2, SongCache.ComposerVersion);
    }

    /// <summary>
    /// The menu theme loops, so what rings past its end is folded onto its start, long sounds
    /// included: its bits are recorded too.
    /// </summary>
    [Fact]
    public void TheLoopingMenuThemeRendersToItsRecordedBits()
    {
        var theme = SongRenderer.Render(Composer.Compose(Songs.MenuTheme));
        Assert.Equal("f21f732ec18d74bb", SongCache.Checksum(theme).ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
    }

    // Recorded with SongCache.ComposerVersion 2: a change to the sound needs a new version and a new record.
    private static readonly string[] RecordedChecksums =
    [
        "9434597f881fc398", "2adc460f883174a4", "6767f16166031a8c", "3aa8727423c575dd", "a8759eb440e7b5ee",
        "d32eb319417e6aac", "377e79e71a29b8c4", "08d210ada6a19e4c", "c4b43832fb11fb8b", "7d56581df264b6c3",
    ];

    /// <summary>
    /// At every beat the rendered audio itself rises: in the 10 ms after some point within 5 ms of the
    /// beat there is at least 2 dB more energy than in the 10 ms before it, in the whole band or in
    /// its highs (the first difference of the signal), so no beat sits on a held note or a silence.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllSongs))]
    public void EveryBeatFallsOnAnOnsetOfTheRenderedAudio(int song)
    {
        var samples = songs.Samples[song];
        var beats = songs.Levels[song].BeatInfos;
        var misses = new List<string>();
        for (var b = 0; b < beats.Length - 1; b++)
        {
            var best = double.NegativeInfinity;
            for (var offsetMs = -5; offsetMs <= 5; offsetMs++)
                best = Math.Max(best, RiseDecibels(samples, (int)Math.Round((beats[b].TimeToSpawn + offsetMs / 1000.0) * Rate)));
            if (best < 2.0)
                misses.Add($"{beats[b].TimeToSpawn:0.000}s ({best:0.0} dB)");
        }
        Assert.True(misses.Count == 0, $"beats without an onset: {string.Join(", ", misses)}");
    }

    [Fact]
    public void ASilentStretchHasNoOnsetByThatMeasure()
    {
        // The measure must be able to say no: a steady tone has no rise anywhere after its start.
        var tone = new short[2 * Rate];
        for (var n = 0; n < Rate; n++)
            tone[2 * n] = tone[2 * n + 1] = (short)(8000 * Math.Sin(2 * Math.PI * 440 * n / Rate));
        Assert.True(RiseDecibels(tone, Rate / 2) < 0.5);
        Assert.True(RiseDecibels(tone, 0) > 20);
    }

    private static double RiseDecibels(short[] samples, int at)
    {
        const int Window = Rate / 100;
        var frames = samples.Length / 2;
        double Mono(int n) => n < 0 || n >= frames ? 0 : samples[2 * n] + (double)samples[2 * n + 1];
        double before = 1e-3, after = 1e-3, beforeHigh = 1e-3, afterHigh = 1e-3;
        for (var j = 1; j <= Window; j++)
        {
            before += Mono(at - j) * Mono(at - j);
            var d = Mono(at - j) - Mono(at - j - 1);
            beforeHigh += d * d;
        }
        for (var j = 0; j < Window; j++)
        {
            after += Mono(at + j) * Mono(at + j);
            var d = Mono(at + j) - Mono(at + j - 1);
            afterHigh += d * d;
        }
        return 10 * Math.Log10(Math.Max(after / before, afterHigh / beforeHigh));
    }

    private static double RmsDecibels(short[] samples)
    {
        var sum = 0.0;
        foreach (var s in samples)
            sum += (double)s * s;
        return 10 * Math.Log10(sum / samples.Length / (32768.0 * 32768.0));
    }
}
