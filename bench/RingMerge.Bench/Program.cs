using BenchmarkDotNet.Running;
using RingMerge.Bench;

// "--figures" prints quick per-frame figures without the full statistical run.
if (args.Length > 0 && args[0] == "--figures")
{
    QuickFigures.Print();
    return;
}
if (args.Length > 0 && args[0] == "--service-load") { await ServiceLoadBenchmark.RunAsync(); return; }
if (args.Length > 0 && args[0] == "--in-flight") { await InFlightFrameBenchmark.RunAsync(); return; }
BenchmarkSwitcher.FromAssembly(typeof(RingFrameBenchmarks).Assembly).Run(args);
