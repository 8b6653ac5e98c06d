using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

// Run all with: dotnet run -c Release --project bench/Zandoria.Bench -- --filter '*'
// Real play's figures: dotnet run -c Release --project bench/Zandoria.Bench -- play-report [levels] [seed] [first level] [memory] [where]
// and in a window (under a display): ... -- play-report-window [levels] [seed]
// Level-72 frames one by one, in this process: ... -- frame-report [passes]
// The level-72 build, build after build, and what it allocates: ... -- build-report [builds] [level] [where]
if (args.Length > 0 && args[0] == "play-report") return Zandoria.Bench.PlayReport.Run(args[1..]);
if (args.Length > 0 && args[0] == "build-report") return Zandoria.Bench.BuildReport.Run(args[1..]);
if (args.Length > 0 && args[0] == "frame-report") return Zandoria.Bench.FrameReport.Run(args[1..]);
if (args.Length > 0 && args[0] == "play-report-window") return Zandoria.Bench.WindowPlayReport.Run(args[1..]);
// Each benchmark's process collects garbage as the game's does (src/App: no background collector).
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly)
    .Run(args, DefaultConfig.Instance.AddJob(Job.Default.WithGcConcurrent(false).AsMutator()));
return 0;

public partial class Program;
