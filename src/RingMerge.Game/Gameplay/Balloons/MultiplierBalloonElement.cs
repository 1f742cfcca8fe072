using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Ads.Triggers;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay.Multipliers;

namespace RingMerge.Game.Gameplay.Balloons;

/// <summary>
/// The balloon's button: the first claim ever is free, every later one is paid for with a watched
/// rewarded ad. One attempt at a time: a tap while an ad runs does nothing.
/// </summary>
public sealed class MultiplierBalloonElement : Component
{
    public const string AdReason = "BalloonMultiplier";

    private static readonly KesLog Log = new(nameof(MultiplierBalloonElement), DebugLevels.Debug);

    private RewardedAdTrigger? _trigger;
    private bool _adRunning;

    /// <summary>A balloon's multiplier was claimed (the first claim ever at once, later ones after a watched ad).</summary>
    public static event Action? BalloonMultiplierClaimed
    {
        add => Notices.BalloonMultiplierClaimed += value;
        remove => Notices.BalloonMultiplierClaimed -= value;
    }

    public Button? Button { get; set; }
    public bool IsAdRunning => _adRunning;

    private static MultiplierNotices Notices => Singleton<MultiplierNotices>.Instance;

    protected override void Awake()
    {
        if (Button is { } button) button.Clicked += OnPointerClick;
    }

    protected override void OnDestroy()
    {
        if (Button is { } button) button.Clicked -= OnPointerClick;
        _trigger?.Dispose();
    }

    public void OnPointerClick()
    {
        if (_adRunning) return;
        Log.Info("<color=magenta>Baloon Click</color>");
        if (MultiplierBalloonBehaviour.IsFirstTime)
        {
            Log.Info("<color=magenta>First Time</color>");
            MultiplierBalloonBehaviour.IsFirstTime = false;
            Notices.BalloonMultiplierClaimed?.Invoke();
            return;
        }
        // Made at the first paid claim, when the screens (and the blocker the ad handler shows) exist.
        _trigger ??= new RewardedAdTrigger(AdReason, new RewardedTriggerPipe(GameRewardedAdTriggerHandler.ForScene(Scene)));
        _adRunning = true;
        _trigger.OnSuccess(OnAdWatched).OnFail(OnAdFailed).Trigger();
    }

    private void OnAdWatched()
    {
        _adRunning = false;
        Notices.BalloonMultiplierClaimed?.Invoke();
    }

    private void OnAdFailed() => _adRunning = false;
}
