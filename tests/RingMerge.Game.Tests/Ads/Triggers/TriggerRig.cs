using RingMerge.Engine.Core;
using RingMerge.Game.Ads;
using RingMerge.Game.Ads.Triggers;
using RingMerge.Game.Navigation;
using RingMerge.Game.Tests.Ads.Policy;
using RingMerge.Platform.Ads;
using RingMerge.Platform.Devices;

namespace RingMerge.Game.Tests.Ads.Triggers;

/// <summary>
/// The game with its screens on the simulated network, the real wrapper and policy, and one
/// trigger whose pipe runs the game's handler followed by a recorder. The recorder writes each
/// stage, and each callback, into one list, so the order between them is what a test reads.
/// </summary>
public sealed class TriggerRig : IDisposable
{
    public const string Reason = "TestReward";

    private readonly AdPolicyRig _rig;

    public TriggerRig(Func<AdFormatSettings, AdFormatSettings>? rewarded = null, float timeout = RewardedAdTrigger.DefaultRequestAwaiterTimeout)
    {
        var network = AdPolicyRig.Instant().With(AdUnitFormat.RewardedVideo, rewarded ?? (f => f));
        _rig = new AdPolicyRig(buildGame: true, network: network);
        Blocker = Host.Scene.FindObjectOfType<ScreenBlocker>(includeInactive: true)
            ?? throw new InvalidOperationException("The game's screens built no screen blocker.");
        Trigger = NewTrigger(timeout);
    }

    public List<string> Log { get; } = [];
    public RewardedAdTrigger Trigger { get; }
    public ScreenBlocker Blocker { get; }
    public HeadlessHost Host => _rig.Host;
    public SimulatedAdNetwork Network => _rig.Network;
    public IAdPolicy Ads => _rig.Policy;
    public RecordingAppServices App => (RecordingAppServices)_rig.Context.App;
    public string? ActiveOverlay => Nav.Overlay?.ActiveView?.ContentType;
    public int Callbacks => Log.Count(e => e is "success" or "failure");

    /// <summary>Runs one attempt, its callbacks written to <see cref="Log"/>.</summary>
    public void Press() => Trigger.OnSuccess(() => Log.Add("success")).OnFail(() => Log.Add("failure")).Trigger();

    public void StepSeconds(float seconds) => _rig.StepSeconds(seconds);

    public bool StepUntil(Func<bool> condition, float seconds = 20f) => Host.StepUntil(condition, seconds, 0.05f);

    public void WaitUntilRewardedReady() => Assert.True(StepUntil(() => Ads.IsRewardedVideoReady), "No rewarded video loaded.");

    public void WaitUntilRewardedCaching() => Assert.True(StepUntil(() => Ads.IsRewardedVideoCaching), "No rewarded video started loading.");

    /// <summary>Closes the shown ad once it is <paramref name="secondsOnScreen"/> old, or as soon as close is offered.</summary>
    public void CloseAdAfter(float secondsOnScreen)
    {
        Assert.True(StepUntil(() => Network.FullScreen.IsShowing, 5f), "No ad came up.");
        StepSeconds(secondsOnScreen);
        _rig.CloseFullScreenAd();
    }

    /// <summary>Clicks the shown ad's close button, which only does something once close is offered.</summary>
    public void ClickAdClose()
    {
        Host.Script.PointerPosition = FullScreenAdView.CloseButtonPosition + FullScreenAdView.CloseButtonSize / 2;
        Host.Script.Click();
    }

    public RewardedAdTrigger NewTrigger(float timeout) =>
        new(Reason, new RewardedTriggerPipe(GameRewardedAdTriggerHandler.ForScene(Host.Scene), new Recorder(Log)), timeout);

    public void Dispose()
    {
        Trigger.Dispose();
        _rig.Dispose();
    }

    private sealed class Recorder(List<string> log) : IRewardedTriggerStateHandler
    {
        public void OnTrigger() => log.Add(nameof(OnTrigger));
        public void OnNoInternet() => log.Add(nameof(OnNoInternet));
        public void OnWaitForAd() => log.Add(nameof(OnWaitForAd));
        public void OnAdReady() => log.Add(nameof(OnAdReady));
        public void OnAdNotReady() => log.Add(nameof(OnAdNotReady));
        public void OnAdFinished(bool watched) => log.Add($"{nameof(OnAdFinished)}({watched})");
    }
}
