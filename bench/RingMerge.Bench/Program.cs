using BenchmarkDotNet.Running;
using RingMerge.Bench;

// "--figures" prints quick per-frame figures without the full statistical run.
if (args.Length > 0 && args[0] == "--figures")
{
    QuickFigures.Print();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(RingFrameBenchmarks).Assembly).Run(args);
