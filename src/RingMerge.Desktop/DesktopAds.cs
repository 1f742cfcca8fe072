using RingMerge.Engine.Core;
using RingMerge.Game;
using RingMerge.Game.Ads.Mediation;
using RingMerge.Game.Ads.Policy;
using RingMerge.Platform.Ads;

namespace RingMerge.Desktop;

/// <summary>
/// The desktop game's ads: the simulated network in the window, knowing the app's ad units, and the
/// wrapper and policy over it. The units and networks are the app's settings.
/// </summary>
public static class DesktopAds
{
    public const string NetworkName = "Simulated ad network";

    public static readonly AdUnit ProductionUnits = new("ringmerge-banner", "ringmerge-interstitial", "ringmerge-rewarded");
    public static readonly AdUnit TestUnits = new("ringmerge-test-banner", "ringmerge-test-interstitial", "ringmerge-test-rewarded");

    public static KesAdSettings Settings()
    {
        var platforms = new Platforms { [AdEnvironment.Production] = ProductionUnits, [AdEnvironment.Test] = TestUnits };
        return new KesAdSettings
        {
            AdUnitKeys = new AdUnitKeys { [DesktopServiceSettings.BundleId] = new PlatformSettings(IOS: platforms, Android: platforms) },
            NetworkConfigurations = [new MediatedNetworkConfiguration(true, new MediatedNetwork(NetworkName))],
        };
    }

    /// <summary>Every unit id of <paramref name="settings"/>: the ones the simulated network serves.</summary>
    public static IEnumerable<string> Units(KesAdSettings settings) =>
        settings.AdUnitKeys.Values
            .SelectMany(app => app.IOS.Values.Concat(app.Android.Values))
            .SelectMany(unit => new[] { unit.BannerKey, unit.InterstitialKey, unit.RewardedKey })
            .Where(id => id.Length > 0)
            .Distinct(StringComparer.Ordinal);

    /// <summary>Puts the network on <paramref name="context"/>'s host and gives the context the wrapper and policy over it.</summary>
    public static KesAdController Install(GameContext context, AdNetworkSettings network)
    {
        ArgumentNullException.ThrowIfNull(context);
        var host = context.Host ?? throw new ArgumentException("The desktop's ads need the context's host.", nameof(context));
        var settings = Settings();
        var sdk = SimulatedAdNetwork.Create(host, network, Units(settings));
        return KesAdController.Install(context, sdk, settings);
    }
}
