using BenchmarkDotNet.Attributes;
using RingMerge.Game.Scenarios;

namespace RingMerge.Bench;

/// <summary>One steady frame of the ring scene: update and draw into the recording renderer.</summary>
[MemoryDiagnoser]
public class RingFrameBenchmarks
{
    private HeadlessGame _game = null!;

    [GlobalSetup]
    public void Setup() => _game = BenchScenes.RingAtRest(20);

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void SteadyFrameWith20Balls() => _game.Host.Step(BenchScenes.FrameTime);
}

/// <summary>A whole ten-merge chain, from the first sort to the settled ring.</summary>
[MemoryDiagnoser]
public class MergeChainBenchmarks
{
    private HeadlessGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchScenes.RingAtRest(4);
        var frames = BenchScenes.RunChain(_game, BenchScenes.StartChain(_game, BenchScenes.TenMergeChain));
        Console.WriteLine($"// A ten-merge chain takes {frames} frames of {BenchScenes.FrameTime * 1000:F2} ms.");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public int TenMergeChain()
    {
        return BenchScenes.RunChain(_game, BenchScenes.StartChain(_game, BenchScenes.TenMergeChain));
    }
}
