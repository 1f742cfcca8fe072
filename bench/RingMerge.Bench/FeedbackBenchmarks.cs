using BenchmarkDotNet.Attributes;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Game.Scenarios;
using RingMerge.Game.Screens.Feedback;

namespace RingMerge.Bench;

/// <summary>
/// The frame of a merge's full burst of stars (50) with the pool warm: every star comes from the
/// pool, so the frame allocates nothing. Each measured frame starts with all the stars landed.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(invocationCount: 1, iterationCount: 200, warmupCount: 20)]
public class FeedbackBurstBenchmarks
{
    private HeadlessGame _game = null!;
    private FloatingTextController _controller = null!;
    private int _warm;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchScenes.RingAtRest(19);
        _controller = _game.Host.Scene.FindObjectOfType<FloatingTextController>()!;
        _warm = _controller.StarsInPool;
        // One burst flown first, so whatever a first flight sets up is set up.
        Burst();
        LandStars();
    }

    [IterationSetup]
    public void LandStars()
    {
        if (!_game.RunUntil(() => _controller.StarsInPool == _warm, 10f))
            throw new InvalidOperationException("The stars never came back to the pool.");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void BurstFrame() => Burst();

    private void Burst()
    {
        _controller.ShowPointsText(new MergeData(1_000_000, System.Numerics.Vector2.Zero));
        _game.Host.Step(BenchScenes.FrameTime);
    }
}

/// <summary>
/// A play frame with a combo text and the multiplier's text rising (held mid-rise) and the badge
/// counting down: the countdown's text is remade once a shown second, so steady frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FeedbackFrameBenchmarks
{
    private HeadlessGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A multiplier long enough to outlast the run.
        PlatformLog.SetSink(static (_, _) => { });
        _game = HeadlessGame.Start(new HeadlessGameOptions
        {
            Ring = Enumerable.Range(1, 19).ToArray(),
            Settings = new Dictionary<string, object> { ["balloonBonusMultiplierTime"] = 100_000 },
        });
        _game.Host.StepFrames(240, BenchScenes.FrameTime);
        var controller = _game.Host.Scene.FindObjectOfType<FloatingTextController>()!;
        MultiplierController.Instance!.OnBalloonMultiplierClaimed();
        controller.ShowComboText(4);
        // Their tweens start on the next frame: stretched first, they rise for as long as the run.
        var texts = new List<FloatingText>();
        _game.Host.Scene.FindObjectsOfType(texts);
        if (texts.Count != 2) throw new InvalidOperationException($"Expected two rising texts, found {texts.Count}.");
        foreach (var text in texts) text.ScaleTime = text.MoveTime = 1_000_000f;
        _game.Host.StepFrames(240, BenchScenes.FrameTime);
        var badge = _game.Host.Scene.FindObjectOfType<ScoreMultiplierElement>()!;
        if (!badge.IsTimerActive) throw new InvalidOperationException("The badge is not counting down.");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void Frame() => _game.Host.Step(BenchScenes.FrameTime);
}
