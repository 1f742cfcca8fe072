using RingMerge.Engine.Core;
using RingMerge.Engine.Input;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Ads.Triggers;

/// <summary>
/// A developer's way to try a rewarded ad before any screen offers one: F9 starts an attempt
/// through the game's handler and logs how it ended.
/// </summary>
public sealed class RewardedAdDeveloperKey : Component
{
    public const Key TriggerKey = Key.F9;
    public const string Reason = "DeveloperKey";

    private static readonly KesLog Log = new(nameof(RewardedAdDeveloperKey), DebugLevels.Info);

    private RewardedAdTrigger? _trigger;
    private bool _attemptRunning;

    public static RewardedAdDeveloperKey AddTo(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Create(nameof(RewardedAdDeveloperKey)).AddComponent<RewardedAdDeveloperKey>();
    }

    protected override void Start()
    {
        _trigger = new RewardedAdTrigger(Reason, new RewardedTriggerPipe(GameRewardedAdTriggerHandler.ForScene(Scene), new StageLog()));
        Log.Info("Press F9 to watch a rewarded ad.");
    }

    protected override void Update()
    {
        // The blocker stops clicks, not keys: one attempt at a time.
        if (_trigger is null || _attemptRunning || !Input.WasKeyPressed(TriggerKey)) return;
        _attemptRunning = true;
        Log.Info("Rewarded ad attempt started.");
        _trigger.OnSuccess(() => Ended("Rewarded ad attempt ended: watched, the reward is given."))
            .OnFail(() => Ended("Rewarded ad attempt ended: failed, no reward."))
            .Trigger();
    }

    private void Ended(string outcome)
    {
        _attemptRunning = false;
        Log.Info(outcome);
    }

    protected override void OnDestroy() => _trigger?.Dispose();

    // Writes each stage, so a failed attempt's line follows the reason it failed.
    private sealed class StageLog : IRewardedTriggerStateHandler
    {
        public void OnTrigger() { }
        public void OnNoInternet() => Log.Info("Rewarded ad stage: no internet.");
        public void OnWaitForAd() => Log.Info("Rewarded ad stage: waiting for a video to load.");
        public void OnAdReady() => Log.Info("Rewarded ad stage: the video loaded.");
        public void OnAdNotReady() => Log.Info("Rewarded ad stage: no video came in time.");
        public void OnAdFinished(bool watched) => Log.Info(watched ? "Rewarded ad stage: watched." : "Rewarded ad stage: no video shown to its end.");
    }
}
