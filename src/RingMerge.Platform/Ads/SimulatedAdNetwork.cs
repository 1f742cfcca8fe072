/*
 * Simulates an ad mediation service: requests, fills, failures, impressions and rewards are all
 * produced in the process. Initialize and LoadComponents must come before a request, or it fails.
 * An accepted request picks its outcome and network at once, then completes through a timer that
 * stores a LoadedAd in the unit's UnitState. Showing a full-screen ad takes it out of that state
 * and hands it to the view, whose callbacks return as notices; a banner stays in its state and
 * feeds the shared strip. Delayed steps go through After into a list ordered by due time, which
 * Update runs.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Platform.Ads;

/// <summary>
/// An ad network that lives in the process: it fills from the networks it was started with, at
/// the fill rates, latencies and expiries of its settings, and plays its ads as placeholders in the
/// game's own window. Scripted outcomes come before chance, so tests can walk every path. Time is
/// the engine's real (unscaled) time; every notice is raised during a frame on the main thread.
/// </summary>
public sealed class SimulatedAdNetwork : Component, IAdMediationSdk
{
    public const string NoFillError = "No ads found for this ad unit.";
    public const string ServerError = "The ad server answered with an error (code 500).";
    public const string NotInitializedError = "The ad network is not initialized.";
    public const string FailedToPlayError = "The ad could not be played.";
    public const string FailedWhilePlayingError = "The ad stopped playing: its video could not be decoded.";
    public const string RewardLabel = "reward";
    public const float RewardAmount = 1f;
    /// <summary>How long an ad scripted to fail after showing is on screen before it fails.</summary>
    public const float FailAfterShowDelay = 0.5f;
    public const string Version = "1.0.0-sim";

    /// <summary>
    /// Sorted by due time, with equal times in the order they were added; Update relies on this to
    /// take the due steps from the front.
    /// </summary>
    private readonly List<Timer> _timers = new();
    /// <summary>
    /// Scratch list for the steps of one frame, filled and emptied inside Update.
    /// </summary>
    private readonly List<Action> _due = new();
    private readonly Dictionary<string, UnitState> _units = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by format and unit together, so loading the banner parts of a unit does not allow
    /// interstitial requests for it.
    /// </summary>
    private readonly HashSet<(AdUnitFormat, string)> _components = new();
    private readonly Dictionary<AdUnitFormat, Queue<ScriptedAdOutcome>> _scripts = new();
    private HashSet<string> _registeredUnits = new(StringComparer.Ordinal);
    private AdNetworkSettings _settings = new();
    private Random _random = new(1);
    private IReadOnlyList<MediatedNetwork> _networks = [];
    private FullScreenAdView _fullScreen = null!;
    private BannerAdView _banner = null!;
    /// <summary>
    /// The ad in the full-window view, or null when the view is free. Timers compare against it to
    /// see whether their ad is still playing.
    /// </summary>
    private LoadedAd? _onScreen;
    /// <summary>
    /// Set as soon as Initialize is called, while IsInitialized waits for the start latency;
    /// requests are accepted in between.
    /// </summary>
    private bool _initializeCalled;
    /// <summary>
    /// When the start completes, in unscaled time; a load requested earlier waits for it first.
    /// </summary>
    private double _readyAt;

    public bool IsInitialized { get; private set; }
    public bool LocationSupportEnabled { get; private set; }
    public AdNetworkSettings Settings => _settings;
    public FullScreenAdView FullScreen => _fullScreen;
    public BannerAdView Banner => _banner;
    /// <summary>The networks the mediation layer was started with.</summary>
    public IReadOnlyList<MediatedNetwork> Networks => _networks;

    public event Action<string>? Initialized;
    public event Action<string, AdImpression>? ImpressionTracked;
    public event Action<string, float>? BannerLoaded;
    public event Action<string, string>? BannerFailed;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, string>? InterstitialFailed;
    public event Action<string>? InterstitialShown;
    public event Action<string>? InterstitialDismissed;
    public event Action<string>? InterstitialExpired;
    public event Action<string>? RewardedVideoLoaded;
    public event Action<string, string>? RewardedVideoFailed;
    public event Action<string, string>? RewardedVideoFailedToPlay;
    public event Action<string>? RewardedVideoShown;
    public event Action<string>? RewardedVideoClosed;
    public event Action<string>? RewardedVideoExpired;
    public event Action<string>? RewardedVideoClicked;
    public event Action<string, string, float>? RewardedVideoReceivedReward;

    private double Now => Time.UnscaledTimeAsDouble;

    /// <summary>
    /// Puts the network into the host's persistent objects. <paramref name="registeredUnits"/> are
    /// the ad unit ids the network knows; a request for any other fails.
    /// </summary>
    public static SimulatedAdNetwork Create(GameHost host, AdNetworkSettings settings, IEnumerable<string> registeredUnits)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(registeredUnits);
        var go = host.Scene.Create("SimulatedAdNetwork");
        host.Scene.DontDestroyOnLoad(go);
        // Both views are added first because Setup receives them as arguments.
        var banner = go.AddComponent<BannerAdView>();
        var fullScreen = go.AddComponent<FullScreenAdView>();
        return go.AddComponent<SimulatedAdNetwork>(n => n.Setup(settings.Clamped(), registeredUnits, banner, fullScreen));
    }

    private void Setup(AdNetworkSettings settings, IEnumerable<string> registeredUnits, BannerAdView banner, FullScreenAdView fullScreen)
    {
        _settings = settings;
        _registeredUnits = new HashSet<string>(registeredUnits, StringComparer.Ordinal);
        _random = new Random(settings.Seed);
        _banner = banner;
        _fullScreen = fullScreen;
        // Each format gets its own queue, so lookups by format find one. The queue is a copy, and
        // taking outcomes from it leaves the settings' script unchanged.
        foreach (var format in Enum.GetValues<AdUnitFormat>())
            _scripts[format] = new Queue<ScriptedAdOutcome>(settings.For(format).Script);
    }

    /// <summary>Adds outcomes to the end of a format's script.</summary>
    public void Script(AdUnitFormat format, params ScriptedAdOutcome[] outcomes)
    {
        // One outcome is used up by each accepted request, at the time of the request and not when
        // its load completes.
        foreach (var outcome in outcomes) _scripts[format].Enqueue(outcome);
    }

    public void Initialize(AdMediationConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        if (_initializeCalled)
        {
            PlatformLog.Warning("The simulated ad network is started already; the second start is ignored.");
            return;
        }
        _initializeCalled = true;
        _networks = configuration.Networks.ToArray();
        _readyAt = Now + _settings.InitLatency;
        var unit = configuration.AdUnitId;
        After(_settings.InitLatency, () =>
        {
            // Set before the notice, so a listener that checks IsInitialized sees true.
            IsInitialized = true;
            Raise(Initialized, unit);
        });
    }

    public void EnableLocationSupport() => LocationSupportEnabled = true;

    public void LoadComponents(AdUnitFormat format, string adUnitId) => _components.Add((format, adUnitId));

    /// <summary>
    /// Position, size and keywords have no effect on the simulated fill; BannerAdView decides where
    /// the strip sits.
    /// </summary>
    public void RequestBanner(string adUnitId, BannerPosition position, BannerSize maxSize, string keywords, string userDataKeywords) =>
        Request(AdUnitFormat.Banner, adUnitId);

    public void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords) =>
        Request(AdUnitFormat.Interstitial, adUnitId);

    public void RequestRewardedVideo(string adUnitId, string keywords) =>
        Request(AdUnitFormat.RewardedVideo, adUnitId);

    public void ShowBanner(string adUnitId, bool show)
    {
        // A unit becomes known with its first accepted request; a call before that does nothing
        // and is not remembered.
        if (!_units.TryGetValue(adUnitId, out var state)) return;
        state.Visible = show;
        // An ad that loaded while hidden gets its impression when first shown; showing it again
        // does not count another.
        if (show && state.Ad is { ImpressionCounted: false } ad) TrackImpression(AdUnitFormat.Banner, adUnitId, ad);
        ShowBannerStrip();
    }

    public void SetBannerAutoRefresh(string adUnitId, bool enabled)
    {
        // Setting the same value again returns early, so it does not restart the running wait.
        if (!_units.TryGetValue(adUnitId, out var state) || state.AutoRefresh == enabled) return;
        state.AutoRefresh = enabled;
        // Moves the counter on, so a refresh timer that is already waiting finds another round and
        // does nothing.
        state.RefreshRound++;
        if (enabled) ScheduleRefresh(adUnitId, state);
    }

    public void ShowInterstitial(string adUnitId) => ShowFullScreen(AdUnitFormat.Interstitial, adUnitId);

    public void ShowRewardedVideo(string adUnitId) => ShowFullScreen(AdUnitFormat.RewardedVideo, adUnitId);

    protected override void Update()
    {
        var now = Now;
        // The list is sorted, so the due steps are an unbroken run at its front, and counting
        // stops at the first later one.
        var count = 0;
        while (count < _timers.Count && _timers[count].Due <= now + 1e-6) count++;
        if (count == 0) return;
        // Steps are copied out and removed before any runs, because a step may call After and
        // change the timer list. A step added with zero delay while these run therefore waits for
        // the next Update.
        for (var i = 0; i < count; i++) _due.Add(_timers[i].Run);
        _timers.RemoveRange(0, count);
        foreach (var run in _due)
        {
            // Caught for each step, so one that throws does not keep the others due in this frame
            // from running.
            try
            {
                run();
            }
            catch (Exception e)
            {
                PlatformLog.Error($"The simulated ad network failed on a timed step: {e}");
            }
        }
        _due.Clear();
    }

    private void Request(AdUnitFormat format, string unit)
    {
        var problem = RequestProblem(format, unit);
        if (problem is not null)
        {
            // Sent through a timer, so the caller hears of the failure in a later Update and not
            // inside its own call.
            After(0, () => RaiseLoadFailed(format, unit, problem));
            return;
        }
        var state = Unit(unit);
        // One request at a time for each unit, whatever the format, since the state is keyed by
        // unit id alone.
        if (state.Requesting)
        {
            PlatformLog.Warning($"Ad unit {unit} asked for an ad while one is on its way; the second request is ignored.");
            return;
        }
        state.Requesting = true;
        // Outcome and network are drawn now, so a given seed depends on the order of requests and
        // not on which load finishes first. Swapping these two draws would change the results of a
        // seeded run.
        var outcome = NextOutcome(format);
        var network = _networks.Count > 0 ? _networks[_random.Next(_networks.Count)].Name : "";
        // With a start latency of 2 and a load latency of 1, a request made 0.5 seconds after
        // Initialize waits 1.5 + 1 = 2.5 seconds.
        var wait = Math.Max(0.0, _readyAt - Now) + _settings.For(format).LoadLatency;
        After(wait, () => CompleteLoad(format, unit, state, outcome, network));
    }

    /// <summary>
    /// Returns the first problem found, or null when the request may go ahead; a rejected request
    /// uses up no scripted outcome and no random number.
    /// </summary>
    private string? RequestProblem(AdUnitFormat format, string unit)
    {
        if (!_initializeCalled) return NotInitializedError;
        if (!_registeredUnits.Contains(unit)) return $"Unknown ad unit id '{unit}'.";
        if (!_components.Contains((format, unit))) return $"The {FormatName(format)} parts for ad unit '{unit}' are not loaded.";
        return null;
    }

    // With no network to fill from nothing fills, and the script waits for a start that has one.
    private ScriptedAdOutcome NextOutcome(AdUnitFormat format)
    {
        if (_networks.Count == 0) return new ScriptedAdOutcome(AdOutcomeKind.NoFill);
        if (_scripts[format].TryDequeue(out var scripted)) return scripted;
        // The draw is at least 0 and below 1, so a rate of 1 always fills and a rate of 0 never
        // does; at 0.6, a draw of 0.59 fills and 0.6 does not.
        return _random.NextDouble() < _settings.For(format).FillRate
            ? new ScriptedAdOutcome(AdOutcomeKind.Fill)
            : new ScriptedAdOutcome(AdOutcomeKind.NoFill);
    }

    private void CompleteLoad(AdUnitFormat format, string unit, UnitState state, ScriptedAdOutcome outcome, string network)
    {
        // Cleared before any notice, so a listener may request the unit's next ad straight from
        // it.
        state.Requesting = false;
        if (outcome.Kind is AdOutcomeKind.NoFill or AdOutcomeKind.Error)
        {
            RaiseLoadFailed(format, unit, outcome.Kind == AdOutcomeKind.NoFill ? NoFillError : ServerError);
            return;
        }
        var ad = new LoadedAd(network, outcome);
        // Replaces an ad still held by the unit. A failed load has returned above, so it leaves
        // the earlier ad in place.
        state.Ad = ad;
        switch (format)
        {
            case AdUnitFormat.Banner:
                Raise(BannerLoaded, unit, BannerSize.Standard.Height);
                // Visible is read after the loaded notice, so a listener that hides the banner
                // there puts off the impression until the banner is shown.
                if (state.Visible) TrackImpression(format, unit, ad);
                ShowBannerStrip();
                ScheduleRefresh(unit, state);
                break;
            case AdUnitFormat.Interstitial:
                ScheduleExpiry(format, unit, state, ad);
                Raise(InterstitialLoaded, unit);
                break;
            default:
                ScheduleExpiry(format, unit, state, ad);
                Raise(RewardedVideoLoaded, unit);
                break;
        }
    }

    /// <summary>
    /// Each loaded ad gets its own timer, which acts only if the unit still holds that very ad.
    /// With an expiry of 10, an ad loaded at 0 and replaced at 6 is ignored at 10, and its
    /// successor expires at 16.
    /// </summary>
    private void ScheduleExpiry(AdUnitFormat format, string unit, UnitState state, LoadedAd ad) =>
        After(_settings.For(format).ExpiryAfterLoad, () =>
        {
            if (state.Ad != ad) return;   // shown or replaced before it went stale
            // Emptied before the notice, so a listener that asks for a show at once is told that
            // nothing is loaded.
            state.Ad = null;
            Raise(format == AdUnitFormat.Interstitial ? InterstitialExpired : RewardedVideoExpired, unit);
        });

    private void ScheduleRefresh(string unit, UnitState state)
    {
        if (!state.AutoRefresh) return;
        // Only the newest timer may act. One that holds round 3 does nothing after refresh is
        // switched off and on, which moves the counter to 4, 5 and then 6 here. A refresh that
        // fills sets the next timer through CompleteLoad.
        var round = ++state.RefreshRound;
        After(_settings.BannerRefreshInterval, () =>
        {
            // A refresh that fails keeps the banner up with its last ad, as a phone's does.
            if (state.RefreshRound == round && state.AutoRefresh && state.Visible) Request(AdUnitFormat.Banner, unit);
        });
    }

    /// <summary>
    /// All units share one strip, which shows the first unit that is visible, holds an ad and has
    /// its banner parts loaded. The parts check matters because full-screen units also start as
    /// visible and hold ads.
    /// </summary>
    private void ShowBannerStrip()
    {
        foreach (var (_, state) in _units)
        {
            if (!state.Visible || state.Ad is not { } ad || !_components.Contains((AdUnitFormat.Banner, state.Id))) continue;
            _banner.Show(ad.Network);
            return;
        }
        _banner.Hide();
    }

    private void ShowFullScreen(AdUnitFormat format, string unit)
    {
        var ad = _units.TryGetValue(unit, out var state) ? state.Ad : null;
        if (ad is null || state is null || _onScreen is not null)
        {
            // When nothing is loaded and another ad is up, the missing ad is the reason given.
            var why = ad is null ? $"No {FormatName(format)} is loaded for ad unit '{unit}'." : "Another ad is on screen.";
            After(0, () => RaiseShowFailed(format, unit, why));
            return;
        }
        // Taken out before playing, so an ad is used once even if it fails to play, and its expiry
        // timer finds it gone.
        state.Ad = null;
        if (ad.Outcome.Kind == AdOutcomeKind.FailToPlay)
        {
            After(0, () => RaiseShowFailed(format, unit, FailedToPlayError));
            return;
        }

        var rewarded = format == AdUnitFormat.RewardedVideo;
        // The reward normally comes when the countdown ends; a RewardAfterClose ad gets it from
        // OnClosed instead. An ad that fails after showing earns nothing if it is aborted before
        // its countdown ends.
        var rewardAtEnd = rewarded && ad.Outcome.Kind != AdOutcomeKind.RewardAfterClose;
        _onScreen = ad;
        _fullScreen.Show(format, ad.Network, _settings.For(format),
            countdownEnded: rewardAtEnd ? () => GrantReward(unit) : null,
            closed: () => OnClosed(format, unit, ad),
            clicked: rewarded ? () => Raise(RewardedVideoClicked, unit) : null);
        // The shown notice and the impression wait for the next run of timers; a full-screen ad
        // counts its impression on showing, not on loading.
        After(0, () =>
        {
            Raise(rewarded ? RewardedVideoShown : InterstitialShown, unit);
            TrackImpression(format, unit, ad);
        });
        if (ad.Outcome.Kind == AdOutcomeKind.FailAfterShow)
            After(FailAfterShowDelay, () =>
            {
                // The player may have closed the ad already, and another may be up by now; that
                // one must not be aborted.
                if (_onScreen != ad) return;
                // Abort does not run the closed callback, so the slot has to be freed here, before
                // the failure notice lets a listener show the next ad.
                _onScreen = null;
                _fullScreen.Abort();
                RaiseShowFailed(format, unit, FailedWhilePlayingError);
            });
    }

    private void OnClosed(AdUnitFormat format, string unit, LoadedAd ad)
    {
        // Freed before the notices, so a listener of the close can show another ad right away.
        _onScreen = null;
        if (format == AdUnitFormat.Interstitial)
        {
            Raise(InterstitialDismissed, unit);
            return;
        }
        Raise(RewardedVideoClosed, unit);
        // The reward goes through a timer even with no delay, so it arrives in a later step than
        // the close notice.
        if (ad.Outcome.Kind == AdOutcomeKind.RewardAfterClose) After(ad.Outcome.RewardDelay, () => GrantReward(unit));
    }

    /// <summary>
    /// Guards its listeners itself, because this notice carries two values besides the unit and the
    /// Raise helpers take at most one.
    /// </summary>
    private void GrantReward(string unit)
    {
        var listeners = RewardedVideoReceivedReward;
        if (listeners is null) return;
        try
        {
            listeners(unit, RewardLabel, RewardAmount);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"A listener of the simulated ad network failed: {e}");
        }
    }

    private void TrackImpression(AdUnitFormat format, string unit, LoadedAd ad)
    {
        // Set before the notice, so a listener that calls ShowBanner does not count the same ad
        // again.
        ad.ImpressionCounted = true;
        var revenue = _settings.For(format).RevenuePerImpression;
        var formatName = FormatName(format);
        var json = new JsonObject
        {
            ["adunit_id"] = unit,
            ["adunit_format"] = formatName,
            ["network_name"] = ad.Network,
            ["adgroup_type"] = "network",
            ["publisher_revenue"] = revenue,
            ["currency"] = "USD",
            ["precision"] = revenue is null ? "undisclosed" : "estimated",
            ["sdk_version"] = Version,
        };
        // The JSON text and the typed fields carry the same unit format, network and revenue. A
        // null revenue stays null in both, and the JSON then gives its precision as undisclosed.
        Raise(ImpressionTracked, unit, new AdImpression(json.ToJsonString(), ad.Network, "network", formatName, revenue));
    }

    /// <summary>
    /// Picks the notice for the format; one without listeners is null, and Raise then does nothing.
    /// </summary>
    private void RaiseLoadFailed(AdUnitFormat format, string unit, string error) => Raise(format switch
    {
        AdUnitFormat.Banner => BannerFailed,
        AdUnitFormat.Interstitial => InterstitialFailed,
        _ => RewardedVideoFailed,
    }, unit, error);

    /// <summary>
    /// Interstitials report load and show failures through the same notice, while rewarded videos
    /// have a separate one for playing.
    /// </summary>
    private void RaiseShowFailed(AdUnitFormat format, string unit, string error) =>
        Raise(format == AdUnitFormat.Interstitial ? InterstitialFailed : RewardedVideoFailedToPlay, unit, error);

    /// <summary>
    /// These names go into the impression data as well as the error texts, so a change here reaches
    /// listeners too.
    /// </summary>
    private static string FormatName(AdUnitFormat format) => format switch
    {
        AdUnitFormat.Banner => "Banner",
        AdUnitFormat.Interstitial => "Interstitial",
        _ => "Rewarded Video",
    };

    private UnitState Unit(string unit)
    {
        // Created once and kept, since waiting timers hold on to the same object.
        if (!_units.TryGetValue(unit, out var state)) _units[unit] = state = new UnitState(unit);
        return state;
    }

    /// <summary>Runs the action in the first frame at least <paramref name="seconds"/> of real time from now.</summary>
    private void After(double seconds, Action run)
    {
        var due = Now + Math.Max(0.0, seconds);
        // Searches from the end for the slot: with times 1, 2, 2 and 5 waiting, a new step at 2
        // goes after both twos and before the 5.
        var at = _timers.Count;
        while (at > 0 && _timers[at - 1].Due > due) at--;   // same-time steps keep their order
        _timers.Insert(at, new Timer(due, run));
    }

    /// <summary>
    /// A listener that throws is logged and the caller carries on, so after a banner load the strip
    /// is still updated. Later listeners of that one notice are skipped.
    /// </summary>
    private static void Raise(Action<string>? notice, string unit)
    {
        try
        {
            notice?.Invoke(unit);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"A listener of the simulated ad network failed: {e}");
        }
    }

    private static void Raise<T>(Action<string, T>? notice, string unit, T value)
    {
        try
        {
            notice?.Invoke(unit, value);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"A listener of the simulated ad network failed: {e}");
        }
    }

    private readonly record struct Timer(double Due, Action Run);

    /// <summary>
    /// What is known of one ad unit, shared by its requests, shows and timers.
    /// </summary>
    private sealed class UnitState(string id)
    {
        public string Id { get; } = id;
        public bool Requesting;
        /// <summary>
        /// The ad ready to show. Full-screen ads leave it when shown or expired; a banner stays
        /// until the next fill.
        /// </summary>
        public LoadedAd? Ad;
        // A phone's banner view shows as soon as it has an ad, until told otherwise.
        public bool Visible = true;
        public bool AutoRefresh;
        public int RefreshRound;
    }

    /// <summary>
    /// A plain class, so comparing two ads compares identity: timers can tell apart two loads with
    /// the same network and outcome.
    /// </summary>
    private sealed class LoadedAd(string network, ScriptedAdOutcome outcome)
    {
        public string Network { get; } = network;
        public ScriptedAdOutcome Outcome { get; } = outcome;
        public bool ImpressionCounted;
    }
}
