using BenchmarkDotNet.Attributes;
using Platform;
using Rollbeat.Content;
using Rollbeat.Content.Music;
using Rollbeat.Content.Synth;

namespace Rollbeat.Bench;

/// <summary>
/// Rendering the built-in songs from scratch, as on a first start: one song (target ≤ 1 s) and all
/// ten with their previews and the menu theme, written to a fresh cache (target ≤ 10 s).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ContentBenchmarks
{
    private string _directory = "";

    [Params(0, 9)]
    public int Song { get; set; }

    [IterationSetup]
    public void FreshCache() => _directory = Directory.CreateTempSubdirectory("rollbeat-bench-").FullName;

    [IterationCleanup]
    public void RemoveCache() => Directory.Delete(_directory, recursive: true);

    [Benchmark]
    public short[] RenderOneSong() => SongRenderer.Render(Composer.Compose(Songs.All[Song]));

    [Benchmark]
    public void RenderAllTenIntoAFreshCache()
    {
        // Song is a parameter of the other benchmark only; run this one once.
        if (Song != 0)
            return;
        new ContentLibrary(new SongCache(new PrivateStorage(_directory))).PrepareAll(null, CancellationToken.None);
    }
}
