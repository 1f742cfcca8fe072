/*
 * Drives the interstitial through load, start, show, close, failure and expiry on the rig's
 * simulated network. Most tests begin from Loaded, which returns a rig with an interstitial ready
 * and the notices cleared, and then step time and compare the exact notice sequence. Both the
 * wrapper's notices and the network's full-window state are checked, because an ad that has been
 * started appears only after some steps.
 */
using RingMerge.Game.Ads;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.Ads.Mediation;

public sealed class InterstitialTests
{
    /// <summary>
    /// Clears the notices after loading, so Results holds only what the test itself causes. The log
    /// is not cleared, so lines written during this first load still count in LinesWith.
    /// </summary>
    private static KesAdRig Loaded(AdNetworkSettings? network = null)
    {
        var rig = new KesAdRig(network);
        rig.Start(false, true, false);
        Assert.True(rig.RunUntil(() => rig.Ads.IsInterstitialReady));
        rig.ClearNotices();
        return rig;
    }

    [Fact]
    public void A_start_while_loading_is_attempted_but_refused()
    {
        // The 3 s load keeps the interstitial in its caching state long enough for the start to
        // land there.
        using var rig = new KesAdRig(KesAdRig.Instant().With(AdUnitFormat.Interstitial, f => f with { LoadLatency = 3f }));
        rig.Start(false, true, false);
        Assert.True(rig.RunUntil(() => rig.Ads.IsInterstitialCaching));

        Assert.False(rig.Ads.StartInterstitialAd());
        Assert.Equal(["InterstitialStartAttempted"], rig.Results);
        Assert.Single(rig.LinesWith("Interstitial is NOT available yet!"));
    }

    [Fact]
    public void A_start_takes_the_ad_at_once_so_a_second_is_refused_and_one_ad_shows_once_until_dismissed()
    {
        using var rig = Loaded();
        Assert.True(rig.Ads.StartInterstitialAd());
        Assert.False(rig.Ads.IsInterstitialReady);
        Assert.False(rig.Ads.StartInterstitialAd());
        // The second start found it neither ready nor loading: not even an attempt.
        Assert.Equal(["InterstitialStartAttempted"], rig.Results);

        // The start is accepted before the ad is on screen; AdStarted and the watch report are
        // expected only after stepping.
        rig.Run(0.5f);
        Assert.Equal(["InterstitialStartAttempted", "AdStarted Interstitial"], rig.Results);
        Assert.Equal([AdFormat.Interstitial], rig.Reports.Formats);
        Assert.True(rig.Network.FullScreen.IsShowing);

        // With the 0.5 s above, about 1.5 s have passed: beyond the 1 s after which the close is
        // offered, but short of the full 5 s. Escape therefore closes it early, and an
        // interstitial still finishes as Watched.
        rig.Run(1f);
        rig.PressEscape();
        Assert.Equal(["InterstitialStartAttempted", "AdStarted Interstitial", "AdFinished Interstitial Watched"], rig.Results);
        Assert.False(rig.Network.FullScreen.IsShowing);
        Assert.Single(rig.Reports.Formats);
        Assert.True(rig.RunUntil(() => rig.Ads.IsInterstitialReady, 3f), "a dismissed interstitial is cached again");
    }

    [Fact]
    public void One_that_fails_after_showing_reports_a_failed_load_and_no_finish()
    {
        using var rig = Loaded(KesAdRig.Instant().With(AdUnitFormat.Interstitial,
            f => f with { Script = [new ScriptedAdOutcome(AdOutcomeKind.FailAfterShow)] }));
        Assert.True(rig.Ads.StartInterstitialAd());
        // The failure arrives as an AdRequestResult, not as an AdFinished, so code waiting only
        // for a finish would not hear of it.
        Assert.True(rig.RunUntil(() => rig.Count("AdRequestResult Interstitial Fail") == 1, 2f));
        Assert.Equal(["InterstitialStartAttempted", "AdStarted Interstitial", "AdRequestResult Interstitial Fail"], rig.Results);
        Assert.False(rig.Network.FullScreen.IsShowing);
        Assert.True(rig.RunUntil(() => rig.Ads.IsInterstitialReady, 3f), "a failed interstitial is cached again");
    }

    [Fact]
    public void An_expired_one_is_no_longer_ready_and_is_cached_again()
    {
        using var rig = Loaded(KesAdRig.Instant().With(AdUnitFormat.Interstitial, f => f with { ExpiryAfterLoad = 1f }));
        Assert.True(rig.RunUntil(() => !rig.Ads.IsInterstitialReady, 2f));
        Assert.Single(rig.LinesWith("Interstitial Expired"));
        Assert.False(rig.Ads.StartInterstitialAd());
        Assert.True(rig.RunUntil(() => rig.Ads.IsInterstitialReady, 2f));
        // The first line comes from the load inside Loaded and the second from the reload after
        // expiry.
        Assert.Equal(2, rig.LinesWith(": Caching interstitial").Count);
    }
}
