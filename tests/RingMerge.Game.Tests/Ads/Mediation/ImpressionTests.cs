/*
 * Checks how the ad layer turns an impression notice into a session report. One test lets the
 * simulated network show a banner and follows the impression through to the rig's recorded reports
 * and notices. The other hands the wrapper an impression directly, with no network run behind it,
 * and expects a log line in place of a report.
 */
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.Ads.Mediation;

public sealed class ImpressionTests
{
    /// <summary>
    /// The reported figure is the revenue times 10,000, so 0.0005 becomes 5, and an impression
    /// without revenue is reported as 0.
    /// </summary>
    public static TheoryData<double?, float> Revenues => new()
    {
        { 0.0005, 5f },
        { null, 0f },
    };

    [Theory]
    [MemberData(nameof(Revenues))]
    public void A_shown_banner_reports_its_impression_in_ten_thousandths(double? revenue, float reported)
    {
        using var rig = new KesAdRig(KesAdRig.Instant().With(AdUnitFormat.Banner, f => f with { RevenuePerImpression = revenue }));
        rig.Start(true, false, false);
        rig.Ads.StartBannerAd();
        Assert.True(rig.RunUntil(() => rig.Reports.Impressions.Count > 0, 5f));

        var impression = Assert.Single(rig.Reports.Impressions);
        Assert.Equal((KesAdRig.NetworkName, "network", "Banner", 1, SimulatedAdNetwork.Version),
            (impression.Network, impression.GroupType, impression.Format, impression.Count, impression.SdkVersion));
        Assert.Equal(reported, impression.Revenue, 4);
        Assert.Single(rig.Notices, $"ImpressionTracked {KesAdRig.BannerUnit} Banner");
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void An_impression_with_empty_json_is_not_reported(string json)
    {
        using var rig = new KesAdRig();
        // The rig was not started, so whatever appears in reports or notices could come from this
        // call alone.
        rig.Ads.OnImpressionTracked(KesAdRig.BannerUnit, new AdImpression(json, KesAdRig.NetworkName, "network", "Banner", 0.0005));

        Assert.Empty(rig.Reports.Impressions);
        Assert.Empty(rig.Notices);
        Assert.Single(rig.LinesWith("JSON Representation is empty!!!"));
    }
}
