/*
 * Tests full-screen ads while they are on screen: rewards, closing, failures, input, pausing,
 * drawn texts and allocations. Show loads the ad and puts it up, after which the tests step real
 * time past a limit and check the notices, the full-screen view and the host's state. Many waits
 * sit just before or just after a limit, so changing a length or delay means changing the matching
 * wait.
 */
using System.Numerics;
using RingMerge.Engine.Input;
using RingMerge.Platform.Ads;
using Xunit;

namespace RingMerge.Platform.Tests.Ads;

public class PlayingTests
{
    [Fact]
    public void A_rewarded_video_watched_to_its_end_grants_its_reward_when_the_countdown_ends()
    {
        using var rig = new AdRig(AdRig.Instant(adLength: 15f));
        rig.Show(AdUnitFormat.RewardedVideo);
        Assert.True(rig.Network.FullScreen.IsShowing);
        Assert.Equal(1, rig.Count("RewardedShown"));
        Assert.Equal(1, rig.Count("Impression"));

        // 14.8 s is short of the 15 s ad and the next 0.3 s carries it past the end, which ties
        // the reward to the end of the countdown.
        rig.Host.StepSeconds(14.8f);
        Assert.Equal(0, rig.Count("Reward"));
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(["Reward rewarded-unit reward 1"], rig.Notices.Where(n => n.StartsWith("Reward ", StringComparison.Ordinal)));
        Assert.True(rig.Network.FullScreen.IsShowing);   // it waits for the player to close it

        rig.ClickClose();
        Assert.False(rig.Network.FullScreen.IsShowing);
        Assert.Equal("RewardedClosed rewarded-unit", rig.Notices[^1]);
    }

    [Fact]
    public void Closing_a_rewarded_video_early_grants_nothing()
    {
        using var rig = new AdRig(AdRig.Instant(adLength: 15f, closeAfter: 3f));
        rig.Show(AdUnitFormat.RewardedVideo);
        // Just past the 3 s at which close is offered and far from the 15 s end.
        rig.Host.StepSeconds(3.1f);
        rig.ClickClose();
        // Runs well past the moment the countdown would have ended, so a reward that still came
        // after the close would be caught.
        rig.Host.StepSeconds(20f);

        Assert.Equal(1, rig.Count("RewardedClosed"));
        Assert.Equal(0, rig.Count("Reward"));
    }

    [Fact]
    public void A_reward_scripted_after_the_close_arrives_that_long_after_it()
    {
        var settings = AdRig.Instant(adLength: 5f).With(AdUnitFormat.RewardedVideo, f => f with { Script = [ScriptedAdOutcome.RewardAfterClose(0.1f)] });
        using var rig = new AdRig(settings);
        rig.Show(AdUnitFormat.RewardedVideo);
        // Past the 5 s end, where an unscripted ad would already have given its reward.
        rig.Host.StepSeconds(5.5f);
        Assert.Equal(0, rig.Count("Reward"));   // not at the countdown's end

        rig.PressEscape();
        Assert.Equal("RewardedClosed rewarded-unit", rig.Notices[^1]);
        // Slightly longer than the scripted 0.1 s, which counts from the close.
        rig.Host.StepSeconds(0.12f);
        Assert.Equal("Reward rewarded-unit reward 1", rig.Notices[^1]);
    }

    [Theory]
    [InlineData(AdUnitFormat.Interstitial, AdOutcomeKind.FailToPlay, "InterstitialFailed interstitial-unit The ad could not be played.", false)]
    [InlineData(AdUnitFormat.RewardedVideo, AdOutcomeKind.FailToPlay, "RewardedFailedToPlay rewarded-unit The ad could not be played.", false)]
    [InlineData(AdUnitFormat.Interstitial, AdOutcomeKind.FailAfterShow, "InterstitialFailed interstitial-unit The ad stopped playing", true)]
    [InlineData(AdUnitFormat.RewardedVideo, AdOutcomeKind.FailAfterShow, "RewardedFailedToPlay rewarded-unit The ad stopped playing", true)]
    public void A_failing_ad_reports_its_failure_and_gives_the_screen_back(AdUnitFormat format, AdOutcomeKind kind, string failure, bool shownFirst)
    {
        using var rig = new AdRig(AdRig.Instant().With(format, f => f with { Script = [new(kind)] }));
        // A value other than 1, so that giving back the old time scale can be told from a plain
        // reset to 1.
        rig.Host.Time.TimeScale = 0.5f;
        rig.Show(format);
        // An ad that fails to play has already done so inside Show, while one that fails after
        // showing needs this delay. For the first kind the wait also shows that no other notice
        // follows.
        rig.Host.StepSeconds(SimulatedAdNetwork.FailAfterShowDelay + 0.1f);

        Assert.StartsWith(failure, rig.Notices[^1]);
        Assert.Equal(shownFirst, rig.Notices.Any(n => n.Contains("Shown", StringComparison.Ordinal)));
        // A failure ends the ad by itself. A dismissed or closed notice on top would tell the
        // listener twice that the ad is over.
        Assert.DoesNotContain(rig.Notices, n => n.Contains("Dismissed", StringComparison.Ordinal) || n.Contains("Closed", StringComparison.Ordinal));
        Assert.False(rig.Network.FullScreen.IsShowing);
        Assert.Equal(0.5f, rig.Host.Time.TimeScale);
    }

    [Fact]
    public void Under_an_ad_the_game_sees_no_input_and_Escape_closes_only_once_close_is_offered()
    {
        using var rig = new AdRig(AdRig.Instant(adLength: 5f, closeAfter: 3f));
        var gameSawEscape = 0;
        var gameSawPress = 0;
        // This binding stands for the game. Its count must stay 0 until the ad is gone and the key
        // has been let go.
        rig.Host.Input.Actions["Back"].Bind(Key.Escape).Pressed += () => gameSawEscape++;
        rig.Show(AdUnitFormat.Interstitial);

        rig.PressEscape();                       // too early: the ad stays and the game hears nothing
        Assert.True(rig.Network.FullScreen.IsShowing);
        rig.Host.Script.PointerPosition = new Vector2(540, 960);
        rig.Host.Script.Click();
        rig.Host.Step();
        // Reads what the game sees in the frame of the click, which must be no press at all.
        gameSawPress += rig.Host.Input.PointerPressed ? 1 : 0;
        rig.ClickClose();                        // the close button is not there yet
        Assert.True(rig.Network.FullScreen.IsShowing);

        // Together with the frames already stepped this passes the 3 s limit, so close is now
        // offered.
        rig.Host.StepSeconds(3f);
        Assert.True(rig.Network.FullScreen.IsCloseOffered);
        // The key goes down and stays down. The ad closes on the next step with Escape still held,
        // and the rest of that press must not reach the game.
        rig.Host.Script.Press(Key.Escape);       // held over a few frames, as a person presses
        rig.Host.Step();
        Assert.False(rig.Network.FullScreen.IsShowing);
        Assert.Equal("InterstitialDismissed interstitial-unit", rig.Notices[^1]);
        rig.Host.StepFrames(3);
        // Escape is still down in the script, yet the game's input reports it neither pressed nor
        // held until it is released.
        Assert.False(rig.Host.Input.WasKeyPressed(Key.Escape) || rig.Host.Input.IsKeyHeld(Key.Escape));
        rig.Host.Script.Release(Key.Escape);
        rig.Host.StepFrames(2);

        Assert.Equal(0, gameSawEscape);
        Assert.Equal(0, gameSawPress);
        // Once the key is up the game has its input back.
        rig.Host.Script.Tap(Key.Escape);
        rig.Host.Step();
        Assert.Equal(1, gameSawEscape);
    }

    [Fact]
    public void The_game_is_paused_under_the_ad_and_gets_its_time_scale_back()
    {
        using var rig = new AdRig(AdRig.Instant(adLength: 5f, closeAfter: 3f));
        rig.Host.Time.TimeScale = 0.75f;
        rig.Show(AdUnitFormat.Interstitial);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        // Read once the ad is up, so any movement of the game clock after this would show that the
        // pause leaks.
        var gameTime = rig.Host.Time.TimeAsDouble;

        rig.Host.StepSeconds(3.2f);
        Assert.Equal(gameTime, rig.Host.Time.TimeAsDouble);
        // About 1.8 s of the 5 remain, and the count rounds up to 2.
        Assert.Equal(2, rig.Network.FullScreen.SecondsLeft);   // counted in real time all the same
        rig.ClickClose();

        Assert.Equal(0.75f, rig.Host.Time.TimeScale);
    }

    [Fact]
    public void The_placeholder_names_its_format_and_network_and_counts_down()
    {
        using var rig = new AdRig(AdRig.Instant(adLength: 15f), networks: ["Gamma Reach"]);
        rig.Show(AdUnitFormat.RewardedVideo);
        // 13.8 s remain, shown rounded up as 14. Close is offered after the default 3 s, so its
        // label is absent here and appears after the further 2 s below.
        rig.Host.StepSeconds(1.2f);

        var texts = rig.Host.Recording!.Texts.ToList();
        Assert.Contains("Rewarded video", texts);
        Assert.Contains("Simulated ad from Gamma Reach", texts);
        Assert.Contains("14 s", texts);
        Assert.Contains("Reward in 14 s", texts);
        Assert.DoesNotContain("Close", texts);

        rig.Host.StepSeconds(2f);
        Assert.Contains("Close", rig.Host.Recording!.Texts);
    }

    [Fact]
    public void A_frame_under_a_counting_down_ad_allocates_nothing()
    {
        // Close is offered only at 50 s, so the button cannot appear and add work during the
        // measured frames.
        using var rig = new AdRig(AdRig.Instant(adLength: 60f, closeAfter: 50f));
        rig.Show(AdUnitFormat.RewardedVideo);
        // These frames run first so that work done only once, such as first-call set-up, falls
        // outside the measurement.
        rig.Host.StepFrames(30, 0.01f);

        // Within one second of the countdown, so its label does not change.
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.StepFrames(30, 0.01f);
        // The counter covers this thread alone, so allocations on other threads do not disturb the
        // result.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
