using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Scenarios;

namespace RingMerge.Bench;

/// <summary>The scenes the benchmarks measure, built the same way the tests build theirs.</summary>
public static class BenchScenes
{
    public const float FrameTime = 1f / 120f;

    /// <summary>A ring of 20 distinct balls that never merge, at rest.</summary>
    public static HeadlessGame RingAtRest(int balls = 20)
    {
        PlatformLog.SetSink(static (_, _) => { });
        var game = HeadlessGame.Start(new HeadlessGameOptions { Ring = Enumerable.Range(1, balls).ToArray() });
        game.Host.StepFrames(240, FrameTime);
        return game;
    }

    /// <summary>The ring that merges ten times in a row: 1 1 2 3 … 10 folds into a single 11.</summary>
    public static readonly int[] TenMergeChain = [1, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>Rebuilds the ring as <paramref name="numbers"/> and starts its merge check.</summary>
    public static void StartChain(HeadlessGame game, int[] numbers)
    {
        PlayerData.Balls = numbers.ToList();
        game.Ring.OnUndoUsed();
        game.Ring.SortBalls(game.Ring.TryMerge);
    }

    /// <summary>Steps frames until the ring settles; returns how many it took.</summary>
    public static int RunChain(HeadlessGame game)
    {
        var frames = 0;
        do
        {
            game.Host.Step(FrameTime);
            frames++;
        }
        while (BallSortingController.Merging && frames < 100_000);
        return frames;
    }
}
