using BenchmarkDotNet.Running;
using RingMerge.Bench;

// "--figures" prints quick per-frame figures without the full statistical run.
if (args.Length > 0 && args[0] == "--figures")
{
    QuickFigures.Print();
    return 0;
}
if (args.Length > 0 && args[0] == "--ad-soak") return RewardedAdSoakBenchmark.Run();
if (args.Length > 0 && args[0] == "--service-load") { await ServiceLoadBenchmark.RunAsync(); return 0; }
if (args.Length > 0 && args[0] == "--service-stores") return await ServiceStoresBenchmark.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "--service-startup") return await ServiceStartupBenchmark.RunAsync();
if (args.Length > 0 && args[0] == "--leaderboard-load") { await LeaderboardLoadBenchmark.RunAsync(); return 0; }
if (args.Length > 0 && args[0] == "--service-idle-load") return await IdleConnectionsLoadBenchmark.RunAsync();
// Not for use by hand: the child that holds the idle connections of the run above.
if (args.Length > 0 && args[0] == IdleConnectionHolder.Mode) return await IdleConnectionHolder.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "--window-vs-bare") return WindowVsBare.Run(args[1..]);
if (args.Length > 0 && args[0] == "--in-flight") { await InFlightFrameBenchmark.RunAsync(); return 0; }
if (args.Length > 0 && args[0] == "--trophy-to-list") return await TrophyToListFigure.RunAsync();
BenchmarkSwitcher.FromAssembly(typeof(RingFrameBenchmarks).Assembly).Run(args);
return 0;
