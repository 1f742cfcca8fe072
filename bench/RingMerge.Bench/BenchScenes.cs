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

    /// <summary>
    /// Rebuilds the ring as <paramref name="numbers"/> and starts its merge check; returns how many
    /// routines ran before it, the count the chain's own routines have to come back down to.
    /// </summary>
    public static int StartChain(HeadlessGame game, int[] numbers)
    {
        var routinesAtRest = game.Host.Routines.Count;
        PlayerData.Balls = numbers.ToList();
        game.Ring.OnUndoUsed();
        game.Ring.SortBalls(game.Ring.TryMerge);
        return routinesAtRest;
    }

    /// <summary>
    /// Steps frames until the ring settles and the chain's routines (the combo watchers wait for
    /// the next fixed step after the last merge) have finished; returns how many frames it took.
    /// Starting the next chain any sooner keeps the old watchers waiting, and they pile up.
    /// </summary>
    public static int RunChain(HeadlessGame game, int routinesAtRest)
    {
        var frames = 0;
        do
        {
            game.Host.Step(FrameTime);
            frames++;
        }
        while (BallSortingController.Merging && frames < 100_000);
        // Whatever else is still running after two seconds is not the chain's.
        for (var after = 0; game.Host.Routines.Count > routinesAtRest && after < 240; after++)
        {
            game.Host.Step(FrameTime);
            frames++;
        }
        return frames;
    }
}
