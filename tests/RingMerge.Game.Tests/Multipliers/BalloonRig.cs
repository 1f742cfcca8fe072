using System.Text.Json;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Balloons;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Game.Tests.Ads.Policy;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.Multipliers;

/// <summary>
/// The whole game on the simulated ad network, its clock running with the host's time from a fixed
/// second, with the log lines it wrote. A second rig on the same store and the first one's end as
/// its launch is the next run of the app.
/// </summary>
public sealed class BalloonRig : IDisposable
{
    private readonly AdPolicyRig _rig;

    public BalloonRig(InMemoryKeyValueStore? store = null, DateTime? launch = null, Action<IKeyValueStore>? before = null,
        IReadOnlyDictionary<string, object>? settings = null, IReadOnlyList<ScriptedAdOutcome>? rewarded = null)
    {
        Store = store ?? new InMemoryKeyValueStore();
        Store.SetInt("IsTutorial", 0);
        if (settings is not null) Store.SetString("settings", JsonSerializer.Serialize(settings));
        before?.Invoke(Store);
        PlatformLog.SetSink((severity, line) => { lock (Log) Log.Add($"{severity}: {line}"); });
        var network = AdPolicyRig.Instant().With(AdUnitFormat.RewardedVideo, f => f with { Script = rewarded ?? [] });
        _rig = new AdPolicyRig(Store, launch, buildGame: true, network: network);
        Assert.True(Host.StepUntil(() => GameController.IsInitialized && Ring is { IsInitialized: true }, 10f), "The game never loaded its data and built the ring.");
        // The data-loaded callbacks of this frame have run by the next one.
        Host.Step(0.02f);
        Multiplier = Host.Scene.FindObjectOfType<MultiplierController>()!;
        Spawner = Host.Scene.FindObjectOfType<BaloonSpawnController>()!;
    }

    public List<string> Log { get; } = [];
    public InMemoryKeyValueStore Store { get; }
    public HeadlessHost Host => _rig.Host;
    public SimulatedAdNetwork Network => _rig.Network;
    public DateTime Now => _rig.Now;
    public MultiplierController Multiplier { get; }
    public BaloonSpawnController Spawner { get; }
    public BallSortingController? Ring => Host.Scene.FindObjectOfType<GameController>()?.CurrentLevel?.BallSortingController;
    public MultiplierBalloonBehaviour? Balloon => Spawner.ActiveBaloon;
    public RectTransform Button => Spawner.BaloonButton!;

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds, 0.25f);

    public bool StepUntil(Func<bool> condition, float seconds) => Host.StepUntil(condition, seconds, 0.25f);

    /// <summary>Throws a ball into the ring, as the thrower does, and waits for the ring to settle.</summary>
    public void Throw(int number, float angle)
    {
        var ring = Ring!;
        var ball = BallTemplates.Create(Host.Scene, EBallType.Normal, ring.Transform.Parent);
        ball.Number = number;
        ball.Transform.Position = ring.Transform.Position;
        ThrowingBallBehaviour.RaiseBallThrown(ball, angle);
        Host.StepSeconds(2f, 0.05f);
    }

    /// <summary>Runs until a balloon flies; false when none came within <paramref name="seconds"/>.</summary>
    public bool WaitForBalloon(float seconds) => StepUntil(() => Balloon is not null, seconds);

    /// <summary>Taps the balloon's button where it is drawn.</summary>
    public void TapBalloon()
    {
        Host.Step(0.02f);
        Host.Script.PointerPosition = Button.ScreenRect.Center;
        Host.Script.Click();
        Host.Step(0.02f);
    }

    /// <summary>Waits for the rewarded ad, keeps it on screen <paramref name="secondsOnScreen"/> (watched to its end after 2), then closes it.</summary>
    public void WatchAd(float secondsOnScreen)
    {
        Assert.True(Host.StepUntil(() => Network.FullScreen.IsShowing, 5f, 0.05f), "No ad came up.");
        Host.StepSeconds(secondsOnScreen, 0.05f);
        _rig.CloseFullScreenAd();
        Host.StepSeconds(0.5f, 0.05f);
    }

    public void Dispose()
    {
        _rig.Dispose();
        PlatformLog.SetSink(null);
    }
}
