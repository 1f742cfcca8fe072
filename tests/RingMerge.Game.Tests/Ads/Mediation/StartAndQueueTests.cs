/*
 * Checks when the ad layer starts and how its queue of cache actions is worked off. The first
 * tests cover bad settings, a missing connection and repeated toggling; the last covers the
 * queue's order, pace and dependence on the connection. Several tests switch the static connection
 * flag after building the rig, because the rig's constructor turns it on. Log lines and their
 * times serve as evidence of what ran and when.
 */
using RingMerge.Game.Ads.Mediation;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Platform.Ads;
using static RingMerge.Game.Tests.Ads.Mediation.KesAdRig;

namespace RingMerge.Game.Tests.Ads.Mediation;

public sealed class StartAndQueueTests
{
    /// <summary>
    /// The first value picks how the settings are spoiled, the second is the log text expected for
    /// it.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "bundle", "Bundle id does NOT exist in Ad Settings! Skip Initialization..." },
        { "environment", "Test environment does NOT exist in IOS for com.ringmerge.test bundle! Check KestroAd settings." },
        { "units", "AdUnitId is EMPTY. Please enter valid keys on KestroAd!" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Settings_without_units_for_this_app_leave_ads_off(string missing, string error)
    {
        // Each case breaks one step of the lookup and keeps the rest intact: the same units under
        // another bundle id, an environment that has no entry, or an entry whose keys are
        // replaced. That way each error can be told from the others.
        using var rig = new KesAdRig(settings: s => missing switch
        {
            "bundle" => s with { AdUnitKeys = new AdUnitKeys { ["com.other.app"] = s.AdUnitKeys.Values.Single() } },
            "environment" => s with { Environment = AdEnvironment.Test },
            _ => WithEmptyUnits(s),
        });
        rig.Ads.ToggleAds(true, true, true);
        rig.Run(3f);

        // Log lines carry a prefix ending in a colon and a space, so only the end is compared.
        Assert.Contains(rig.Lines, l => l.EndsWith(": " + error, StringComparison.Ordinal));
        Assert.False(rig.Network.IsInitialized);
        Assert.False(rig.Ads.IsInitialized);
        Assert.Empty(rig.Notices);
        Assert.Empty(rig.LinesWith("Caching"));
    }

    private static KesAdSettings WithEmptyUnits(KesAdSettings s)
    {
        var empty = new AdUnit("", "", "");
        // Single throws unless the settings hold exactly one bundle, as the rig's defaults do.
        var bundle = s.AdUnitKeys.Keys.Single();
        return s with { AdUnitKeys = new AdUnitKeys { [bundle] = new PlatformSettings(new Platforms { [AdEnvironment.Production] = empty }, new Platforms()) } };
    }

    [Fact]
    public void The_layer_starts_once_online_with_the_desktop_taking_the_ios_units_and_only_enabled_networks()
    {
        using var rig = new KesAdRig();
        InternetConnectionController.HasConnection = false;
        var ran = 0;
        // Registered before the layer can start, so the action has to be kept until it does; it
        // then runs once.
        rig.Ads.DoAfterInitialized(() => ran++);
        rig.Ads.ToggleAds(true, true, true);
        rig.Run(3f);
        Assert.False(rig.Network.IsInitialized);

        InternetConnectionController.HasConnection = true;
        Assert.True(rig.RunUntil(() => rig.Ads.IsInitialized));
        Assert.Equal(1, ran);
        Assert.Equal(BannerUnit, rig.Ads.BannerAdUnit);
        // The settings list two networks, and the disabled one must not reach the simulated
        // network.
        Assert.Equal([NetworkName], rig.Network.Networks.Select(n => n.Name));
        Assert.True(rig.Network.LocationSupportEnabled);
        Assert.Single(rig.LinesWith($"Simulated ad network has been initialized with {BannerUnit} id."));

        rig.Ads.ToggleAds(true, true, true);
        Assert.Single(rig.LinesWith("Simulated ad network is ALREADY initialized. Skipping..."));
        // With the layer already started the action runs within the call, so no step is needed
        // before the count is read.
        rig.Ads.DoAfterInitialized(() => ran++);
        Assert.Equal(2, ran);
    }

    [Fact]
    public void Cache_actions_run_one_a_second_oldest_first_only_while_online_and_on_real_time()
    {
        using var rig = new KesAdRig();
        // Stops scaled time, so a queue paced by it would never advance and the later checks would
        // fail.
        rig.Host.Time.TimeScale = 0f;
        rig.Ads.ToggleAds(true, true, true);
        // Gone offline in the same frame: at most the first action got out.
        InternetConnectionController.HasConnection = false;
        // A count and not a fixed 0, because the first action may run as soon as the layer starts,
        // before the connection is dropped.
        var before = rig.LinesWith("Caching").Count;
        rig.Run(5f);
        Assert.Equal(before, rig.LinesWith("Caching").Count);
        Assert.InRange(before, 0, 1);

        var online = rig.Now;
        InternetConnectionController.HasConnection = true;
        rig.Run(4f);

        var caching = rig.LinesWith("Caching");
        // The order is interstitial, rewarded video, banner, which differs from the argument order
        // of ToggleAds.
        Assert.Collection(caching,
            l => Assert.EndsWith(": Caching interstitial", l.Line),
            l => Assert.Contains(": Caching rewarded video. IsRewardedWatchable: ", l.Line),
            l => Assert.EndsWith(": Caching Banner", l.Line));
        // The margin below 1 s allows for small differences in the recorded times.
        for (var i = 1; i < caching.Count; i++) Assert.True(caching[i].At - caching[i - 1].At >= 0.99, "two cache actions ran within a second");
        // Skips the action that may have run before the connection was dropped. If before is 1,
        // the two remaining lines must be dated after the return online.
        Assert.All(caching.Skip(before), l => Assert.True(l.At >= online, "a cache action ran offline"));
        Assert.True(rig.Ads.IsInterstitialReady && rig.Ads.IsRewardedVideoReady && rig.Ads.IsBannerReady);
        Assert.Equal(0, rig.Ads.QueuedCacheActions);
    }
}
