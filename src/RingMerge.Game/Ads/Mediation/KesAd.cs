/*
 * Runs the ads of one game over the mediation layer, from picking unit ids to reporting how an ad
 * ended. ToggleAds is the way in: once online it starts the layer, attaches the callbacks of the
 * formats switched on and fills a queue that CacheRoutine empties one request per step. A unit id
 * sits in the caching list while it loads and in the ready list once filled, and the start methods
 * decide by those two lists. Failures, expiries and closes put the next request in the queue,
 * which keeps the caches filled. Until ToggleAds has run online the unit ids are empty, so a
 * format counts as inactive.
 */
using System.Collections;
using System.Globalization;
using RingMerge.Engine.Routines;
using RingMerge.Game.Foundation;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Game.ServiceClient.Reporting;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Ads.Mediation;

/// <summary>
/// The game's one wrapper around the ad mediation layer: it picks the app's ad units, starts the
/// layer, keeps one ad cached per format through a paced queue that runs only while online, shows
/// ads on request and turns the layer's callbacks into a few notices. Policy (when, how often)
/// belongs to its caller. One instance per game, installed by the composition root.
/// </summary>
public sealed class KesAd
{
    public const string CacheRoutineKey = "KesAdCacheRoutine";
    /// <summary>Seconds between two steps of the cache queue.</summary>
    public const float CacheStepSeconds = 1f;
    /// <summary>Seconds after a rewarded video closes before its outcome is judged: the reward may trail the close.</summary>
    public const float RewardedJudgementDelay = 0.2f;
    /// <summary>Seconds a failed rewarded load waits before its next request.</summary>
    public const float RewardedRetryDelay = 5f;
    /// <summary>
    /// Looked for inside the layer's error text by Classify, with exact case, to tell an empty
    /// answer from a real failure.
    /// </summary>
    public const string NoFillMarker = "No ads found";

    private static readonly WaitForSecondsRealtime CacheStep = new(CacheStepSeconds);

    /// <summary>
    /// Kept from the moment of installing, so the bundle id, the platform and the ad counts come
    /// from the game this wrapper was made for.
    /// </summary>
    private readonly GameContext _context;
    private readonly IAdMediationSdk _sdk;
    private readonly KesAdSettings _settings;
    /// <summary>
    /// Unit ids with a loaded ad that is not used up yet. MarkReady adds an id at most once, so a
    /// single UseUnit takes it out completely.
    /// </summary>
    private readonly List<string> _readyAdUnits = new();
    /// <summary>
    /// Unit ids with a load on its way, including a rewarded retry that is still sitting out its
    /// delay.
    /// </summary>
    private readonly List<string> _cachingAdUnits = new();
    /// <summary>
    /// Requests waiting for CacheRoutine. The layer's callbacks add to it instead of requesting
    /// directly, so requests stay spaced and wait while offline.
    /// </summary>
    private readonly Queue<Action> _cacheQueue = new();
    private readonly Action _cacheInterstitial;
    private readonly Action _cacheRewardedVideoNow;
    private readonly Action _cacheRewardedVideoLater;
    private readonly Action _cacheBanner;

    private string _bannerAdUnit = string.Empty;
    private string _interstitialAdUnit = string.Empty;
    private string _rewardedVideoAdUnit = string.Empty;
    private bool _isBannerEnabled;
    private bool _isInterstitialEnabled;
    private bool _isRewardedVideoEnabled;
    /// <summary>
    /// Failed banner loads in a row; a load that succeeds sets it back to 0. BannerRequestDelay
    /// grows with it.
    /// </summary>
    private int _bannerFailCount;
    /// <summary>
    /// What the next banner load should do: stay on screen when true, be hidden when false. It
    /// remembers a wish made while no banner was ready.
    /// </summary>
    private bool _showBannerOnLoad;
    /// <summary>
    /// True from the start of a wait until the fill or the timeout clears it. Whichever comes
    /// second finds it false and does nothing.
    /// </summary>
    private bool _isWaitingForRewardedVideo;
    /// <summary>
    /// Whether the reward callback came for the current video; JudgeClosedRewardedVideo turns it
    /// into Watched or Aborted.
    /// </summary>
    private bool _videoWatchedState;
    // While a closed video is being judged, a fresh load must not wipe the reward it may still get.
    private bool _isJudgingRewardedClose;
    /// <summary>
    /// Set when a video is shown or waited for, and handed back by RewardedVideoFinished after the
    /// close.
    /// </summary>
    private string _rewardedVideoReason = string.Empty;
    /// <summary>
    /// One flag per format, so LoadActiveAds attaches that format's callbacks once however often
    /// ToggleAds is called.
    /// </summary>
    private bool _bannerInitialized;
    private bool _interstitialInitialized;
    private bool _rewardedInitialized;
    /// <summary>
    /// Set when the start is asked for, while _isInitialized waits for the layer's answer. Between
    /// the two, Initialize refuses to start again and DoAfterInitialized still defers.
    /// </summary>
    private bool _initializeStarted;
    private bool _isInitialized;
    private event Action? _initialized;

    private KesAd(GameContext context, IAdMediationSdk sdk, KesAdSettings settings)
    {
        _context = context;
        _sdk = sdk;
        _settings = settings;
        // The queue's actions are made once here and reused, so queueing a request does not make a
        // new delegate each time.
        _cacheInterstitial = CacheInterstitial;
        _cacheRewardedVideoNow = () => CacheRewardedVideo(0f);
        _cacheRewardedVideoLater = () => CacheRewardedVideo(RewardedRetryDelay);
        _cacheBanner = CacheBanner;
    }

    /// <summary>Makes the current game's wrapper over <paramref name="sdk"/>; it lives as long as the game.</summary>
    public static KesAd Install(IAdMediationSdk sdk, KesAdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(settings);
        var context = GameContext.Current;
        var instance = new KesAd(context, sdk, settings);
        context.Singletons.Set(instance);
        return instance;
    }

    /// <summary>The current game's wrapper; null until the composition root installed one.</summary>
    public static KesAd? Instance => GameContext.Current.Singletons.Get<KesAd>();

    public static KesLog Log { get; } = new(nameof(KesAd), DebugLevels.Debug);

    /// <summary>Every impression the mediation layer reports, with its unit id; one notice for the whole game.</summary>
    public static event Action<string, AdImpression>? ImpressionTracked
    {
        // Listeners hang on the notice and not on a wrapper, so one can subscribe before Install
        // has been called.
        add => Singleton<ImpressionNotice>.Instance.Listeners += value;
        remove => Singleton<ImpressionNotice>.Instance.Listeners -= value;
    }

    public event Action<AdFormat, AdNetworkResult>? AdRequestResult;
    public event Action<AdFormat>? AdStarted;
    public event Action<AdFormat, AdUserResult>? AdFinished;
    /// <summary>The reason the video was started with, and how it ended.</summary>
    public event Action<string, AdUserResult>? RewardedVideoFinished;
    public event Action<bool>? BannerVisibilityStateChanged;
    public event Action<bool>? RewardedVideoWatchableStateChanged;
    public event Action? InterstitialStartAttempted;
    public event Action? StartedToWaitForRewardedVideo;
    public event Action? StoppedToWaitForRewardedVideo;

    public bool IsInitialized => _isInitialized;
    public bool IsBannerVisible { get; private set; }
    public bool IsWaitingForRewardedVideo => _isWaitingForRewardedVideo;

    /// <summary>
    /// Needs both the switch and a unit id. The id stays empty until PopulateKeys has found one, so
    /// switching a format on is not enough by itself.
    /// </summary>
    public bool IsBannerActive => _isBannerEnabled && _bannerAdUnit.Length > 0;
    public bool IsInterstitialActive => _isInterstitialEnabled && _interstitialAdUnit.Length > 0;
    public bool IsRewardedVideoActive => _isRewardedVideoEnabled && _rewardedVideoAdUnit.Length > 0;

    public bool IsBannerReady => IsReady(_bannerAdUnit);
    public bool IsInterstitialReady => IsReady(_interstitialAdUnit);
    public bool IsRewardedVideoReady => IsReady(_rewardedVideoAdUnit);
    public bool IsBannerCaching => IsCaching(_bannerAdUnit);
    public bool IsInterstitialCaching => IsCaching(_interstitialAdUnit);
    public bool IsRewardedVideoCaching => IsCaching(_rewardedVideoAdUnit);

    /// <summary>
    /// A video still loading counts, because StartRewardedVideo can wait for it. The delay before a
    /// retry counts too, since the unit is marked as caching before that delay begins.
    /// </summary>
    public bool IsRewardedVideoWatchable =>
        InternetConnectionController.HasConnection && (IsRewardedVideoReady || IsRewardedVideoCaching);

    /// <summary>Seconds before a failed banner is asked for again: longer with each failure in a row.</summary>
    public float BannerRequestDelay => Math.Clamp(5f * _bannerFailCount + 5f, 5f, 30f);

    /// <summary>The ad units chosen at start (empty before, or when the settings had none).</summary>
    public string BannerAdUnit => _bannerAdUnit;
    public string InterstitialAdUnit => _interstitialAdUnit;
    public string RewardedVideoAdUnit => _rewardedVideoAdUnit;

    /// <summary>Cache actions waiting for their turn.</summary>
    public int QueuedCacheActions => _cacheQueue.Count;

    // ---- Turning formats on and off ----

    public void ToggleAds(bool enableBanner, bool enableInterstitial, bool enableRewardedVideo)
    {
        // The switches are set at once, even offline; starting the layer and requesting ads waits
        // for a connection.
        _isBannerEnabled = enableBanner;
        _isInterstitialEnabled = enableInterstitial;
        _isRewardedVideoEnabled = enableRewardedVideo;
        InternetConnectionController.DoAfterConnectionAvailable(() =>
        {
            // The order matters: Initialize fills in the unit ids, without which LoadActiveAds and
            // CacheActiveAds see no active format. Calling ToggleAds again later attaches the
            // formats that were off the first time.
            Initialize();
            LoadActiveAds();
            CacheActiveAds();
        });
    }

    /// <summary>
    /// The arguments say what to remove, the reverse of ToggleAds. Requests already queued stay
    /// there and end at the disabled check when their turn comes.
    /// </summary>
    public void RemoveAds(bool banner, bool interstitial, bool rewardedVideo)
    {
        Log.Debug($"Banner: {banner} Interstitial: {interstitial} Rewarded: {rewardedVideo}");
        _isBannerEnabled = !banner;
        _isInterstitialEnabled = !interstitial;
        _isRewardedVideoEnabled = !rewardedVideo;
        // Hiding still works after the switch went off, because ToggleBannerVisibility checks for
        // an active banner only when asked to show.
        if (banner) ToggleBannerVisibility(false);
    }

    public void DisableAllAds()
    {
        Log.Debug("Disable All Ads");
        // With the routine stopped, nothing takes actions from the queue until ToggleAds starts it
        // again through CacheActiveAds.
        if (CoroutineController.IsCoroutineRunning(CacheRoutineKey)) CoroutineController.StopCoroutine(CacheRoutineKey);
        _cacheQueue.Clear();
        RemoveAds(true, true, true);
    }

    /// <summary>Runs <paramref name="action"/> now when the mediation layer is started, else once when it is.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_isInitialized)
        {
            action();
            return;
        }
        void Once()
        {
            // Detaches itself before running, so the action runs once. It is a named local
            // function because it has to refer to itself to do that.
            _initialized -= Once;
            action();
        }
        _initialized += Once;
    }

    // ---- Start-up ----

    private void Initialize()
    {
        // A start still on its way counts as done: starting twice would attach every notice twice.
        if (_sdk.IsInitialized || _initializeStarted)
        {
            Log.Debug("Simulated ad network is ALREADY initialized. Skipping...");
            return;
        }
        // Leaving here, or at the empty id check below, keeps _initializeStarted false, so a later
        // ToggleAds tries again.
        if (PopulateKeys() is null) return;

        // The layer is started with one id, the first that is not empty in the order banner,
        // interstitial, rewarded. With no banner key, the interstitial id is used. The format
        // switches play no part.
        var initializationUnit = FirstNonEmpty(_bannerAdUnit, _interstitialAdUnit, _rewardedVideoAdUnit);
        if (initializationUnit is null)
        {
            Log.Error("AdUnitId is EMPTY. Please enter valid keys on KestroAd!");
            return;
        }

        _initializeStarted = true;
        var networks = new List<MediatedNetwork>();
        foreach (var configuration in _settings.NetworkConfigurations)
            if (configuration.Enabled) networks.Add(configuration.Network);
        // Attached before Initialize is called, so an answer that comes during that call is not
        // missed.
        _sdk.Initialized += OnSdkInitialized;
        _sdk.ImpressionTracked += OnImpressionTracked;
        InternetConnectionController.StatusChanged += OnConnectivityChanged;
        _sdk.Initialize(new AdMediationConfiguration(initializationUnit, networks, AllowLegitimateInterest: true, Logging: false));
        _sdk.EnableLocationSupport();
    }

    /// <summary>
    /// Finds the units by bundle id, then platform, then environment, and stores them in the three
    /// id fields. The caller uses the result only to learn whether that worked; on null the fields
    /// are left as they were.
    /// </summary>
    private AdUnit? PopulateKeys()
    {
        var bundleId = _context.App.BundleId;
        if (!_settings.AdUnitKeys.TryGetValue(bundleId, out var platforms))
        {
            Log.Error("Bundle id does NOT exist in Ad Settings! Skip Initialization...");
            return null;
        }
        // Only Android has units of its own; every other platform, the desktop included, takes the iOS ones.
        var isAndroid = _context.App.Platform == "Android";
        var units = isAndroid ? platforms.Android : platforms.IOS;
        if (!units.TryGetValue(_settings.Environment, out var unit))
        {
            var platformName = isAndroid ? "Android" : "IOS";
            Log.Error($"{_settings.Environment} environment does NOT exist in {platformName} for {bundleId} bundle! Check KestroAd settings.");
            return null;
        }
        // A missing key becomes an empty id, which makes that format inactive instead of failing
        // the whole start.
        _bannerAdUnit = unit.BannerKey ?? string.Empty;
        _interstitialAdUnit = unit.InterstitialKey ?? string.Empty;
        _rewardedVideoAdUnit = unit.RewardedKey ?? string.Empty;
        return unit;
    }

    private void OnSdkInitialized(string adUnitId)
    {
        Log.Info($"Simulated ad network has been initialized with {adUnitId} id.");
        _sdk.Initialized -= OnSdkInitialized;
        // Set before the waiting actions run, so one that calls DoAfterInitialized itself is run
        // at once.
        _isInitialized = true;
        _initialized?.Invoke();
    }

    /// <summary>
    /// The argument is not used: the notice carries the watchable state read afresh. Coming online
    /// with no video loaded or loading therefore still reports false.
    /// </summary>
    private void OnConnectivityChanged(bool hasConnection) =>
        RewardedVideoWatchableStateChanged?.Invoke(IsRewardedVideoWatchable);

    /// <summary>
    /// Attaches each active format's callbacks before asking the layer to load its components, so
    /// an early callback finds its handler.
    /// </summary>
    private void LoadActiveAds()
    {
        if (!_bannerInitialized && IsBannerActive)
        {
            _sdk.BannerLoaded += OnBannerLoaded;
            _sdk.BannerFailed += OnBannerFailed;
            _sdk.LoadComponents(AdUnitFormat.Banner, _bannerAdUnit);
            _bannerInitialized = true;
        }
        if (!_interstitialInitialized && IsInterstitialActive)
        {
            _sdk.InterstitialLoaded += OnInterstitialLoaded;
            _sdk.InterstitialFailed += OnInterstitialFailed;
            _sdk.InterstitialShown += OnInterstitialShown;
            _sdk.InterstitialDismissed += OnInterstitialDismissed;
            _sdk.InterstitialExpired += OnInterstitialExpired;
            _sdk.LoadComponents(AdUnitFormat.Interstitial, _interstitialAdUnit);
            _interstitialInitialized = true;
        }
        if (!_rewardedInitialized && IsRewardedVideoActive)
        {
            _sdk.RewardedVideoLoaded += OnRewardedVideoLoaded;
            _sdk.RewardedVideoFailed += OnRewardedVideoFailed;
            _sdk.RewardedVideoFailedToPlay += OnRewardedVideoFailedToPlay;
            _sdk.RewardedVideoShown += OnRewardedVideoShown;
            _sdk.RewardedVideoClosed += OnRewardedVideoClosed;
            _sdk.RewardedVideoExpired += OnRewardedVideoExpired;
            _sdk.RewardedVideoClicked += OnRewardedVideoClicked;
            _sdk.RewardedVideoReceivedReward += OnRewardedVideoReceivedReward;
            _sdk.LoadComponents(AdUnitFormat.RewardedVideo, _rewardedVideoAdUnit);
            _rewardedInitialized = true;
        }
    }

    // ---- The cache queue ----

    private void CacheActiveAds()
    {
        // With an empty queue and a connection, the interstitial is requested in the first step,
        // the rewarded video about one second later and the banner about two. A repeated call can
        // queue a format twice; the second action then stops at the ready or caching check.
        if (IsInterstitialActive) _cacheQueue.Enqueue(_cacheInterstitial);
        if (IsRewardedVideoActive) _cacheQueue.Enqueue(_cacheRewardedVideoNow);
        if (IsBannerActive) _cacheQueue.Enqueue(_cacheBanner);
        // Replaces a routine that is still running, since two of them would empty the queue at
        // twice the pace.
        CoroutineController.StartCoroutine(CacheRoutine(), CacheRoutineKey, overrideIfExists: true);
    }

    // Real time throughout: a game paused under a full-window ad still refills its caches.
    private IEnumerator CacheRoutine()
    {
        while (true)
        {
            // The connection is checked before taking an action out, so going offline delays
            // requests without losing them. The second pair of brackets runs the action just
            // taken.
            if (_cacheQueue.Count > 0 && InternetConnectionController.HasConnection) _cacheQueue.Dequeue()();
            yield return CacheStep;
        }
    }

    private void CacheInterstitial()
    {
        if (!IsInterstitialActive)
        {
            Log.Error("Interstitials are DISABLED");
            return;
        }
        if (IsInterstitialReady)
        {
            Log.Error("Interstitial is ALREADY cached!");
            return;
        }
        if (IsInterstitialCaching)
        {
            Log.Error("Interstitial is ALREADY caching");
            return;
        }
        // Marked before the request, because a callback may come during it. Marked afterwards, a
        // unit whose load had already ended would stay caching and block every later request.
        MarkCaching(_interstitialAdUnit);
        Log.Info("Caching interstitial");
        var keywords = GenerateKeyword();
        Log.Debug("Request Interstitial with keyword: " + keywords);
        _sdk.RequestInterstitial(_interstitialAdUnit, keywords, string.Empty);
    }

    private void CacheRewardedVideo(float requestAfter)
    {
        if (!IsRewardedVideoActive)
        {
            Log.Error("Rewarded Videos are DISABLED");
            return;
        }
        if (IsRewardedVideoReady)
        {
            Log.Error("Rewarded video is ALREADY cached!");
            return;
        }
        if (IsRewardedVideoCaching)
        {
            Log.Error("Rewarded video is ALREADY caching");
            return;
        }
        // Marked before the retry delay as well, so StartRewardedVideo waits for the coming
        // request instead of answering that no video is available.
        MarkCaching(_rewardedVideoAdUnit);
        Log.Info($"Caching rewarded video. IsRewardedWatchable: {IsRewardedVideoWatchable}");
        RewardedVideoWatchableStateChanged?.Invoke(IsRewardedVideoWatchable);
        var keywords = GenerateKeyword();
        Log.Debug("Request rewarded with keyword: " + keywords);
        // The id is copied for the delayed call. After a failure the request goes out five seconds
        // after the queue reaches it, so about five to six seconds later when nothing else is
        // queued and the game is online.
        var unit = _rewardedVideoAdUnit;
        if (requestAfter <= 0f) _sdk.RequestRewardedVideo(unit, keywords);
        else CoroutineController.DoAfterGivenTime(requestAfter, () => _sdk.RequestRewardedVideo(unit, keywords));
    }

    private void CacheBanner()
    {
        if (!IsBannerActive)
        {
            Log.Error("Banners are DISABLED");
            return;
        }
        if (IsBannerReady)
        {
            Log.Error("Banner is ALREADY cached");
            return;
        }
        if (IsBannerCaching)
        {
            Log.Error("Banner is ALREADY caching");
            return;
        }
        MarkCaching(_bannerAdUnit);
        Log.Info("Caching Banner");
        _sdk.RequestBanner(_bannerAdUnit, _settings.BannerPosition, BannerSize.Standard, string.Empty, string.Empty);
    }

    /// <summary>
    /// An id of 7 in group 2 gives "AbTestId:7,AbTestGroup:2". Without a config, or with an id of 0
    /// or less, the keyword is empty.
    /// </summary>
    private static string GenerateKeyword() =>
        KesGm.Config is { AbTestId: > 0 } config
            ? string.Format(CultureInfo.InvariantCulture, "AbTestId:{0},AbTestGroup:{1}", config.AbTestId, config.AbTestGroup)
            : string.Empty;

    // ---- Unit lists ----

    private bool IsReady(string unit) => unit.Length > 0 && _readyAdUnits.Contains(unit);

    private bool IsCaching(string unit) => unit.Length > 0 && _cachingAdUnits.Contains(unit);

    private void MarkReady(string unit)
    {
        if (_readyAdUnits.Contains(unit)) return;
        _readyAdUnits.Add(unit);
        Log.Debug($"Ad Unit {unit} marked as ready.");
    }

    /// <summary>
    /// Takes the ad out of the ready list once it is spent or lost. For a unit that is not there it
    /// does nothing, so callers need not check first.
    /// </summary>
    private void UseUnit(string unit)
    {
        if (!_readyAdUnits.Remove(unit)) return;
        Log.Debug($"Ad Unit {unit} used.");
    }

    private void MarkCaching(string unit)
    {
        if (_cachingAdUnits.Contains(unit)) return;
        _cachingAdUnits.Add(unit);
        Log.Debug($"Ad Unit {unit} marked as caching.");
    }

    private void RemoveFromCaching(string unit)
    {
        if (!_cachingAdUnits.Remove(unit)) return;
        Log.Debug($"Ad Unit {unit} removed from cache.");
    }

    /// <summary>
    /// "No ads found for unit" counts as NoFill; "no ads found" in lower case counts as Fail,
    /// because the comparison is exact.
    /// </summary>
    private static AdNetworkResult Classify(string error) =>
        error.Contains(NoFillMarker, StringComparison.Ordinal) ? AdNetworkResult.NoFill : AdNetworkResult.Fail;

    // ---- Banner ----

    public void StartBannerAd() => DoAfterInitialized(() =>
    {
        // Checked when the deferred action runs, not when the banner was asked for, so a banner
        // removed in the meantime is refused.
        if (!IsBannerActive)
        {
            Log.Error("Banners are DISABLED");
            return;
        }
        if (IsBannerReady && !IsBannerCaching)
        {
            Log.Debug("Show Banner");
            ShowBanner();
            return;
        }
        if (IsBannerReady) Log.Debug("Set ShowBannerOnLoad");
        else Log.Error("Banner is NOT available yet!");
        _showBannerOnLoad = true;
    });

    public void ToggleBannerVisibility(bool show)
    {
        Log.Debug($"Toggle Banner: {show}");
        if (show && !IsBannerActive)
        {
            Log.Warning("Banner is disabled");
            return;
        }
        // Stored before the checks below, so the wish holds for the next load even when there is
        // no banner to act on now.
        _showBannerOnLoad = show;
        // A banner whose refresh failed is no longer ready but still on screen: hiding must reach it too.
        if (!show && (IsBannerReady || IsBannerVisible))
        {
            Log.Debug("Hide Banner!");
            HideBanner();
            return;
        }
        if (!IsBannerReady)
        {
            Log.Debug("Banner is NOT available yet!");
            return;
        }
        if (show && IsBannerCaching)
        {
            Log.Debug("Waiting for banner ready");
            return;
        }
        if (show)
        {
            Log.Debug("Show Banner");
            ShowBanner();
        }
    }

    private void ShowBanner()
    {
        _sdk.ShowBanner(_bannerAdUnit, true);
        _sdk.SetBannerAutoRefresh(_bannerAdUnit, true);
        IsBannerVisible = true;
        BannerVisibilityStateChanged?.Invoke(true);
    }

    private void HideBanner()
    {
        _sdk.ShowBanner(_bannerAdUnit, false);
        _sdk.SetBannerAutoRefresh(_bannerAdUnit, false);
        IsBannerVisible = false;
        BannerVisibilityStateChanged?.Invoke(false);
    }

    private void OnBannerLoaded(string unit, float height)
    {
        Log.Info("Banner has been loaded");
        _bannerFailCount = 0;
        // Both lists are brought up to date first, because the hide below acts only on a banner
        // that is ready or visible.
        RemoveFromCaching(unit);
        MarkReady(unit);
        if (_showBannerOnLoad)
        {
            IsBannerVisible = true;
        }
        else
        {
            Log.Info("Hide Banner");
            ToggleBannerVisibility(false);
        }
        _context.AdWatch.SaveAdWatched(AdFormat.Banner);
        AdRequestResult?.Invoke(AdFormat.Banner, AdNetworkResult.Fill);
    }

    private void OnBannerFailed(string unit, string error)
    {
        Log.Error("Banner error: " + error);
        RemoveFromCaching(unit);
        // A failed refresh also ends the ready state; otherwise CacheBanner would refuse the next
        // request as already cached.
        UseUnit(unit);
        // Counted before the delay is read, so the first failure waits 5 * 1 + 5 = 10 seconds, the
        // second 15, and from the fifth on it stays at 30. After that the request still takes its
        // turn in the queue.
        _bannerFailCount++;
        CoroutineController.DoAfterGivenTime(BannerRequestDelay, () => _cacheQueue.Enqueue(_cacheBanner));
        AdRequestResult?.Invoke(AdFormat.Banner, Classify(error));
    }

    // ---- Interstitial ----

    /// <summary>True when an interstitial will show a fixed step from now.</summary>
    public bool StartInterstitialAd()
    {
        if (!IsInterstitialActive)
        {
            Log.Error("Interstitials are DISABLED");
            return false;
        }
        // Raised for an ad that is still loading too, so an attempt is announced even when the
        // start is refused just below.
        if (IsInterstitialReady || IsInterstitialCaching) InterstitialStartAttempted?.Invoke();
        if (!IsInterstitialReady)
        {
            Log.Error("Interstitial is NOT available yet!");
            return false;
        }
        // Taken at once, so a second start before the show is refused and one ad never shows twice.
        var unit = _interstitialAdUnit;
        UseUnit(unit);
        CoroutineController.DoAfterFixedUpdate(() => _sdk.ShowInterstitial(unit));
        return true;
    }

    private void OnInterstitialLoaded(string unit)
    {
        Log.Info("Interstitial has been loaded");
        RemoveFromCaching(unit);
        MarkReady(unit);
        AdRequestResult?.Invoke(AdFormat.Interstitial, AdNetworkResult.Fill);
    }

    private void OnInterstitialFailed(string unit, string errorCode)
    {
        Log.Error("Interstitial error: " + errorCode);
        RemoveFromCaching(unit);
        // Queued again without a delay of its own, unlike the banner and the rewarded video; only
        // the queue's step spaces the retries.
        _cacheQueue.Enqueue(_cacheInterstitial);
        AdRequestResult?.Invoke(AdFormat.Interstitial, Classify(errorCode));
    }

    private void OnInterstitialShown(string unit)
    {
        Log.Info("Interstitial Shown");
        _context.AdWatch.SaveAdWatched(AdFormat.Interstitial);
        AdStarted?.Invoke(AdFormat.Interstitial);
    }

    private void OnInterstitialExpired(string unit)
    {
        // The expired ad has to leave the ready list, or CacheInterstitial would refuse to replace
        // it.
        UseUnit(unit);
        _cacheQueue.Enqueue(_cacheInterstitial);
        Log.Warning("Interstitial Expired");
    }

    private void OnInterstitialDismissed(string unit)
    {
        Log.Info("Interstitial Dismissed");
        // The shown ad left the ready list in StartInterstitialAd, so all that remains is to ask
        // for the next one.
        _cacheQueue.Enqueue(_cacheInterstitial);
        AdFinished?.Invoke(AdFormat.Interstitial, AdUserResult.Watched);
    }

    // ---- Rewarded video ----

    /// <summary>Shows a rewarded video now, or once the one loading fills; the outcome comes as <see cref="AdFinished"/>.</summary>
    public void StartRewardedVideo(string reason)
    {
        if (!IsRewardedVideoActive)
        {
            Log.Warning("Rewarded Video is disabled");
            // Its caller waits for an outcome: without one it would wait for ever.
            RewardedVideoWatchableStateChanged?.Invoke(IsRewardedVideoWatchable);
            AdFinished?.Invoke(AdFormat.RewardedVideo, AdUserResult.NotAvailable);
            return;
        }
        if (IsRewardedVideoReady)
        {
            _rewardedVideoReason = reason;
            ShowRewardedVideo();
            return;
        }
        if (IsRewardedVideoCaching)
        {
            _rewardedVideoReason = reason;
            Log.Debug("Rewarded Video is NOT available yet!");
            WaitForRewardedVideo();
            return;
        }
        // Neither loaded nor loading, so the answer comes at once. This outcome reaches listeners
        // through AdFinished alone; RewardedVideoFinished is raised only after a video closes.
        RewardedVideoWatchableStateChanged?.Invoke(IsRewardedVideoWatchable);
        AdFinished?.Invoke(AdFormat.RewardedVideo, AdUserResult.NotAvailable);
        Log.Debug("Rewarded Video is NOT available yet!");
    }

    private void ShowRewardedVideo()
    {
        var unit = _rewardedVideoAdUnit;
        _sdk.ShowRewardedVideo(unit);
        UseUnit(unit);
    }

    private void WaitForRewardedVideo()
    {
        Log.Debug("Waiting for rewarded video to fill");
        _isWaitingForRewardedVideo = true;
        StartedToWaitForRewardedVideo?.Invoke();
        var timeout = _settings.RewardedVideoWaitTimeout;
        CoroutineController.DoAfterGivenTime(timeout, () =>
        {
            // The fill came first and the video was already started, so the timeout has nothing to
            // end.
            if (!_isWaitingForRewardedVideo) return;
            _isWaitingForRewardedVideo = false;
            DismissOnFail(string.Format(CultureInfo.InvariantCulture, "Rewarded Video Timeout with {0} seconds", timeout));
        });

        void OnResult(AdFormat format, AdNetworkResult result)
        {
            if (format != AdFormat.RewardedVideo) return;
            // Detached on the first rewarded result, whatever it is. After a timeout, it is the
            // NoFill raised by DismissOnFail that brings it here and detaches it.
            AdRequestResult -= OnResult;
            // Another result leaves the wait to its timeout.
            if (result != AdNetworkResult.Fill || !_isWaitingForRewardedVideo) return;
            Log.Debug("Rewarded result is fill.");
            // Cleared before showing, so a second waiting handler answering the same fill does not
            // show the video again.
            _isWaitingForRewardedVideo = false;
            StoppedToWaitForRewardedVideo?.Invoke();
            Log.Debug("Showing rewarded video");
            ShowRewardedVideo();
        }
        AdRequestResult += OnResult;
    }

    /// <summary>
    /// Ends a wait that timed out. The NoFill is raised here and not by the layer: the load may
    /// still be running, and its unit stays marked as caching.
    /// </summary>
    private void DismissOnFail(string error)
    {
        Log.Debug("Dismiss fail error: " + error);
        AdRequestResult?.Invoke(AdFormat.RewardedVideo, AdNetworkResult.NoFill);
        RewardedVideoWatchableStateChanged?.Invoke(IsRewardedVideoWatchable);
        AdFinished?.Invoke(AdFormat.RewardedVideo, AdUserResult.NotAvailable);
    }

    private void OnRewardedVideoLoaded(string unit)
    {
        Log.Info("Rewarded Video has been loaded");
        RemoveFromCaching(unit);
        // Has to come before the notice below, which may show the video at once through a waiting
        // OnResult. In the other order the unit would be marked ready after it was used.
        MarkReady(unit);
        if (!_isJudgingRewardedClose) _videoWatchedState = false;
        AdRequestResult?.Invoke(AdFormat.RewardedVideo, AdNetworkResult.Fill);
    }

    private void OnRewardedVideoFailed(string unit, string error)
    {
        Log.Error("Rewarded Video error: " + error);
        RemoveFromCaching(unit);
        // The later variant marks the unit as caching when its turn comes and waits
        // RewardedRetryDelay before requesting.
        _cacheQueue.Enqueue(_cacheRewardedVideoLater);
        AdRequestResult?.Invoke(AdFormat.RewardedVideo, Classify(error));
    }

    private void OnRewardedVideoShown(string unit)
    {
        Log.Info("Rewarded Video Shown");
        _context.AdWatch.SaveAdWatched(AdFormat.RewardedVideo);
        AdStarted?.Invoke(AdFormat.RewardedVideo);
    }

    private void OnRewardedVideoReceivedReward(string unit, string label, float amount)
    {
        Log.Info("Rewarded Video Received Reward");
        _videoWatchedState = true;
    }

    private void OnRewardedVideoClicked(string unit) => Log.Warning("Rewarded Video Clicked");

    private void OnRewardedVideoExpired(string unit)
    {
        UseUnit(unit);
        _cacheQueue.Enqueue(_cacheRewardedVideoNow);
        Log.Warning("Rewarded Video Expired");
    }

    private void OnRewardedVideoClosed(string unit)
    {
        Log.Info("Rewarded Video Closed");
        _cacheQueue.Enqueue(_cacheRewardedVideoNow);
        // The refill queued above can load before the judgement runs; this flag makes
        // OnRewardedVideoLoaded leave the reward state alone until then.
        _isJudgingRewardedClose = true;
        CoroutineController.DoAfterGivenTime(RewardedJudgementDelay, JudgeClosedRewardedVideo);
    }

    private void JudgeClosedRewardedVideo()
    {
        // A reward that arrives up to 0.2 seconds after the close still gives Watched; with none
        // by then the result is Aborted.
        var result = _videoWatchedState ? AdUserResult.Watched : AdUserResult.Aborted;
        _isJudgingRewardedClose = false;
        // The judged video's reward must not count for the next one.
        _videoWatchedState = false;
        Log.Debug("Rewarded Video Watch State " + result);
        AdFinished?.Invoke(AdFormat.RewardedVideo, result);
        RewardedVideoFinished?.Invoke(_rewardedVideoReason, result);
    }

    private void OnRewardedVideoFailedToPlay(string unit, string error)
    {
        Log.Error("Rewarded Video Failed to play. Error: " + error);
        // A video that could not play is not judged: its state is reset, its unit leaves both
        // lists and Error is reported straight away.
        _videoWatchedState = false;
        UseUnit(unit);
        RemoveFromCaching(unit);
        Log.Debug("Enqueue rewarded video");
        _cacheQueue.Enqueue(_cacheRewardedVideoNow);
        AdFinished?.Invoke(AdFormat.RewardedVideo, AdUserResult.Error);
    }

    // ---- Impressions ----

    internal void OnImpressionTracked(string adUnitId, AdImpression impressionData)
    {
        Log.Debug("AD Unit ID: " + adUnitId);
        var json = impressionData.JsonRepresentation;
        if (json is null) Log.Error("impressionData.JsonRepresentation is NULL!!");
        Log.Debug("impressionData json: " + json);
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error("JSON Representation is empty!!!");
            return;
        }
        // Listeners hear of every impression with a filled JSON text, including those that the
        // check below keeps out of the ad watch data.
        Singleton<ImpressionNotice>.Instance.Listeners?.Invoke(adUnitId, impressionData);

        var networkName = impressionData.NetworkName ?? string.Empty;
        var groupType = impressionData.AdGroupType ?? string.Empty;
        // Saving needs a network name or a group type; one of the two is enough, and the missing
        // one is saved as empty text.
        if (networkName.Length == 0 && groupType.Length == 0) return;
        // An impression without a reported revenue is saved with 0. A revenue of 0.0125 is stored
        // below as 125.
        var revenue = (float)(impressionData.PublisherRevenue ?? 0.0);
        if (networkName.Length == 0)
        {
            Log.Debug("Empty network name: " + networkName);
            Log.Debug("Empty network AdGroupType: " + groupType);
        }
        Log.Debug($"Network Name: {networkName},\nFormat: {impressionData.AdUnitFormat}\nAdRevenue: {revenue}");
        _context.AdWatch.SaveAdWatched(new ImpressionData(
            networkName, groupType, impressionData.AdUnitFormat, 1, revenue * 10000f, _settings.SdkVersion));
    }

    private static string? FirstNonEmpty(params string[] units)
    {
        foreach (var unit in units)
            if (unit.Length > 0) return unit;
        return null;
    }

    /// <summary>The listeners of <see cref="ImpressionTracked"/>, one set per game.</summary>
    internal sealed class ImpressionNotice
    {
        public Action<string, AdImpression>? Listeners;
    }
}
