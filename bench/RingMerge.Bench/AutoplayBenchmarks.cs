using BenchmarkDotNet.Attributes;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Scenarios;

namespace RingMerge.Bench;

/// <summary>The headless game played by the autoplayer on the fast clock: a thousand throws.</summary>
[MemoryDiagnoser]
public class AutoplayBenchmarks
{
    public const int Throws = 1000;

    [Benchmark]
    public int ThousandThrows() => Play(seed: 3);

    /// <summary>Plays until <see cref="Throws"/> throws; returns the frames it took.</summary>
    public static int Play(int seed)
    {
        PlatformLog.SetSink(static (_, _) => { });
        using var game = HeadlessGame.Start(new HeadlessGameOptions { Seed = seed });
        var player = new AutoPlayer(game.Host, seed);
        var frames = 0;
        while (player.Throws < Throws && frames < 10_000_000)
        {
            player.BeforeFrame();
            game.Host.Step(BenchScenes.FrameTime);
            frames++;
        }
        return frames;
    }
}
