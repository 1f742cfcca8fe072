using BenchmarkDotNet.Attributes;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Balloons;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Game.Scenarios;
using RingMerge.Game.Screens.Feedback;
using RingMerge.Game.Screens.HourlyReward;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Bench;

/// <summary>
/// The play screen with everything around the ring at once: a balloon crossing, the thorns
/// pulsing, two texts rising, the multiplier badge and the hourly reward counting down. The
/// countdowns remake their texts only when the shown second changes, so a steady frame allocates
/// nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MetaPlayFrameBenchmarks
{
    private readonly RewindableClock _clock = new();
    private HeadlessGame _game = null!;
    private HourlyRewardElement _reward = null!;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.SetSink(static (_, _) => { });
        _game = HeadlessGame.Start(new HeadlessGameOptions
        {
            Ring = Enumerable.Range(1, 19).ToArray(),
            Settings = new Dictionary<string, object>
            {
                ["hourlyRewardEnabled"] = true,
                ["hourlyRewardDuration"] = 90,
                // Long enough to outlast the run.
                ["balloonBonusMultiplierTime"] = 100_000,
            },
        });
        KesGm.Clock = _clock;
        _game.Host.StepFrames(240, BenchScenes.FrameTime);
        Build(_game, _clock);
        _reward = _game.Host.Scene.FindObjectOfType<HourlyRewardElement>()!;
    }

    /// <summary>Puts every moving piece on the play screen; also used for the quick figures.</summary>
    public static void Build(HeadlessGame game, RewindableClock clock)
    {
        Singleton<GameConfig>.Instance.BaloonMovementDuration = 1_000_000f;
        var spawner = game.Host.Scene.FindObjectOfType<BaloonSpawnController>() ?? throw new InvalidOperationException("No balloon spawner.");
        spawner.SpawnBaloon();
        var thorns = game.Host.Scene.FindObjectOfType<ThornsBehaviour>() ?? throw new InvalidOperationException("No thorns.");
        thorns.Animate(true);
        MultiplierController.Instance!.OnBalloonMultiplierClaimed();
        game.Host.Scene.FindObjectOfType<FloatingTextController>()!.ShowComboText(4);
        var texts = new List<FloatingText>();
        game.Host.Scene.FindObjectsOfType(texts);
        if (texts.Count != 2) throw new InvalidOperationException($"Expected two rising texts, found {texts.Count}.");
        foreach (var text in texts) text.ScaleTime = text.MoveTime = 1_000_000f;

        var reward = game.Host.Scene.FindObjectOfType<HourlyRewardElement>() ?? throw new InvalidOperationException("No hourly reward.");
        reward.OnClaimClicked();
        // One pass over the seconds the run shows, so each one's text exists.
        game.Host.StepSeconds(65f, BenchScenes.FrameTime);
        clock.Rewind(TimeSpan.FromSeconds(60));
        reward.SetState();
        game.Host.StepFrames(240, BenchScenes.FrameTime);

        if (spawner.ActiveBaloon is null || !thorns.IsPulsing) throw new InvalidOperationException("The balloon or the pulse ended early.");
        if (!game.Host.Scene.FindObjectOfType<ScoreMultiplierElement>()!.IsTimerActive) throw new InvalidOperationException("The badge is not counting down.");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void Frame() => Step(_game, _reward, _clock);

    /// <summary>One frame; the hourly countdown is kept between 30 and 90 seconds by turning the clock back a minute.</summary>
    public static void Step(HeadlessGame game, HourlyRewardElement reward, RewindableClock clock)
    {
        if (reward.SecondsLeft < 30f)
        {
            clock.Rewind(TimeSpan.FromSeconds(60));
            reward.SetState();
        }
        game.Host.Step(BenchScenes.FrameTime);
    }
}
