namespace RingMerge.Game.Ads;

/// <summary>The kinds of ad unit; the numbers are the ones reports carry.</summary>
public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}
