/*
 * Gates interstitials by a cooldown and keeps banners and interstitials in step with a stored
 * switch and a timed pause; rewarded videos are subject to neither. Install builds the wrapper and
 * this component, Setup links them, and Start works out the first cooldown, then either turns ads
 * on or resumes a stored pause. StartInterstitial only reads the cooldown, and OnAdFinished renews
 * it once an ad was watched. The timer that ends a pause calls EnableAds. Times are compared
 * against the device's UTC clock, and the wrapper's events are passed on until OnDestroy detaches
 * them.
 */
using System.Globalization;
using RingMerge.Engine.Core;
using RingMerge.Engine.Storage;
using RingMerge.Game.Ads.Mediation;
using RingMerge.Game.Foundation;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Ads.Policy;

/// <summary>
/// Decides when ads may run and is the game's only caller of the ad wrapper's start operations: the
/// interstitial cooldown (longer on the first run after install), the count of interstitials
/// watched, the forced-ads switch and its timed pause. The wrapper's notices are raised again here,
/// so screens and analytics listen without holding the wrapper. It lives on a persistent object of its
/// game's host and starts with the game's first frame.
/// </summary>
public sealed class KesAdController : Component, IAdPolicy
{
    public const string FirstTimeKey = "gmAdIsFirstTime";
    public const string IsAdsActiveKey = "gmIsAdsActive";
    public const string ShownInterstitialCountKey = "gmShownInterstitialCount";
    public const string AdsDisabledUntilKey = "gmAdsDisabledUntil";
    /// <summary>
    /// Names the running timer in CoroutineController, not a stored value; reusing it is what lets
    /// a longer pause replace the timer of a shorter one.
    /// </summary>
    public const string EnableAdTimerKey = "EnableAdTimer";

    private static readonly KesLog Log = new(nameof(KesAdController), DebugLevels.Debug);

    /// <summary>
    /// Filled by Setup; the forwarding properties below cannot be read before that.
    /// </summary>
    private KesAd _ad = null!;
    private AdPolicyKeys _keys = null!;
    private RemoteInt? _interstitialCooldown;
    private RemoteInt? _interstitialCooldownForFirstSession;
    private bool _isFirstSession;
    /// <summary>
    /// The cooldown Start worked with, kept so that ApplyLateCooldown can shift by the difference
    /// when the remote value arrives later.
    /// </summary>
    private int _initialInterstitialCooldown;

    public bool IsBannerReady => _ad.IsBannerReady;
    public bool IsInterstitialReady => _ad.IsInterstitialReady;
    public bool IsRewardedVideoReady => _ad.IsRewardedVideoReady;
    public bool IsBannerCaching => _ad.IsBannerCaching;
    public bool IsInterstitialCaching => _ad.IsInterstitialCaching;
    public bool IsRewardedVideoCaching => _ad.IsRewardedVideoCaching;
    public bool IsBannerVisible => _ad.IsBannerVisible;
    public bool IsRewardedVideoWatchable => _ad.IsRewardedVideoWatchable;

    /// <summary>
    /// Stays at MinValue until an interstitial is watched in this run. Setting it does not move
    /// NextInterstitalDate, which is what the cooldown check reads.
    /// </summary>
    public DateTime InterstitialLastShownAt { get; set; } = DateTime.MinValue;
    /// <summary>
    /// Holds -1 until Start sets the launch cooldown, in seconds.
    /// </summary>
    public int CurrentInterstitialCooldown { get; private set; } = -1;
    public DateTime NextInterstitalDate { get; private set; } = DateTime.MinValue;
    /// <summary>
    /// MinValue means no pause is known; a date in the past has the same effect, since the checks
    /// compare with Now.
    /// </summary>
    public DateTime AdsDisabledUntilDate { get; private set; } = DateTime.MinValue;
    public string LastStartInterstitialResult { get; private set; } = "";
    public bool IsInterstitialInCooldown => NextInterstitalDate > Now;
    /// <summary>
    /// Turns negative once the cooldown has run out, so test IsInterstitialInCooldown rather than
    /// comparing this with zero.
    /// </summary>
    public double RemainingInterstitialCooldown => (NextInterstitalDate - Now).TotalSeconds;
    public int ShownInterstitialCount => _keys.ShownInterstitialCount.Value;

    /// <summary>Seconds between interstitials, from the remote settings; null before the policy started.</summary>
    public RemoteInt? InterstitialCooldown => _interstitialCooldown;
    /// <summary>Seconds before the first interstitial of the first run, from the remote settings; null before the policy started.</summary>
    public RemoteInt? InterstitialCooldownForFirstSession => _interstitialCooldownForFirstSession;

    public bool IsForcedAdsActive
    {
        // Both conditions must hold: the stored switch is on and no pause is running. A pause
        // ending exactly now already counts as over.
        get => _keys.IsAdsActive.Value == 1 && AdsDisabledUntilDate <= Now;
        set
        {
            // RemoveAds takes what to take away, hence the negated value; the last argument stays
            // false so that rewarded videos survive the switch.
            _ad.RemoveAds(!value, !value, false);
            _keys.IsAdsActive.Value = value ? 1 : 0;
        }
    }

    public event Action? InterstitialCantBeWatched;
    public event Action? DisableForcedAdTimerFinished;
    public event Action<AdFormat, AdNetworkResult>? AdRequestResult;
    public event Action<AdFormat>? AdStarted;
    public event Action<AdFormat, AdUserResult>? AdFinished;
    public event Action<string, AdUserResult>? RewardedVideoFinished;
    public event Action<bool>? BannerVisibilityStateChanged;
    public event Action<bool>? RewardedVideoWatchableStateChanged;
    public event Action? InterstitialStartAttempted;
    public event Action? StartedToWaitForRewardedVideo;
    public event Action? StoppedToWaitForRewardedVideo;

    private static DateTime Now => KesGm.DeviceUtcNow;

    /// <summary>
    /// Gives <paramref name="context"/> real ads: the wrapper over <paramref name="sdk"/> and the
    /// policy on a persistent object of its host, which becomes the context's <see cref="GameContext.Ads"/>.
    /// </summary>
    public static KesAdController Install(GameContext context, IAdMediationSdk sdk, KesAdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(context);
        var host = context.Host ?? throw new ArgumentException("Ads run on their context's host; this context has none.", nameof(context));
        // The context is made current before the wrapper and the policy are built on it.
        context.MakeCurrent();
        var ad = KesAd.Install(sdk, settings);
        var go = host.Scene.Create(nameof(KesAdController));
        host.Scene.DontDestroyOnLoad(go);
        // Setup is passed as the component's initialiser because Start and the properties depend
        // on the wrapper and the stored keys it assigns.
        var policy = go.AddComponent<KesAdController>(c => c.Setup(ad, context.Store));
        context.Ads = policy;
        return policy;
    }

    /// <summary>The remote variables the policy reads, with their keys and defaults.</summary>
    public static RemoteInt[] CreateRemoteVariables() =>
        [new RemoteInt("interstitialCooldown", 30), new RemoteInt("postponeInterstitialsOnFirstSession", 120)];

    private void Setup(KesAd ad, IKeyValueStore store)
    {
        _ad = ad;
        _keys = new AdPolicyKeys(store);
        // Each subscription here has its counterpart in OnDestroy; add or remove them in pairs.
        ad.AdRequestResult += RaiseAdRequestResult;
        ad.AdStarted += RaiseAdStarted;
        ad.AdFinished += OnAdFinished;
        ad.RewardedVideoFinished += RaiseRewardedVideoFinished;
        ad.BannerVisibilityStateChanged += RaiseBannerVisibilityStateChanged;
        ad.RewardedVideoWatchableStateChanged += RaiseRewardedVideoWatchableStateChanged;
        ad.InterstitialStartAttempted += RaiseInterstitialStartAttempted;
        ad.StartedToWaitForRewardedVideo += RaiseStartedToWaitForRewardedVideo;
        ad.StoppedToWaitForRewardedVideo += RaiseStoppedToWaitForRewardedVideo;
    }

    protected override void Start()
    {
        Log.Debug("KesAdController Start");
        // Presence of the key marks a later run, whatever its value, so this must be read before
        // the next line writes it.
        _isFirstSession = !_keys.Store.HasKey(FirstTimeKey);
        if (_isFirstSession) _keys.FirstTime.Value = 0;

        var variables = CreateRemoteVariables();
        // The indexes rely on the order in CreateRemoteVariables: regular cooldown first,
        // first-run cooldown second.
        _interstitialCooldown = variables[0];
        _interstitialCooldownForFirstSession = variables[1];

        var initial = _isFirstSession ? _interstitialCooldownForFirstSession : _interstitialCooldown;
        _initialInterstitialCooldown = initial;
        // Without a fetched value the cooldown starts from what the variable holds now, and only
        // the variable chosen for this run is watched for its update.
        if (!initial.IsUpdated)
        {
            Log.Debug(_isFirstSession
                ? "InterstitialCooldownForFirstSession not updated yet. Wait for update"
                : "InterstitialCooldown not updated yet. Wait for update");
            initial.ValueUpdated += _isFirstSession ? OnInterstitialCooldownForFirstSessionUpdated : OnInterstitialCooldownUpdated;
        }

        CurrentInterstitialCooldown = _initialInterstitialCooldown;
        // The cooldown also runs from launch, so no interstitial can start right away: with 30
        // seconds and a start at 12:00:00, the first is allowed from 12:00:30.
        NextInterstitalDate = Now.AddSeconds(_initialInterstitialCooldown);
        Log.Debug($"InterstitialInitialCooldown: {_initialInterstitialCooldown}, NextInterstitalDate: {Invariant(NextInterstitalDate)}", "Start");

        // Text that does not parse leaves the date at MinValue, which means no pause.
        if (ReadDate(_keys.AdsDisabledUntil.Value) is { } until) AdsDisabledUntilDate = until;
        // A pause that outlived the last run goes on for its remaining time; otherwise ads are
        // turned on at once, as far as the stored switch allows.
        if (AdsDisabledUntilDate > Now) StartEnableAdTimer();
        else InitializeAds();
    }

    protected override void OnDestroy()
    {
        // Setup never ran, so there is nothing to detach.
        if (_ad is null) return;
        _ad.AdRequestResult -= RaiseAdRequestResult;
        _ad.AdStarted -= RaiseAdStarted;
        _ad.AdFinished -= OnAdFinished;
        _ad.RewardedVideoFinished -= RaiseRewardedVideoFinished;
        _ad.BannerVisibilityStateChanged -= RaiseBannerVisibilityStateChanged;
        _ad.RewardedVideoWatchableStateChanged -= RaiseRewardedVideoWatchableStateChanged;
        _ad.InterstitialStartAttempted -= RaiseInterstitialStartAttempted;
        _ad.StartedToWaitForRewardedVideo -= RaiseStartedToWaitForRewardedVideo;
        _ad.StoppedToWaitForRewardedVideo -= RaiseStoppedToWaitForRewardedVideo;
        if (_interstitialCooldown is { } regular)
        {
            // Removing a handler that was never added, or was already removed, does nothing, so
            // both variables are treated alike whichever one Start subscribed to.
            regular.ValueUpdated -= OnInterstitialCooldownUpdated;
            regular.Dispose();
        }
        if (_interstitialCooldownForFirstSession is { } first)
        {
            first.ValueUpdated -= OnInterstitialCooldownForFirstSessionUpdated;
            first.Dispose();
        }
    }

    /// <summary>Banners and interstitials follow the forced-ads state; rewarded videos are always on.</summary>
    public void InitializeAds() => _ad.ToggleAds(IsForcedAdsActive, IsForcedAdsActive, true);

    public void StartBanner()
    {
        Log.Debug("Starting Banner");
        _ad.StartBannerAd();
    }

    /// <summary>
    /// Returns one of the StartInterstitialResult values and keeps it in
    /// LastStartInterstitialResult. A successful start leaves the cooldown as it is; it is renewed
    /// in OnAdFinished.
    /// </summary>
    public string StartInterstitial()
    {
        string result;
        if (IsInterstitialInCooldown)
        {
            Log.Warning($"Interstitial can't be watched now. Wait {RemainingInterstitialCooldown} seconds.", "StartInterstitial");
            // Raised only for the cooldown, not when the wrapper fails to start an ad. Listeners
            // run before LastStartInterstitialResult is updated.
            InterstitialCantBeWatched?.Invoke();
            result = StartInterstitialResult.OnCooldown;
        }
        else if (_ad.StartInterstitialAd())
        {
            Log.Info($"Interstitial can be watched now: {Invariant(NextInterstitalDate)}");
            result = StartInterstitialResult.AdStarted;
        }
        else
        {
            result = StartInterstitialResult.AdFailed;
        }
        LastStartInterstitialResult = result;
        return result;
    }

    public void StartRewarded(string reason)
    {
        Log.Info($"Starting rewarded video with reason: {reason}", "StartAd");
        _ad.StartRewardedVideo(reason);
    }

    public void ToggleBannerVisibility(bool toggle)
    {
        Log.Warning($"Toggle Banner: {toggle}");
        // Showing needs a connection, while hiding goes through without one.
        _ad.ToggleBannerVisibility(toggle && InternetConnectionController.HasConnection);
    }

    /// <summary>
    /// Pauses banners and interstitials and stores the end, so the pause survives a restart. Zero
    /// or negative minutes change nothing.
    /// </summary>
    public void DisableForcedAdsFor(int minutes)
    {
        if (minutes <= 0) return;
        var now = Now;
        // Pauses add up: with one running until 10:20, asking for 30 minutes at 10:05 gives 10:50.
        // If the old one ended at 10:00, the same call gives 10:35.
        var from = AdsDisabledUntilDate <= now ? now : AdsDisabledUntilDate;
        var until = from.AddMinutes(minutes);
        var text = Invariant(until);
        _keys.AdsDisabledUntil.Value = text;
        Log.Debug($"Disable adds until: {text}");
        // Must be set before StartEnableAdTimer, which computes its delay from this date.
        AdsDisabledUntilDate = until;
        ToggleBannerVisibility(false);
        StartEnableAdTimer();
    }

    public void DisableAllAds() => _ad.DisableAllAds();

    /// <summary>
    /// True removes a format here, the opposite of the wrapper's ToggleAds, where true turns it on.
    /// The stored forced-ads switch is not changed.
    /// </summary>
    public void ToggleAds(bool shouldRemoveBanner, bool shouldRemoveInterstitial, bool shouldRemoveRewarded) =>
        _ad.RemoveAds(shouldRemoveBanner, shouldRemoveInterstitial, shouldRemoveRewarded);

    private void StartEnableAdTimer()
    {
        if (AdsDisabledUntilDate == DateTime.MinValue) return;
        var seconds = (float)(AdsDisabledUntilDate - Now).TotalSeconds;
        Log.Debug($"Enable After:{seconds}", "StartEnableAdTimer");
        // Turns banners and interstitials off for the pause and leaves rewarded videos on.
        _ad.ToggleAds(false, false, true);
        // Overriding the timer of the same key keeps an extended pause from being ended by the
        // earlier, shorter timer.
        CoroutineController.DoAfterGivenTime(seconds, EnableAds, EnableAdTimerKey, overrideIfExists: true);
    }

    private void EnableAds()
    {
        Log.Debug($"Try to enable ads. IsAdsActive: {IsForcedAdsActive}");
        // The state is read again rather than assumed to be on, because the stored switch may be
        // off even though the pause has ended.
        _ad.ToggleAds(IsForcedAdsActive, IsForcedAdsActive, true);
        DisableForcedAdTimerFinished?.Invoke();
    }

    private void OnInterstitialCooldownUpdated()
    {
        // Detaches first, so the correction is applied once and later updates do not shift the
        // date again.
        _interstitialCooldown!.ValueUpdated -= OnInterstitialCooldownUpdated;
        ApplyLateCooldown(_interstitialCooldown, "OnInterstitialCooldownUpdated");
    }

    private void OnInterstitialCooldownForFirstSessionUpdated()
    {
        _interstitialCooldownForFirstSession!.ValueUpdated -= OnInterstitialCooldownForFirstSessionUpdated;
        ApplyLateCooldown(_interstitialCooldownForFirstSession, "OnInterstitialCooldownForFirstSessionUpdated");
    }

    // The cooldown that started at launch is corrected as if the remote value had been known then.
    private void ApplyLateCooldown(int value, string prefix)
    {
        // Shifts by the difference instead of restarting: a launch at 12:00:00 with 30 seconds is
        // due at 12:00:30, and a late value of 45 gives 15, so 12:00:45. A smaller value gives a
        // negative difference and brings the date forward.
        var diff = value - _initialInterstitialCooldown;
        CurrentInterstitialCooldown += diff;
        NextInterstitalDate = NextInterstitalDate.AddSeconds(diff);
        Log.Debug($"Cooldown Dif: {diff}, NextInterstitalDate: {Invariant(NextInterstitalDate)}", prefix);
    }

    private void OnAdFinished(AdFormat format, AdUserResult result)
    {
        // The cooldown runs from the close, not from the start; the regular one, also on the first run.
        if (format == AdFormat.Interstitial && result == AdUserResult.Watched)
        {
            int cooldown = _interstitialCooldown!;
            CurrentInterstitialCooldown = cooldown;
            InterstitialLastShownAt = Now;
            NextInterstitalDate = InterstitialLastShownAt.AddSeconds(cooldown);
            _keys.ShownInterstitialCount.Value++;
            Log.Info($"Next time interstitial will be watched: {Invariant(NextInterstitalDate)}", "AdFinished");
        }
        // Passed on last, so listeners already see the new cooldown and count.
        AdFinished?.Invoke(format, result);
    }

    private void RaiseAdRequestResult(AdFormat format, AdNetworkResult result) => AdRequestResult?.Invoke(format, result);
    private void RaiseAdStarted(AdFormat format) => AdStarted?.Invoke(format);
    private void RaiseRewardedVideoFinished(string reason, AdUserResult result) => RewardedVideoFinished?.Invoke(reason, result);
    private void RaiseBannerVisibilityStateChanged(bool visible) => BannerVisibilityStateChanged?.Invoke(visible);
    private void RaiseRewardedVideoWatchableStateChanged(bool watchable) => RewardedVideoWatchableStateChanged?.Invoke(watchable);
    private void RaiseInterstitialStartAttempted() => InterstitialStartAttempted?.Invoke();
    private void RaiseStartedToWaitForRewardedVideo() => StartedToWaitForRewardedVideo?.Invoke();
    private void RaiseStoppedToWaitForRewardedVideo() => StoppedToWaitForRewardedVideo?.Invoke();

    /// <summary>
    /// Fixed culture, so a stored date reads back through ReadDate whatever the device's language.
    /// The format keeps whole seconds and no zone, which is why ReadDate assumes UTC.
    /// </summary>
    private static string Invariant(DateTime date) => date.ToString(CultureInfo.InvariantCulture);

    /// <summary>A stored pause end, or none when the text does not read as a date and time.</summary>
    public static DateTime? ReadDate(string text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var date)
            ? date
            : null;
}
