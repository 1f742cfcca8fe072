/*
 * Drives the simulated ad network for the ad tests and records what it reports. The constructor
 * sets the log sink, creates host and network, subscribes to the notices and, unless told not to,
 * starts the network and loads the parts of three ad units. Tests then call Request or Show, step
 * the host so that answers arrive, and read Notices. The helpers for Escape and the close button
 * feed scripted input and step one frame.
 */
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Platform.Ads;

namespace RingMerge.Platform.Tests.Ads;

/// <summary>
/// A headless host with the simulated network on it, its notices written down in order as
/// "Notice unit [detail]" lines, and the log lines of this test.
/// </summary>
public sealed class AdRig : IDisposable
{
    public const string BannerUnit = "banner-unit";
    public const string InterstitialUnit = "interstitial-unit";
    public const string RewardedUnit = "rewarded-unit";

    private readonly List<string> _notices = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Null networks means a single one, "Alpha Ads", while an empty list means none at all. With
    /// start false the network exists and is listened to but is not initialized.
    /// </summary>
    public AdRig(AdNetworkSettings? settings = null, bool start = true, IReadOnlyList<string>? networks = null)
    {
        // Set before the host and network are made, so anything they log while being created is
        // kept too.
        PlatformLog.SetSink((_, line) => _log.Add(line));
        Host = new HeadlessHost();
        Network = SimulatedAdNetwork.Create(Host, settings ?? Instant(), [BannerUnit, InterstitialUnit, RewardedUnit]);
        // Comes before Initialize so that its notice is recorded, and before the early return so
        // that an unstarted network is heard as well.
        Listen();
        if (!start) return;
        Network.Initialize(new AdMediationConfiguration(BannerUnit,
            (networks ?? ["Alpha Ads"]).Select(n => new MediatedNetwork(n)).ToArray()));
        Network.EnableLocationSupport();
        // Parts are loaded per format and unit. A request that pairs a unit with another format
        // fails, even though the unit id is known.
        Network.LoadComponents(AdUnitFormat.Banner, BannerUnit);
        Network.LoadComponents(AdUnitFormat.Interstitial, InterstitialUnit);
        Network.LoadComponents(AdUnitFormat.RewardedVideo, RewardedUnit);
        // With no start latency this frame completes the start. With a longer InitLatency the
        // network is still starting when the constructor returns.
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public SimulatedAdNetwork Network { get; }
    public IReadOnlyList<string> Notices => _notices;
    public IReadOnlyList<string> Log => _log;

    /// <summary>Settings where everything fills at once and nothing is left to chance.</summary>
    public static AdNetworkSettings Instant(float adLength = 5f, float closeAfter = 3f) => new()
    {
        InitLatency = 0f,
        Banner = new AdFormatSettings { FillRate = 1f, LoadLatency = 0f },
        Interstitial = new AdFormatSettings { FillRate = 1f, LoadLatency = 0f, AdLength = adLength, CloseOfferedAfter = closeAfter },
        RewardedVideo = new AdFormatSettings { FillRate = 1f, LoadLatency = 0f, AdLength = adLength, CloseOfferedAfter = closeAfter, RevenuePerImpression = 0.0005 },
    };

    /// <summary>
    /// This only asks. The answer comes as a notice in a later frame, so callers step the host
    /// afterwards.
    /// </summary>
    public void Request(AdUnitFormat format)
    {
        switch (format)
        {
            case AdUnitFormat.Banner:
                Network.RequestBanner(BannerUnit, BannerPosition.BottomCenter, BannerSize.Standard, "", "");
                break;
            case AdUnitFormat.Interstitial:
                Network.RequestInterstitial(InterstitialUnit, "", "");
                break;
            default:
                Network.RequestRewardedVideo(RewardedUnit, "");
                break;
        }
    }

    /// <summary>Loads an ad of the format and puts it on screen.</summary>
    public void Show(AdUnitFormat format)
    {
        // Meant for the two full-screen formats, since anything but Interstitial goes to
        // ShowRewardedVideo below. The step after the request is needed because an ad must be
        // loaded before it can be shown, and it is enough only when LoadLatency is 0.
        Request(format);
        Host.Step();
        if (format == AdUnitFormat.Interstitial) Network.ShowInterstitial(InterstitialUnit);
        else Network.ShowRewardedVideo(RewardedUnit);
        Host.Step();
    }

    public void PressEscape()
    {
        Host.Script.Tap(RingMerge.Engine.Input.Key.Escape);
        Host.Step();
    }

    public void ClickClose()
    {
        // Aims at the middle of the button, half its size in from its corner. The click is sent
        // even when no close is on offer, which lets a test prove that it is ignored.
        Host.Script.PointerPosition = FullScreenAdView.CloseButtonPosition + FullScreenAdView.CloseButtonSize / 2;
        Host.Script.Click();
        Host.Step();
    }

    /// <summary>
    /// The added space ends the word, so "Reward" counts "Reward rewarded-unit reward 1" but not
    /// "RewardedShown rewarded-unit".
    /// </summary>
    public int Count(string notice) => _notices.Count(n => n.StartsWith(notice + " ", StringComparison.Ordinal));

    public void ClearNotices() => _notices.Clear();

    private void Listen()
    {
        // Every line starts with a notice word and then the unit. Count and the tests match on
        // that text, so a changed word must be changed there too.
        var n = Network;
        n.Initialized += u => _notices.Add($"Initialized {u}");
        n.ImpressionTracked += (u, i) => _notices.Add($"Impression {u} {i.NetworkName} {i.PublisherRevenue}");
        n.BannerLoaded += (u, h) => _notices.Add($"BannerLoaded {u} {h}");
        n.BannerFailed += (u, e) => _notices.Add($"BannerFailed {u} {e}");
        n.InterstitialLoaded += u => _notices.Add($"InterstitialLoaded {u}");
        n.InterstitialFailed += (u, e) => _notices.Add($"InterstitialFailed {u} {e}");
        n.InterstitialShown += u => _notices.Add($"InterstitialShown {u}");
        n.InterstitialDismissed += u => _notices.Add($"InterstitialDismissed {u}");
        n.InterstitialExpired += u => _notices.Add($"InterstitialExpired {u}");
        n.RewardedVideoLoaded += u => _notices.Add($"RewardedLoaded {u}");
        n.RewardedVideoFailed += (u, e) => _notices.Add($"RewardedFailed {u} {e}");
        n.RewardedVideoFailedToPlay += (u, e) => _notices.Add($"RewardedFailedToPlay {u} {e}");
        n.RewardedVideoShown += u => _notices.Add($"RewardedShown {u}");
        n.RewardedVideoClosed += u => _notices.Add($"RewardedClosed {u}");
        n.RewardedVideoExpired += u => _notices.Add($"RewardedExpired {u}");
        n.RewardedVideoClicked += u => _notices.Add($"RewardedClicked {u}");
        n.RewardedVideoReceivedReward += (u, label, amount) => _notices.Add($"Reward {u} {label} {amount}");
    }

    public void Dispose()
    {
        Host.Dispose();
        PlatformLog.SetSink(null);
    }
}
