namespace RingMerge.Platform.Ads;

/// <summary>The three kinds of ad unit the mediation layer serves.</summary>
public enum AdUnitFormat
{
    Banner,
    Interstitial,
    RewardedVideo,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>The largest banner the app accepts, in points.</summary>
public readonly record struct BannerSize(int Width, int Height)
{
    public static readonly BannerSize Standard = new(320, 50);
}

/// <summary>One ad network the mediation layer may fill from, with the options it is started with.</summary>
public sealed record MediatedNetwork(string Name, IReadOnlyDictionary<string, string> Options)
{
    public MediatedNetwork(string name) : this(name, new Dictionary<string, string>()) { }
}

/// <summary>What the mediation layer is started with.</summary>
public sealed record AdMediationConfiguration(
    string AdUnitId,
    IReadOnlyList<MediatedNetwork> Networks,
    bool AllowLegitimateInterest = true,
    bool Logging = false);

/// <summary>What the mediation layer reports about one impression.</summary>
public sealed record AdImpression(
    string? JsonRepresentation,
    string NetworkName,
    string AdGroupType,
    string AdUnitFormat,
    double? PublisherRevenue);

/// <summary>
/// The ad mediation layer as the app's ad wrapper calls it: start it, load the parts for a format,
/// request, show and hide ads, and hear back through its notices. Every notice is raised on the
/// engine's main thread, during a frame, never from inside one of these calls.
/// </summary>
public interface IAdMediationSdk
{
    bool IsInitialized { get; }

    event Action<string>? Initialized;
    event Action<string, AdImpression>? ImpressionTracked;

    event Action<string, float>? BannerLoaded;
    event Action<string, string>? BannerFailed;

    event Action<string>? InterstitialLoaded;
    /// <summary>The unit and the error code as text.</summary>
    event Action<string, string>? InterstitialFailed;
    event Action<string>? InterstitialShown;
    event Action<string>? InterstitialDismissed;
    event Action<string>? InterstitialExpired;

    event Action<string>? RewardedVideoLoaded;
    event Action<string, string>? RewardedVideoFailed;
    event Action<string, string>? RewardedVideoFailedToPlay;
    event Action<string>? RewardedVideoShown;
    event Action<string>? RewardedVideoClosed;
    event Action<string>? RewardedVideoExpired;
    event Action<string>? RewardedVideoClicked;
    /// <summary>The unit, the reward's label and its amount.</summary>
    event Action<string, string, float>? RewardedVideoReceivedReward;

    void Initialize(AdMediationConfiguration configuration);
    void EnableLocationSupport();

    /// <summary>Loads what one format needs for one unit; requests for a unit whose parts were not loaded fail.</summary>
    void LoadComponents(AdUnitFormat format, string adUnitId);

    void RequestBanner(string adUnitId, BannerPosition position, BannerSize maxSize, string keywords, string userDataKeywords);
    void ShowBanner(string adUnitId, bool show);
    void SetBannerAutoRefresh(string adUnitId, bool enabled);

    void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords);
    void ShowInterstitial(string adUnitId);

    void RequestRewardedVideo(string adUnitId, string keywords);
    void ShowRewardedVideo(string adUnitId);
}
