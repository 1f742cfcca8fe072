/*
 * Checks when banner ads are requested again and when they are on screen. A test scripts the
 * network's answers in order, starts the rig and runs it until a notice or state appears, then
 * reads the notices, their times and the visibility flags. Having a banner loaded and showing it
 * are separate states: a load alone shows nothing, and a failed refresh leaves the shown banner
 * up.
 */
using RingMerge.Game.Ads;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.Ads.Mediation;

public sealed class BannerTests
{
    private const string Failed = "AdRequestResult Banner NoFill";
    private const string Filled = "AdRequestResult Banner Fill";

    [Fact]
    public void Failures_in_a_row_wait_longer_each_time_up_to_thirty_seconds_and_a_load_starts_over()
    {
        var no = new ScriptedAdOutcome(AdOutcomeKind.NoFill);
        var fill = new ScriptedAdOutcome(AdOutcomeKind.Fill);
        using var rig = new KesAdRig(KesAdRig.Instant() with { BannerRefreshInterval = 5f });
        // Answers are used in this order: six failures, the fill that resets the wait, then one
        // more failure and fill for the second half.
        rig.Network.Script(AdUnitFormat.Banner, no, no, no, no, no, no, fill, no, fill);
        rig.Start(true, false, false);

        // The waits add up to 130 seconds, plus up to about a second each for the queue, which
        // fits within 150.
        Assert.True(rig.RunUntil(() => rig.Count(Filled) == 1, 150f));
        Assert.Equal(5f, rig.Ads.BannerRequestDelay);
        var results = rig.Notices.Where(n => n.StartsWith("AdRequestResult Banner", StringComparison.Ordinal)).ToArray();
        Assert.Equal([Failed, Failed, Failed, Failed, Failed, Failed, Filled], results);
        AssertGaps(rig, [10, 15, 20, 25, 30, 30]);

        // A shown banner refreshes; its next failure waits the shortest back-off again.
        rig.ClearNotices();
        rig.Ads.ToggleBannerVisibility(true);
        Assert.True(rig.RunUntil(() => rig.Count(Filled) == 1, 30f));
        AssertGaps(rig, [10]);
    }

    // Each result after a failure comes the back-off later, give or take the queue's one-second step.
    private static void AssertGaps(KesAdRig rig, double[] delays)
    {
        var times = rig.TimesOf(Failed).Concat(rig.TimesOf(Filled)).Order().ToArray();
        // Each gap lies between two results, so there is one result more than there are delays.
        Assert.Equal(delays.Length + 1, times.Length);
        for (var i = 0; i < delays.Length; i++)
            Assert.InRange(times[i + 1] - times[i], delays[i], delays[i] + 1.1);
    }

    [Fact]
    public void A_banner_waits_to_be_asked_for_and_hides_even_after_its_refresh_failed()
    {
        using var rig = new KesAdRig(KesAdRig.Instant() with { BannerRefreshInterval = 5f });
        rig.Start(true, false, false);
        Assert.True(rig.RunUntil(() => rig.Ads.IsBannerReady));
        // Loaded before anyone asked: hidden.
        rig.Host.Step();
        Assert.False(rig.Ads.IsBannerVisible);
        Assert.False(rig.Network.Banner.IsShowing);
        Assert.Equal([AdFormat.Banner], rig.Reports.Formats);

        rig.Ads.StartBannerAd();
        rig.Host.Step();
        Assert.True(rig.Ads.IsBannerVisible);
        Assert.True(rig.Network.Banner.IsShowing);

        // An error is reported as Fail, apart from the NoFill of an empty answer.
        rig.Network.Script(AdUnitFormat.Banner, new ScriptedAdOutcome(AdOutcomeKind.Error));
        Assert.True(rig.RunUntil(() => rig.Count("AdRequestResult Banner Fail") == 1, 10f));
        Assert.False(rig.Ads.IsBannerReady);
        Assert.True(rig.Network.Banner.IsShowing);

        // Nothing is ready at this point, so hiding must not depend on IsBannerReady, or the old
        // banner would stay up.
        rig.Ads.ToggleBannerVisibility(false);
        rig.Host.Step();
        Assert.False(rig.Ads.IsBannerVisible);
        Assert.False(rig.Network.Banner.IsShowing);
        Assert.Equal("BannerVisibility False", rig.Notices.Last());
    }
}
