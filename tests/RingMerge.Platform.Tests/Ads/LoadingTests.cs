/*
 * Tests how ad requests are answered: filled, refused with a reason, delayed by latency, scripted,
 * or drawn from a seeded chance. Each test builds a rig with settings for its case, requests ads,
 * and steps the host, since answers arrive only with a frame. The outcome is read from the ordered
 * notices, so most tests clear the start-up notice first.
 */
using RingMerge.Platform.Ads;
using Xunit;

namespace RingMerge.Platform.Tests.Ads;

public class LoadingTests
{
    public enum Case { Fills, NoNetworkEnabled, ScriptedNoFill, ScriptedError, UnknownUnit, PartsNotLoaded, NotStarted }

    [Theory]
    [InlineData(Case.Fills, "InterstitialLoaded interstitial-unit")]
    [InlineData(Case.NoNetworkEnabled, "InterstitialFailed interstitial-unit No ads found")]
    [InlineData(Case.ScriptedNoFill, "InterstitialFailed interstitial-unit No ads found")]
    [InlineData(Case.ScriptedError, "InterstitialFailed interstitial-unit The ad server answered with an error")]
    [InlineData(Case.UnknownUnit, "InterstitialFailed somebody-elses-unit Unknown ad unit id")]
    [InlineData(Case.PartsNotLoaded, "InterstitialFailed rewarded-unit The Interstitial parts for ad unit 'rewarded-unit' are not loaded")]
    [InlineData(Case.NotStarted, "InterstitialFailed interstitial-unit The ad network is not initialized")]
    public void A_load_fills_or_fails_with_its_reason(Case @case, string expected)
    {
        var settings = AdRig.Instant();
        if (@case == Case.ScriptedNoFill) settings = settings.With(AdUnitFormat.Interstitial, f => f with { Script = [new(AdOutcomeKind.NoFill)] });
        if (@case == Case.ScriptedError) settings = settings.With(AdUnitFormat.Interstitial, f => f with { Script = [new(AdOutcomeKind.Error)] });
        // Null keeps the rig's default network, while the empty list starts it with none to fill
        // the request.
        using var rig = new AdRig(settings, start: @case != Case.NotStarted, networks: @case == Case.NoNetworkEnabled ? [] : null);
        // Drops the "Initialized" line, which would otherwise upset the empty and single checks
        // below.
        rig.ClearNotices();

        // The rewarded unit is known to the network, but its parts were loaded for rewarded video
        // only. An interstitial request for it therefore fails on the parts and not on the id.
        var unit = @case switch
        {
            Case.UnknownUnit => "somebody-elses-unit",
            Case.PartsNotLoaded => AdRig.RewardedUnit,
            _ => AdRig.InterstitialUnit,
        };
        rig.Network.RequestInterstitial(unit, "", "");
        // Never from inside the call: the answer comes with a frame.
        Assert.Empty(rig.Notices);
        rig.Host.Step();

        var notice = Assert.Single(rig.Notices);
        Assert.StartsWith(expected, notice);
        // "No ads found" is kept for a true lack of ads. Server and set-up failures must not be
        // mistaken for it.
        if (@case is Case.ScriptedError or Case.UnknownUnit or Case.PartsNotLoaded or Case.NotStarted)
            Assert.DoesNotContain("No ads found", notice);
    }

    [Fact]
    public void Requests_wait_for_the_start_then_take_their_latency_on_the_real_clock()
    {
        var settings = new AdNetworkSettings
        {
            InitLatency = 2f,
            Interstitial = new AdFormatSettings { FillRate = 1f, LoadLatency = 1f, ExpiryAfterLoad = 10f },
        };
        // With a 2 s start latency the rig's own step does not finish the start, so the request
        // below is made too early and has to wait.
        using var rig = new AdRig(settings);
        rig.Host.Time.TimeScale = 0f;   // the game paused: the network keeps its own time
        rig.Request(AdUnitFormat.Interstitial);

        // 1.9 s falls short of the 2 s start and 2.1 s passes it. The load's 1 s counts from the
        // start and not from the request: nothing at 2.9 s, loaded at 3.1 s.
        rig.Host.StepSeconds(1.9f);
        Assert.False(rig.Network.IsInitialized);
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(["Initialized banner-unit"], rig.Notices);

        rig.Host.StepSeconds(0.8f);
        Assert.Equal(0, rig.Count("InterstitialLoaded"));
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(1, rig.Count("InterstitialLoaded"));

        // The 10 s of life count from the load at about 3 s. The ad is still good at 12.9 s and
        // has expired by 13.2 s.
        rig.Host.StepSeconds(9.8f);
        Assert.Equal(0, rig.Count("InterstitialExpired"));
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(1, rig.Count("InterstitialExpired"));

        // An expired ad is gone: showing it fails.
        rig.Network.ShowInterstitial(AdRig.InterstitialUnit);
        rig.Host.Step();
        Assert.StartsWith("InterstitialFailed interstitial-unit No Interstitial is loaded", rig.Notices[^1]);
    }

    [Fact]
    public void Scripted_outcomes_come_in_order_ahead_of_chance()
    {
        // With a fill rate of 0 chance can never fill, so the one fill seen must come from the
        // script.
        var settings = AdRig.Instant().With(AdUnitFormat.RewardedVideo, f => f with
        {
            FillRate = 0f,
            Script = [new(AdOutcomeKind.NoFill), new(AdOutcomeKind.Error), new(AdOutcomeKind.Fill)],
        });
        using var rig = new AdRig(settings);
        rig.ClearNotices();

        // Four requests meet three scripted outcomes, which leaves the last one to chance.
        for (var i = 0; i < 4; i++)
        {
            rig.Request(AdUnitFormat.RewardedVideo);
            rig.Host.Step();
        }

        Assert.Collection(rig.Notices,
            n => Assert.Contains("RewardedFailed rewarded-unit No ads found", n),
            n => Assert.Contains("RewardedFailed rewarded-unit The ad server answered with an error", n),
            n => Assert.Equal("RewardedLoaded rewarded-unit", n),
            // The script ran out and a fill rate of 0 never fills.
            n => Assert.Contains("RewardedFailed rewarded-unit No ads found", n));
    }

    [Fact]
    public void The_same_seed_gives_the_same_fills()
    {
        // Each run builds its own rig from the same seed, and being static it can capture no state
        // from the test.
        static string Run()
        {
            var settings = AdRig.Instant().With(AdUnitFormat.Interstitial, f => f with { FillRate = 0.5f }) with { Seed = 7 };
            using var rig = new AdRig(settings, networks: ["Alpha Ads", "Beta Media"]);
            rig.ClearNotices();
            for (var i = 0; i < 20; i++)
            {
                rig.Request(AdUnitFormat.Interstitial);
                rig.Host.Step();
                // Called whether or not the load filled. With nothing loaded it reports a failure,
                // which becomes part of the compared text.
                rig.Network.ShowInterstitial(AdRig.InterstitialUnit);
                rig.Host.Step();
                if (rig.Network.FullScreen.IsShowing)
                {
                    // Waits until close is offered, as Escape does nothing before then and the ad
                    // would stay up into the next round.
                    rig.Host.StepSeconds(3f);
                    rig.PressEscape();
                }
            }
            return string.Join("\n", rig.Notices);
        }

        var first = Run();
        Assert.Equal(first, Run());
        // These checks show that the run held fills, misses and the second network, so equal texts
        // mean more than two runs with one fixed result.
        Assert.Contains("InterstitialLoaded", first);
        Assert.Contains("No ads found", first);
        Assert.Contains("Beta Media", first);
    }
}
