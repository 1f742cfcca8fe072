using System.Globalization;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Ads.Triggers;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Screens.Coins;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Screens.HourlyReward;

/// <summary>
/// A free coin reward on the main screen, claimable once per period. While the period runs a
/// countdown shows the time left and a second button claims the reward at once by a rewarded ad;
/// that claim leaves the countdown as it is.
/// </summary>
public sealed class HourlyRewardElement : Component
{
    public const string ClaimDateTimeKey = "hourlyReward_claimDateTime";
    public const string AdReason = "HourlyReward";

    private static readonly KesLog Log = new(nameof(HourlyRewardElement), DebugLevels.Info);

    private readonly CountdownText _countdown = new();
    private RewardedAdTrigger? _rewardedTrigger;
    private bool _buttonsAttached;
    private float _dif;
    private bool _canClaim = true;
    private int _shownSeconds = -1;

    public static event Action<bool>? HourlyRewardStateChanged
    {
        add => Notices.HourlyRewardStateChanged += value;
        remove => Notices.HourlyRewardStateChanged -= value;
    }

    public Button? ClaimButton { get; set; }
    public Button? RewardedClaimButton { get; set; }
    public Label? RemainingTimeText { get; set; }
    public Label? RewardCoinText { get; set; }
    public GameObject? Container { get; set; }
    /// <summary>Where the coins start to fly from.</summary>
    public RectTransform? CoinIcon { get; set; }

    public bool WaitingForAd { get; private set; }
    public bool CanClaim => _canClaim;
    /// <summary>Seconds until the reward is ready; 0 or less means ready.</summary>
    public float SecondsLeft => _dif;

    /// <summary>
    /// The moment from which the reward may be claimed again, on the device's local clock, kept as
    /// its tick count. Missing (a new player) or unreadable, it reads as now.
    /// </summary>
    public static DateTime ClaimDateTime
    {
        get => ReadClaimDateTime(LocalNow);
        set => GameContext.Current.Store.SetString(ClaimDateTimeKey, value.Ticks.ToString(CultureInfo.InvariantCulture));
    }

    private static DateTime LocalNow => KesGm.Clock.GetLocalNow().DateTime;

    private static DateTime ReadClaimDateTime(DateTime now)
    {
        var store = GameContext.Current.Store;
        if (!store.HasKey(ClaimDateTimeKey)) return now;
        var text = store.GetString(ClaimDateTimeKey);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            return new DateTime(ticks, DateTimeKind.Local);
        Log.Error("The hourly reward's claim moment \"" + text + "\" does not read as a time; the reward is ready.");
        return now;
    }
    private static HourlyRewardNotices Notices => Singleton<HourlyRewardNotices>.Instance;
    private static GameConfig Config => Singleton<GameConfig>.Instance;

    protected override void Awake()
    {
        Container?.SetActive(false);
        KesGm.RemoteSettings.DoAfterInitialized(OnSettingsReady);
        GameController.DoAfterDataLoaded(AttachButtons);
    }

    protected override void OnEnable()
    {
        if (Container is { ActiveSelf: true }) Refresh();
    }

    protected override void OnDestroy()
    {
        if (_buttonsAttached)
        {
            if (ClaimButton is not null) ClaimButton.Clicked -= OnClaimClicked;
            if (RewardedClaimButton is not null) RewardedClaimButton.Clicked -= OnRewardedClicked;
        }
        _rewardedTrigger?.Dispose();
    }

    protected override void Update()
    {
        if (_canClaim || Container is not { ActiveSelf: true }) return;
        _dif -= Time.UnscaledDeltaTime;
        if (_dif <= 0f)
        {
            SetState();
            return;
        }
        ShowRemaining();
    }

    /// <summary>Recomputes the ready state from the stored claim moment and tells the notifier.</summary>
    public void SetState()
    {
        var now = LocalNow;
        var period = TimeSpan.FromSeconds(Math.Max(0, Config.HourlyRewardDuration.Value));
        var claimAt = ReadClaimDateTime(now);
        // A moment further ahead than one period comes from a clock or time zone turned back: the
        // wait is cut to one period rather than stretched by the change.
        if (claimAt - now > period)
        {
            Log.Warning("The hourly reward's claim moment lay more than one period ahead; it now counts from now.");
            claimAt = now + period;
            ClaimDateTime = claimAt;
        }
        _dif = (float)(claimAt - now).TotalSeconds;
        _canClaim = _dif <= 0f;
        Notices.HourlyRewardStateChanged?.Invoke(_canClaim);
        RemainingTimeText?.GameObject.SetActive(!_canClaim);
        RewardedClaimButton?.GameObject.SetActive(!_canClaim);
        ClaimButton?.GameObject.SetActive(_canClaim);
        _shownSeconds = -1;
        if (!_canClaim) ShowRemaining();
    }

    public void OnClaimClicked()
    {
        if (!_canClaim || WaitingForAd) return;
        ClaimDateTime = LocalNow + TimeSpan.FromSeconds(Config.HourlyRewardDuration.Value);
        ClaimCoins();
        SetState();
    }

    public void OnRewardedClicked()
    {
        if (WaitingForAd) return;
        WaitingForAd = true;
        _rewardedTrigger ??= new RewardedAdTrigger(AdReason, new RewardedTriggerPipe(GameRewardedAdTriggerHandler.ForScene(Scene)));
        _rewardedTrigger.OnSuccess(OnAdWatched).OnFail(OnAdFailed).Trigger();
    }

    private void OnAdWatched()
    {
        _rewardedTrigger?.Dispose();
        WaitingForAd = false;
        if (IsDestroyed) return;
        ClaimCoins();
    }

    private void OnAdFailed()
    {
        _rewardedTrigger?.Dispose();
        WaitingForAd = false;
    }

    private void OnSettingsReady()
    {
        if (IsDestroyed || Container is null) return;
        var enabled = Config.HourlyRewardEnabled.Value;
        Container.SetActive(enabled);
        if (enabled && IsActiveAndEnabled) Refresh();
    }

    private void AttachButtons()
    {
        if (IsDestroyed || _buttonsAttached) return;
        _buttonsAttached = true;
        if (ClaimButton is not null) ClaimButton.Clicked += OnClaimClicked;
        if (RewardedClaimButton is not null) RewardedClaimButton.Clicked += OnRewardedClicked;
    }

    private void Refresh()
    {
        if (RewardCoinText is not null) RewardCoinText.Text = Config.HourlyRewardAmount.Value.ToString(CultureInfo.InvariantCulture);
        SetState();
    }

    private void ClaimCoins() => CoinGrant.Give(Config.HourlyRewardAmount.Value, CoinIcon);

    private void ShowRemaining()
    {
        var seconds = (int)_dif;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        if (RemainingTimeText is not null) RemainingTimeText.Text = _countdown.For(seconds);
    }
}
