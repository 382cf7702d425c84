using BenchmarkDotNet.Running;
using Rollbeat.Bench;

// Songs are decoded by the game run again with its hidden decode command.
Platform.AudioFileDecoder.ProgramAssembly = typeof(Rollbeat.CommandLine).Assembly.Location;

// dotnet run -c Release --project bench -- --filter '*'
// dotnet run -c Release --project bench -- play-frames 20000   (a plain loop over the play scene, for profilers)
if (args is ["play-frames", var count])
{
    using var workload = new PlayWorkload();
    var frames = int.Parse(count, System.Globalization.CultureInfo.InvariantCulture);
    var before = GC.GetAllocatedBytesForCurrentThread();
    var start = Platform.RealClock.Now;
    for (var i = 0; i < frames; i++)
        workload.Step();
    var seconds = Platform.RealClock.Now - start;
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{frames} frames: {seconds * 1e6 / frames:0.0} µs a frame, {(double)bytes / frames:0.0} bytes a frame, " +
                      $"score {workload.Parts.Score.Score}, combo {workload.Parts.Combo.Combo}");
    return;
}
// dotnet run -c Release --project bench -- session-memory [DATA_DIR] [SECONDS_A_SONG]   (ten songs in one session)
if (args is ["session-memory", .. var session])
{
    SessionMemory.Run(session.Length > 0 ? session[0] : null,
        session.Length > 1 ? float.Parse(session[1], System.Globalization.CultureInfo.InvariantCulture) : 10f);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBenchmarks).Assembly).Run(args);
