using RingMerge.Game.Ads.Mediation;

namespace RingMerge.Game.Ads;

/// <summary>The texts <see cref="IAdPolicy.StartInterstitial"/> answers with.</summary>
public static class StartInterstitialResult
{
    public const string OnCooldown = "OnCooldown";
    public const string AdFailed = "AdFailed";
    public const string AdStarted = "AdStarted";
    /// <summary>Not an answer of the policy: callers use it when the review prompt took the ad's place.</summary>
    public const string RateUs = "RateUs";
}

/// <summary>
/// The game's only door to ads: when they may run, the interstitial cooldown, the forced-ads switch
/// and its timed pause, and the ad notices screens and analytics listen to.
/// </summary>
public interface IAdPolicy
{
    bool IsBannerReady { get; }
    bool IsInterstitialReady { get; }
    bool IsRewardedVideoReady { get; }
    bool IsBannerCaching { get; }
    bool IsInterstitialCaching { get; }
    bool IsRewardedVideoCaching { get; }
    bool IsBannerVisible { get; }
    /// <summary>Online, and a rewarded video is loaded or loading.</summary>
    bool IsRewardedVideoWatchable { get; }

    /// <summary>When the last interstitial closed (UTC).</summary>
    DateTime InterstitialLastShownAt { get; set; }
    /// <summary>Seconds between interstitials now; -1 before the policy started.</summary>
    int CurrentInterstitialCooldown { get; }
    /// <summary>Interstitials are refused before this moment (UTC).</summary>
    DateTime NextInterstitalDate { get; }
    bool IsInterstitialInCooldown { get; }
    double RemainingInterstitialCooldown { get; }
    int ShownInterstitialCount { get; }
    string LastStartInterstitialResult { get; }
    /// <summary>Banners and interstitials run: switched on and not paused.</summary>
    bool IsForcedAdsActive { get; set; }
    DateTime AdsDisabledUntilDate { get; }

    event Action? InterstitialCantBeWatched;
    event Action? DisableForcedAdTimerFinished;
    event Action<AdFormat, AdNetworkResult>? AdRequestResult;
    event Action<AdFormat>? AdStarted;
    event Action<AdFormat, AdUserResult>? AdFinished;
    /// <summary>The reason the video was started with, and how it ended.</summary>
    event Action<string, AdUserResult>? RewardedVideoFinished;
    event Action<bool>? BannerVisibilityStateChanged;
    event Action<bool>? RewardedVideoWatchableStateChanged;
    event Action? InterstitialStartAttempted;
    event Action? StartedToWaitForRewardedVideo;
    event Action? StoppedToWaitForRewardedVideo;

    void StartBanner();
    /// <summary>One of the <see cref="StartInterstitialResult"/> texts.</summary>
    string StartInterstitial();
    void StartRewarded(string reason);
    /// <summary>Shows the banner (when online) or hides it, for screens that cover it.</summary>
    void ToggleBannerVisibility(bool toggle);
    /// <summary>Pauses banners and interstitials; pauses add up and outlive a restart.</summary>
    void DisableForcedAdsFor(int minutes);
    void DisableAllAds();
    void ToggleAds(bool shouldRemoveBanner, bool shouldRemoveInterstitial, bool shouldRemoveRewarded);
}

/// <summary>A game without an ad network: nothing is ever ready and no ad starts.</summary>
public class NoAds : IAdPolicy
{
    public bool IsBannerReady => false;
    public bool IsInterstitialReady => false;
    public bool IsRewardedVideoReady => false;
    public bool IsBannerCaching => false;
    public bool IsInterstitialCaching => false;
    public bool IsRewardedVideoCaching => false;
    public bool IsBannerVisible => false;
    public bool IsRewardedVideoWatchable => false;

    public virtual DateTime InterstitialLastShownAt { get; set; } = DateTime.MinValue;
    public virtual int CurrentInterstitialCooldown => 0;
    public DateTime NextInterstitalDate => DateTime.MinValue;
    public bool IsInterstitialInCooldown => false;
    public double RemainingInterstitialCooldown => 0;
    public int ShownInterstitialCount => 0;
    public string LastStartInterstitialResult { get; private set; } = "";
    public bool IsForcedAdsActive { get => false; set { } }
    public DateTime AdsDisabledUntilDate => DateTime.MinValue;

    public event Action? InterstitialCantBeWatched { add { } remove { } }
    public event Action? DisableForcedAdTimerFinished { add { } remove { } }
    public event Action<AdFormat, AdNetworkResult>? AdRequestResult { add { } remove { } }
    public event Action<AdFormat>? AdStarted { add { } remove { } }
    public event Action<AdFormat, AdUserResult>? AdFinished { add { } remove { } }
    public event Action<string, AdUserResult>? RewardedVideoFinished { add { } remove { } }
    public event Action<bool>? BannerVisibilityStateChanged { add { } remove { } }
    public event Action<bool>? RewardedVideoWatchableStateChanged { add { } remove { } }
    public event Action? InterstitialStartAttempted { add { } remove { } }
    public event Action? StartedToWaitForRewardedVideo { add { } remove { } }
    public event Action? StoppedToWaitForRewardedVideo { add { } remove { } }

    public void StartBanner() { }

    public virtual string StartInterstitial() => LastStartInterstitialResult = StartInterstitialResult.AdFailed;

    public void StartRewarded(string reason) { }
    public void ToggleBannerVisibility(bool toggle) { }
    public void DisableForcedAdsFor(int minutes) { }
    public void DisableAllAds() { }
    public void ToggleAds(bool shouldRemoveBanner, bool shouldRemoveInterstitial, bool shouldRemoveRewarded) { }
}
