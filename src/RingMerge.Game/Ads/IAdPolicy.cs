namespace RingMerge.Game.Ads;

/// <summary>What the game flow asks of the ad policy.</summary>
public interface IAdPolicy
{
    DateTime InterstitialLastShownAt { get; set; }
    /// <summary>Seconds between interstitials.</summary>
    float CurrentInterstitialCooldown { get; }
    bool ForcedAdsActive { get; }
    /// <summary>Raised with the ad format when an ad actually starts.</summary>
    event Action<string>? AdStarted;
    void StartBanner();
    /// <summary>Asks for an interstitial; "AdStarted" when one starts, another result otherwise.</summary>
    string TryStartInterstitial();
}

/// <summary>No ad network yet: banners do nothing and no interstitial ever starts.</summary>
public sealed class NoAds : IAdPolicy
{
    public const string NotReady = "NotReady";

    public DateTime InterstitialLastShownAt { get; set; } = DateTime.MinValue;
    public float CurrentInterstitialCooldown => 0f;
    public bool ForcedAdsActive => false;
    public event Action<string>? AdStarted { add { } remove { } }
    public void StartBanner() { }
    public string TryStartInterstitial() => NotReady;
}
