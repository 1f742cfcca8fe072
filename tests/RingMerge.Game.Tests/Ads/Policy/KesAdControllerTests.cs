/*
 * Tests the policy that decides whether an interstitial may start, above the wrapper that loads
 * and shows it. The launch gate, the cooldown after a watched ad and a stored pause of forced ads
 * each hold a start back, and StartInterstitial's result tells a cooldown from a failure. Most
 * tests use Started, which steps past the launch gate so that only the rule under test can refuse.
 * State that must outlive a run sits in the key-value store, so a second rig on the same store
 * acts as a restart.
 */
using RingMerge.Engine.Storage;
using RingMerge.Game.Ads;
using RingMerge.Game.Ads.Mediation;
using RingMerge.Game.Ads.Policy;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.Ads.Policy;

public sealed class KesAdControllerTests
{
    [Theory]
    [InlineData(true, 120)]    // the first run after install waits longer
    [InlineData(false, 30)]
    public void No_interstitial_starts_before_the_launch_gate_and_one_starts_after_it(bool firstRun, int gate)
    {
        var store = new InMemoryKeyValueStore();
        // A stored 0 marks a later run; with the key absent the controller treats this as the
        // first run.
        if (!firstRun) store.SetInt(KesAdController.FirstTimeKey, 0);
        using var rig = new AdPolicyRig(store);
        var refusals = 0;
        var attempts = 0;
        rig.Policy.InterstitialCantBeWatched += () => refusals++;
        rig.Policy.InterstitialStartAttempted += () => attempts++;

        Assert.Equal(gate, rig.Policy.CurrentInterstitialCooldown);
        // Stops just short of the gate, at about 118 s or 28 s. The ad is already loaded, so the
        // refusal can only be the cooldown.
        rig.StepSeconds(gate - 2);
        Assert.True(rig.Policy.IsInterstitialReady);
        Assert.Equal(StartInterstitialResult.OnCooldown, rig.Policy.StartInterstitial());
        // The refusal is announced by the policy, and no start attempt is made.
        Assert.Equal((1, 0), (refusals, attempts));

        rig.StepSeconds(3);
        Assert.Equal(StartInterstitialResult.AdStarted, rig.Policy.StartInterstitial());
        Assert.Equal(StartInterstitialResult.AdStarted, rig.Policy.LastStartInterstitialResult);
        Assert.True(rig.Host.StepUntil(() => rig.Network.FullScreen.IsShowing, 1f));
        // The default of -1 tells a missing key from a stored 0, so this shows that the first run
        // has marked itself as done.
        Assert.Equal(0, store.GetInt(KesAdController.FirstTimeKey, -1));
    }

    [Fact]
    public void A_late_interstitial_cooldown_moves_the_launch_gate_as_if_it_had_been_known_at_launch()
    {
        var store = new InMemoryKeyValueStore();
        store.SetInt(KesAdController.FirstTimeKey, 0);
        using var rig = new AdPolicyRig(store);
        var gate = rig.Policy.NextInterstitalDate;

        rig.StepSeconds(3);
        AdPolicyRig.ReceiveRemoteSettings("""{"interstitialCooldown":45}""");

        Assert.Equal(45, rig.Policy.CurrentInterstitialCooldown);
        // The gate moves by the difference, 45 - 30 = 15 s, and so still counts from launch.
        // Counting 45 s from the reply at 3 s would put it 3 s too late.
        Assert.Equal(gate.AddSeconds(15), rig.Policy.NextInterstitalDate);
        // About 43 s after launch: past the old 30 s gate, but before the new one at 45 s.
        rig.StepSeconds(40);
        Assert.Equal(StartInterstitialResult.OnCooldown, rig.Policy.StartInterstitial());
    }

    [Fact]
    public void A_watched_interstitial_counts_once_and_its_cooldown_runs_from_the_close()
    {
        using var rig = Started();
        Assert.Equal(StartInterstitialResult.AdStarted, rig.Policy.StartInterstitial());
        rig.CloseFullScreenAd();

        var closedAt = rig.Now;
        Assert.Equal(1, rig.Policy.ShownInterstitialCount);
        Assert.Equal(1, rig.Store.GetInt(KesAdController.ShownInterstitialCountKey, 0));
        Assert.Equal(30, rig.Policy.CurrentInterstitialCooldown);
        // The ad can be closed only after 1 s on screen, so a cooldown counted from the start
        // would leave about 29 s or less and miss this range.
        Assert.InRange((rig.Policy.NextInterstitalDate - closedAt).TotalSeconds, 29.8, 30.2);
        Assert.Equal(StartInterstitialResult.OnCooldown, rig.Policy.StartInterstitial());
    }

    [Fact]
    public void An_interstitial_that_fails_after_showing_neither_counts_nor_restarts_the_cooldown()
    {
        using var rig = Started(network: Interstitials(f => f with { Script = [new ScriptedAdOutcome(AdOutcomeKind.FailAfterShow)] }));
        // Taken before the start, so the comparison below shows that a failed ad leaves the gate
        // where it was.
        var gate = rig.Policy.NextInterstitalDate;
        Assert.Equal(StartInterstitialResult.AdStarted, rig.Policy.StartInterstitial());
        rig.StepSeconds(2);

        Assert.False(rig.Network.FullScreen.IsShowing);
        Assert.Equal(0, rig.Policy.ShownInterstitialCount);
        Assert.Equal(gate, rig.Policy.NextInterstitalDate);
    }

    [Fact]
    public void An_interstitial_that_is_not_loaded_fails_and_leaves_the_cooldown_alone()
    {
        using var rig = Started(network: Interstitials(f => f with { FillRate = 0f }));
        var gate = rig.Policy.NextInterstitalDate;

        Assert.False(rig.Policy.IsInterstitialReady);
        // Started is past the gate, so the answer is AdFailed and not OnCooldown.
        Assert.Equal(StartInterstitialResult.AdFailed, rig.Policy.StartInterstitial());
        Assert.Equal(gate, rig.Policy.NextInterstitalDate);
    }

    [Fact]
    public void Two_ten_minute_pauses_add_up_to_twenty_minutes_and_outlive_a_restart()
    {
        var store = new InMemoryKeyValueStore();
        DateTime until;
        // The first rig is disposed at the end of this block, before the second opens the same
        // store.
        using (var rig = Started(store: store))
        {
            var from = rig.Now;
            rig.Policy.DisableForcedAdsFor(10);
            rig.StepSeconds(60);
            rig.Policy.DisableForcedAdsFor(10);

            until = rig.Policy.AdsDisabledUntilDate;
            // The second pause is added to the end of the first and not to the current time:
            // called one minute in, it gives 20 minutes from the first call, not 11.
            Assert.Equal(from.AddMinutes(20), until, TimeSpan.FromMilliseconds(1));
            Assert.False(rig.Policy.IsForcedAdsActive);
            Assert.False(rig.Network.Banner.IsShowing);
        }

        using var next = new AdPolicyRig(store, launch: until.AddMinutes(-5));
        // Stored to the second.
        Assert.Equal(until, next.Policy.AdsDisabledUntilDate, TimeSpan.FromSeconds(1));
        Assert.False(next.Policy.IsForcedAdsActive);
        // Steps past the 30 s launch gate, so the AdFailed below comes from the pause and not from
        // the cooldown.
        next.StepSeconds(40);
        Assert.Equal(StartInterstitialResult.AdFailed, next.Policy.StartInterstitial());

        var finished = 0;
        next.Policy.DisableForcedAdTimerFinished += () => finished++;
        // The run began 5 minutes before the pause ends and has already used 40 s, so these 300 s
        // carry it past the end. The notice must come once although time goes on after it.
        next.StepSeconds(5 * 60);
        Assert.Equal(1, finished);
        Assert.True(next.Policy.IsForcedAdsActive);
        next.StepSeconds(5);
        Assert.Equal(StartInterstitialResult.AdStarted, next.Policy.StartInterstitial());
    }

    [Theory]
    [InlineData("")]
    [InlineData("tomorrow at noon")]
    [InlineData("13/45/2041 99:00:00")]
    public void A_stored_pause_that_does_not_read_as_a_date_is_no_pause(string stored)
    {
        var store = new InMemoryKeyValueStore();
        store.SetString(KesAdController.AdsDisabledUntilKey, stored);
        using var rig = Started(store: store);

        Assert.Equal(DateTime.MinValue, rig.Policy.AdsDisabledUntilDate);
        Assert.True(rig.Policy.IsForcedAdsActive);
        Assert.Equal(StartInterstitialResult.AdStarted, rig.Policy.StartInterstitial());
    }

    [Fact]
    public void Switching_forced_ads_off_is_stored_and_stops_banners_and_interstitials_but_not_rewarded_videos()
    {
        using var rig = Started();
        rig.Policy.IsForcedAdsActive = false;

        // The default is 1, so a value that was never written would fail here.
        Assert.Equal(0, rig.Store.GetInt(KesAdController.IsAdsActiveKey, 1));
        Assert.False(rig.Network.Banner.IsShowing);
        Assert.Equal(StartInterstitialResult.AdFailed, rig.Policy.StartInterstitial());
        rig.StepSeconds(2);
        Assert.True(rig.Policy.IsRewardedVideoWatchable);
    }

    [Fact]
    public void The_wrappers_notices_come_again_from_the_policy()
    {
        using var rig = Started();
        var heard = new List<string>();
        rig.Policy.AdStarted += f => heard.Add($"started {f}");
        rig.Policy.AdFinished += (f, r) => heard.Add($"finished {f} {r}");
        rig.Policy.AdRequestResult += (f, r) => heard.Add($"request {f} {r}");
        rig.Policy.InterstitialStartAttempted += () => heard.Add("attempted");

        rig.Policy.StartInterstitial();
        rig.CloseFullScreenAd();
        rig.StepSeconds(2);

        // The reload after the close adds the fill request as the fourth notice; anything heard
        // later is left out.
        Assert.Equal(["attempted", "started Interstitial", "finished Interstitial Watched", "request Interstitial Fill"],
            heard.Take(4));
    }

    [Fact]
    public void The_banner_the_game_asks_for_at_start_shows_its_strip()
    {
        // The test never asks for the banner itself; building the game has to do that.
        using var rig = new AdPolicyRig(buildGame: true);
        Assert.True(rig.Host.StepUntil(() => rig.Network.Banner.IsShowing, 10f), "The banner never showed.");
        Assert.True(rig.Policy.IsBannerVisible);
    }

    /// <summary>A later run, past its 30 s launch gate, with every ad loaded.</summary>
    private static AdPolicyRig Started(IKeyValueStore? store = null, AdNetworkSettings? network = null)
    {
        store ??= new InMemoryKeyValueStore();
        // Written before the rig is built so that the controller starts with the 30 s gate and not
        // the 120 s one. It also changes a store passed in by the caller.
        store.SetInt(KesAdController.FirstTimeKey, 0);
        var rig = new AdPolicyRig(store, network: network);
        // Turns the banner on so that tests which later expect it hidden check a real change.
        rig.Policy.StartBanner();
        rig.StepSeconds(31);
        return rig;
    }

    /// <summary>
    /// Alters only the interstitial settings; the other formats keep filling at once.
    /// </summary>
    private static AdNetworkSettings Interstitials(Func<AdFormatSettings, AdFormatSettings> change) =>
        AdPolicyRig.Instant().With(AdUnitFormat.Interstitial, change);
}
