/*
 * Tests the banner's place on screen, its hiding, and what happens when a refresh finds no ad.
 * Both tests request a banner through the rig, step a frame so that it loads, and then check the
 * banner view along with the drawn texts or the notices.
 */
using RingMerge.Platform.Ads;
using Xunit;

namespace RingMerge.Platform.Tests.Ads;

public class BannerTests
{
    [Fact]
    public void A_loaded_banner_shows_above_the_play_screens_bottom_controls_until_hidden()
    {
        using var rig = new AdRig(AdRig.Instant(), networks: ["Alpha Ads"]);
        rig.Request(AdUnitFormat.Banner);
        rig.Host.Step();

        Assert.Contains("BannerLoaded banner-unit 50", rig.Notices);
        var banner = rig.Network.Banner;
        Assert.True(banner.IsShowing);
        // Position is the top left corner, so adding the height gives the bottom edge, which must
        // stay BottomKeptClear above the bottom of the screen.
        Assert.Equal(1920 - BannerAdView.BottomKeptClear, banner.Position.Y + banner.Size.Y);
        Assert.Equal(540, banner.Position.X + banner.Size.X / 2);
        Assert.Contains("Alpha Ads banner ad", rig.Host.Recording!.Texts);

        rig.Network.ShowBanner(AdRig.BannerUnit, false);
        rig.Host.Step();
        Assert.False(banner.IsShowing);
        Assert.DoesNotContain("Alpha Ads banner ad", rig.Host.Recording!.Texts);
    }

    [Fact]
    public void A_failed_refresh_keeps_the_last_banner_up()
    {
        var settings = AdRig.Instant() with { BannerRefreshInterval = 10f };
        // The first load takes the scripted fill and the refresh takes the no-fill, so the failure
        // hits while a banner is already up.
        using var rig = new AdRig(settings.With(AdUnitFormat.Banner, f => f with { Script = [new(AdOutcomeKind.Fill), new(AdOutcomeKind.NoFill)] }));
        rig.Request(AdUnitFormat.Banner);
        rig.Host.Step();
        rig.Network.SetBannerAutoRefresh(AdRig.BannerUnit, true);
        // Just past the 10 s interval, so one refresh has come due but not a second.
        rig.Host.StepSeconds(10.2f);

        Assert.StartsWith("BannerFailed banner-unit No ads found", rig.Notices[^1]);
        Assert.True(rig.Network.Banner.IsShowing);
    }
}
