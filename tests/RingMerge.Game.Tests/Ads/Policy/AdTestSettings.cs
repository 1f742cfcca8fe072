/*
 * Supplies the ad units and settings the policy tests share, and installs the policy controller
 * with them. The network is created from UnitIds and the controller from Settings, and both draw
 * on Units, so the ids agree.
 */
using RingMerge.Engine.Core;
using RingMerge.Game.Ads.Mediation;
using RingMerge.Game.Ads.Policy;
using RingMerge.Platform.Ads;
using RingMerge.Platform.Devices;

namespace RingMerge.Game.Tests.Ads.Policy;

/// <summary>The ad units of the test app, under the bundle id the stand-in device reports.</summary>
public static class AdTestSettings
{
    public static readonly AdUnit Units = new("test-banner", "test-interstitial", "test-rewarded");

    public static string[] UnitIds => [Units.BannerKey, Units.InterstitialKey, Units.RewardedKey];

    public static KesAdSettings Settings()
    {
        var platforms = new Platforms { [AdEnvironment.Production] = Units };
        return new KesAdSettings
        {
            AdUnitKeys = new AdUnitKeys { [new RecordingAppServices().BundleId] = new PlatformSettings(platforms, platforms) },
            NetworkConfigurations = [new MediatedNetworkConfiguration(true, new MediatedNetwork("Test network"))],
        };
    }

    public static KesAdController Install(GameContext context, SimulatedAdNetwork network) =>
        KesAdController.Install(context, network, Settings());
}
