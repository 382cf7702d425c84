using AudioProcessing;
using BenchmarkDotNet.Attributes;
using CustomLevels;
using Platform;

namespace Rollbeat.Bench;

/// <summary>
/// The custom level generator's analysis stage on a 419-second stereo song (18 045 frames): the spectrum
/// pass and the onset detector as the background task runs them (target under 150 ms), and frames through
/// the transform alone, in whole batches, timed per frame. The song is the one bench/generator-vs-aubio.sh builds; set
/// ROLLBEAT_BENCH_SONG to use another mp3.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class GeneratorBenchmarks
{
    private float[] _samples = [];
    private int _frames;
    private FrameSpectrum _spectrum = null!;

    public static string SongPath =>
        Environment.GetEnvironmentVariable("ROLLBEAT_BENCH_SONG") is { Length: > 0 } path
            ? path
            : Path.Combine(Path.GetTempPath(), "rollbeat-bench", "song419.mp3");

    [GlobalSetup]
    public void Decode()
    {
        if (!File.Exists(SongPath))
            throw new FileNotFoundException($"No benchmark song at {SongPath}: run bench/generator-vs-aubio.sh once, or set ROLLBEAT_BENCH_SONG.");
        var request = new AudioFileDecoder().Request(SongPath);
        request.WaitForExit();
        if (request.Clip is not { Channels: 2 } clip)
            throw new InvalidOperationException($"{SongPath} did not decode to stereo: {request.Error}");
        _samples = clip.Samples;
        _frames = clip.Frames;
        _spectrum = new FrameSpectrum();
        Log.WriteToStandardError = false;
    }

    [Benchmark]
    public int AnalysisStage()
    {
        var runner = new Runner();
        runner.PerformExtraction(2, _frames, 44100, _frames / 44100f, _samples, CancellationToken.None);
        return runner.AnalysedFrames;
    }

    // A batch is as many frames as the machine's vectors hold doubles (2, 4 or 8); eight frames are
    // whole batches on any of them, so the time per frame is the time of an invoke over eight.
    private const int FramesPerInvoke = 8;

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void FramesThroughTheTransform()
    {
        for (var frame = 0; frame < FramesPerInvoke; frame += FrameSpectrum.Lanes)
            _spectrum.ComputeFrames(_samples, 2, 1000 + frame, FrameSpectrum.Lanes);
    }
}
