using RingMerge.Platform.Ads;

namespace RingMerge.Game.Ads.Mediation;

/// <summary>The ad unit ids of one app on one platform in one environment; an empty id turns its format off.</summary>
public sealed record AdUnit(string BannerKey, string InterstitialKey, string RewardedKey);

/// <summary>One platform's ad units, by environment.</summary>
public sealed class Platforms : Dictionary<AdEnvironment, AdUnit>
{
}

/// <summary>One app's ad units on each platform.</summary>
public sealed record PlatformSettings(Platforms IOS, Platforms Android);

/// <summary>Every app's ad units, by bundle id.</summary>
public sealed class AdUnitKeys : Dictionary<string, PlatformSettings>
{
    public AdUnitKeys() : base(StringComparer.Ordinal) { }
}

/// <summary>One ad network the mediation may fill from; only enabled ones are passed on at start.</summary>
public sealed record MediatedNetworkConfiguration(bool Enabled, MediatedNetwork Network);

/// <summary>The ad wrapper's app settings, filled by the composition root.</summary>
public sealed record KesAdSettings
{
    public AdUnitKeys AdUnitKeys { get; init; } = new();
    public AdEnvironment Environment { get; init; } = AdEnvironment.Production;
    public BannerPosition BannerPosition { get; init; } = BannerPosition.BottomCenter;
    /// <summary>Seconds a rewarded request waits for a video still loading before it gives up.</summary>
    public int RewardedVideoWaitTimeout { get; init; } = 5;
    public IReadOnlyList<MediatedNetworkConfiguration> NetworkConfigurations { get; init; } = [];
    /// <summary>The mediation layer's version, as impression reports carry it.</summary>
    public string SdkVersion { get; init; } = SimulatedAdNetwork.Version;
}
