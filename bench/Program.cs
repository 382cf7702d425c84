using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Rollbeat.Bench.FrameLoopBenchmarks).Assembly).Run(args);
