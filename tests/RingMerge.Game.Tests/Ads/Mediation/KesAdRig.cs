/*
 * Builds the test bed for the mediation tests: a headless host, a simulated ad network and the ad
 * wrapper installed over it, with recorders attached to events, reports and log. A test constructs
 * the rig, usually calls Start to switch formats on, steps time with Run or RunUntil, and then
 * reads Results, Reports or LinesWith. Connection state, log switches and the log sink are static,
 * so the constructor sets them for every rig and Dispose removes the sink. Time moves only when
 * the host is stepped, which keeps the recorded order repeatable.
 */
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Input;
using RingMerge.Game.Ads;
using RingMerge.Game.Ads.Mediation;
using RingMerge.Game.Foundation;
using RingMerge.Game.Scenarios;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Game.ServiceClient.Reporting;
using RingMerge.Platform.Ads;
using RingMerge.Platform.Devices;

namespace RingMerge.Game.Tests.Ads.Mediation;

/// <summary>
/// A headless game context with the simulated network and the real wrapper over it, online, the
/// wrapper's notices written down in order ("Notice detail…"), its reports, and the log lines.
/// </summary>
public sealed class KesAdRig : IDisposable
{
    public const string BannerUnit = "banner-unit";
    public const string InterstitialUnit = "interstitial-unit";
    public const string RewardedUnit = "rewarded-unit";
    public const string NetworkName = "Alpha Ads";

    /// <summary>
    /// Each entry keeps the host time at which it was heard, so tests can check spacing as well as
    /// order.
    /// </summary>
    private readonly List<(double At, string Notice)> _notices = new();
    private readonly List<(double At, LogSeverity Severity, string Line)> _log = new();

    public KesAdRig(AdNetworkSettings? network = null, Func<KesAdSettings, KesAdSettings>? settings = null)
    {
        Host = new HeadlessHost();
        // App and Reports are property initializers and so exist before the constructor body runs.
        StandInContext.Create(Host, app: App, adWatch: Reports);
        KesLog.IsDebugModeOn = true;
        KesLog.AreDebugLinesOn = true;
        // Set before the network and wrapper are created so that their start-up lines are kept.
        // The sink reads Now, which needs Host, so Host has to be assigned first.
        PlatformLog.SetSink((severity, line) => _log.Add((Now, severity, line)));
        InternetConnectionController.HasConnection = true;
        Network = SimulatedAdNetwork.Create(Host, network ?? Instant(), [BannerUnit, InterstitialUnit, RewardedUnit]);
        // The settings function receives the rig's defaults and returns what is installed; without
        // one the defaults pass unchanged. The unit names match those given to the network above.
        Ads = KesAd.Install(Network, (settings ?? (s => s))(Settings(new AdUnit(BannerUnit, InterstitialUnit, RewardedUnit))));
        Listen();
    }

    public HeadlessHost Host { get; }
    public RecordingAppServices App { get; } = new();
    public RecordingAdWatch Reports { get; } = new();
    public SimulatedAdNetwork Network { get; }
    public KesAd Ads { get; }
    /// <summary>
    /// Unscaled time, so time stamps keep advancing when a test sets TimeScale to 0.
    /// </summary>
    public double Now => Host.Time.UnscaledTimeAsDouble;
    /// <summary>
    /// A deferred query: each enumeration reads the list as it stands then. Copy it with ToList
    /// before comparing positions across several lookups.
    /// </summary>
    public IEnumerable<string> Notices => _notices.Select(n => n.Notice);
    /// <summary>The notices but impressions, which come with every shown ad.</summary>
    public IEnumerable<string> Results => Notices.Where(n => !n.StartsWith("ImpressionTracked", StringComparison.Ordinal));
    public IEnumerable<string> Lines => _log.Select(l => l.Line);

    /// <summary>The app's units for this rig's bundle on every platform but Android, in production, from one enabled network and one disabled.</summary>
    public KesAdSettings Settings(AdUnit units) => new()
    {
        AdUnitKeys = new AdUnitKeys { [App.BundleId] = new PlatformSettings(new Platforms { [AdEnvironment.Production] = units }, new Platforms()) },
        NetworkConfigurations =
        [
            new MediatedNetworkConfiguration(true, new MediatedNetwork(NetworkName)),
            new MediatedNetworkConfiguration(false, new MediatedNetwork("Beta Ads")),
        ],
    };

    /// <summary>Everything fills at once; full-window ads last 5 s and offer their close after 1 s.</summary>
    public static AdNetworkSettings Instant() => new()
    {
        InitLatency = 0f,
        Banner = new AdFormatSettings { FillRate = 1f, LoadLatency = 0f, RevenuePerImpression = 0.0005 },
        Interstitial = new AdFormatSettings { FillRate = 1f, LoadLatency = 0f, AdLength = 5f, CloseOfferedAfter = 1f },
        RewardedVideo = new AdFormatSettings { FillRate = 1f, LoadLatency = 0f, AdLength = 5f, CloseOfferedAfter = 1f },
    };

    /// <summary>Turns the formats on and runs until the layer is started.</summary>
    public void Start(bool banner, bool interstitial, bool rewardedVideo)
    {
        // The layer starts only after formats are toggled, so this must come before the wait. It
        // also needs a connection, which the constructor switched on.
        Ads.ToggleAds(banner, interstitial, rewardedVideo);
        Assert.True(Host.StepUntil(() => Ads.IsInitialized, 5f), "the ad layer did not start");
    }

    /// <summary>
    /// Returns whether the condition came true within the given host seconds. A timeout does not
    /// throw, so callers assert the result.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float seconds = 10f) => Host.StepUntil(condition, seconds);

    public void Run(float seconds) => Host.StepSeconds(seconds);

    public void PressEscape()
    {
        // The tap is only scripted here; the step that follows lets the game read it.
        Host.Script.Tap(Key.Escape);
        Host.Step();
    }

    public IEnumerable<double> TimesOf(string notice) =>
        _notices.Where(n => n.Notice == notice).Select(n => n.At);

    /// <summary>Log lines containing <paramref name="text"/>, with when they were written.</summary>
    public IReadOnlyList<(double At, string Line)> LinesWith(string text) =>
        _log.Where(l => l.Line.Contains(text, StringComparison.Ordinal)).Select(l => (l.At, l.Line)).ToArray();

    /// <summary>
    /// Matches the whole notice text, unlike LinesWith, which looks for a part of a line.
    /// </summary>
    public int Count(string notice) => Notices.Count(n => n == notice);

    public void ClearNotices() => _notices.Clear();

    private void Listen()
    {
        // The texts built below are what the tests compare word for word, so a change in format or
        // argument order breaks their expectations.
        void Add(string notice) => _notices.Add((Now, notice));
        Ads.AdRequestResult += (f, r) => Add($"AdRequestResult {f} {r}");
        Ads.AdStarted += f => Add($"AdStarted {f}");
        Ads.AdFinished += (f, r) => Add($"AdFinished {f} {r}");
        Ads.RewardedVideoFinished += (reason, r) => Add($"RewardedVideoFinished {reason} {r}");
        Ads.BannerVisibilityStateChanged += v => Add($"BannerVisibility {v}");
        Ads.RewardedVideoWatchableStateChanged += w => Add($"Watchable {w}");
        Ads.InterstitialStartAttempted += () => Add("InterstitialStartAttempted");
        Ads.StartedToWaitForRewardedVideo += () => Add("StartedToWait");
        Ads.StoppedToWaitForRewardedVideo += () => Add("StoppedToWait");
        KesAd.ImpressionTracked += (unit, impression) => Add($"ImpressionTracked {unit} {impression.AdUnitFormat}");
    }

    public void Dispose()
    {
        // The sink captures this rig and its host's clock, so it is removed before the host goes
        // away.
        PlatformLog.SetSink(null);
        Host.Dispose();
    }
}

/// <summary>What the wrapper reported to the session reporting.</summary>
public sealed class RecordingAdWatch : IAdWatchReporting
{
    public List<AdFormat> Formats { get; } = new();
    public List<ImpressionData> Impressions { get; } = new();
    /// <summary>
    /// The two overloads fill separate lists: one entry per ad format reported as watched, and one
    /// per impression with its data.
    /// </summary>
    public void SaveAdWatched(AdFormat adFormat) => Formats.Add(adFormat);
    public void SaveAdWatched(ImpressionData impressionData) => Impressions.Add(impressionData);
}
