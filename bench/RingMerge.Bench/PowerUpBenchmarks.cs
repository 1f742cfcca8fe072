using BenchmarkDotNet.Attributes;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.PowerUps;
using RingMerge.Game.Navigation;
using RingMerge.Game.Scenarios;

namespace RingMerge.Bench;

/// <summary>
/// The power-up row under the ring: a steady play frame with the three buttons and the shuffle
/// popup open over it, a frame in which a free count changes (text and badge refreshed), and a
/// whole undo (ring rebuilt, waiting ball given back) run until the ring is at rest again, on the
/// play screen with nothing over it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PowerUpBenchmarks
{
    private HeadlessGame _game = null!;
    private UndoElement _undo = null!;
    private int _count;

    [GlobalSetup(Targets = [nameof(SteadyFrameWithPopup), nameof(CountChangedFrame)])]
    public void Setup()
    {
        SetupWithoutPopup();
        _game.Context.Navigation.RegisterPopup(ContentTypes.ShufflePopup, stackOrder: true);
        _game.Host.StepFrames(240, BenchScenes.FrameTime);
        if (Nav.Popup?.ActiveView?.ContentType != ContentTypes.ShufflePopup) throw new InvalidOperationException("The shuffle popup did not open.");
    }

    // An undo is a tap on the play screen: no popup lies over it.
    [GlobalSetup(Target = nameof(WholeUndo))]
    public void SetupWithoutPopup()
    {
        _game = BenchScenes.RingAtRest(12);
        _undo = _game.Host.Scene.FindObjectOfType<UndoElement>() ?? throw new InvalidOperationException("No undo button.");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void SteadyFrameWithPopup() => _game.Host.Step(BenchScenes.FrameTime);

    [Benchmark]
    public void CountChangedFrame()
    {
        PlayerData.RainbowBallFreeUsages = 1 + (_count++ & 7);
        _game.Host.Step(BenchScenes.FrameTime);
    }

    /// <summary>One undo from the press to the ring at rest, in frames; the new ring's balls are what it makes.</summary>
    public static (int Frames, long Bytes) UndoOnce(HeadlessGame game, UndoElement undo)
    {
        PlayerData.UndoFreeUsages = 5;
        undo.ToggleRewardedButton(true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        undo.OnClick();
        var frames = 0;
        do
        {
            game.Host.Step(BenchScenes.FrameTime);
            frames++;
        }
        while ((BallSortingController.Merging || !game.IsIdle()) && frames < 10_000);
        return (frames, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Benchmark]
    public int WholeUndo() => UndoOnce(_game, _undo).Frames;
}
