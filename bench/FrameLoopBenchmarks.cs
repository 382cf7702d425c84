using BenchmarkDotNet.Attributes;
using Platform;

namespace Rollbeat.Bench;

/// <summary>One frame of the engine loop over a busy scene; the memory column must read 0 B.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private Host? _host;
    private string? _directory;

    [Params(100, 300)]
    public int Movers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "rollbeat-bench-" + Guid.NewGuid().ToString("N"));
        _host = FrameWorkload.CreateHost(_directory, Movers);
    }

    [Benchmark]
    public void Frame() => _host!.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_directory is not null)
            Directory.Delete(_directory, recursive: true);
    }
}
