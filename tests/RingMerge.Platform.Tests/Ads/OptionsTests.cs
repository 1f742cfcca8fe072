/*
 * Tests how text options turn into ad settings. Apply takes the current settings, an option name
 * and a value, and gives back either new settings with no error or no settings with a reason. A
 * value may start with a format name and "=" to reach that format alone; without one, as with the
 * fill rate here, it goes to all three.
 */
using RingMerge.Platform.Ads;
using Xunit;

namespace RingMerge.Platform.Tests.Ads;

public class OptionsTests
{
    [Fact]
    public void Options_set_one_format_or_all_of_them()
    {
        var settings = new AdNetworkSettings();
        foreach (var (option, value) in new[]
        {
            ("--ad-fill-rate", "0.5"),
            ("--ad-length", "rewarded=30"),
            ("--ad-revenue", "banner=none"),
            ("--ad-seed", "42"),
            ("--ad-script", "interstitial=no-fill,fail-after-show"),
            ("--ad-script", "rewarded=reward-after-close:0.1"),
        })
        {
            var (next, error) = AdNetworkOptions.Apply(settings, option, value);
            Assert.Null(error);
            // Each result feeds the next call, so the options add up. The two scripts both survive
            // because they name different formats.
            settings = next!;
        }

        Assert.All([settings.Banner, settings.Interstitial, settings.RewardedVideo], f => Assert.Equal(0.5f, f.FillRate));
        Assert.Equal(30f, settings.RewardedVideo.AdLength);
        // Still the default, as the length of 30 was given for rewarded video only.
        Assert.Equal(5f, settings.Interstitial.AdLength);
        // "none" clears the revenue to null, and only for the banner.
        Assert.Null(settings.Banner.RevenuePerImpression);
        Assert.NotNull(settings.Interstitial.RevenuePerImpression);
        Assert.Equal(42, settings.Seed);
        Assert.Equal([new(AdOutcomeKind.NoFill), new(AdOutcomeKind.FailAfterShow)], settings.Interstitial.Script);
        Assert.Equal([ScriptedAdOutcome.RewardAfterClose(0.1f)], settings.RewardedVideo.Script);
        Assert.Empty(settings.Banner.Script);
    }

    /// <summary>
    /// In order: not a number, an unknown format name, a seed that is not whole, an unknown
    /// outcome, and a late reward without the delay that "reward-after-close:0.1" carries.
    /// </summary>
    [Theory]
    [InlineData("--ad-fill-rate", "lots")]
    [InlineData("--ad-length", "video=3")]
    [InlineData("--ad-seed", "1.5")]
    [InlineData("--ad-script", "rewarded=sometimes")]
    [InlineData("--ad-script", "rewarded=reward-after-close")]
    public void A_value_it_cannot_read_is_refused_with_the_reason(string option, string value)
    {
        var (settings, error) = AdNetworkOptions.Apply(new AdNetworkSettings(), option, value);
        Assert.Null(settings);
        Assert.Contains(option, error);
    }
}
