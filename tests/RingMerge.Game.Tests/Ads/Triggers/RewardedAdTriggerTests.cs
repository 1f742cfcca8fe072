/*
 * Checks the order of stages, the callback, the notice and the blocker for single rewarded-ad
 * attempts with a known outcome. A test first steps the rig until the rewarded video is ready,
 * loading or unavailable, then presses, steps on and reads the rig's log. That log holds handler
 * stages and callbacks in one list, so comparing it whole also catches a repeated or misplaced
 * entry. Later tests cover the timeout: which clock it runs on, what a late video does, and a
 * retry made from inside the failure callback.
 */
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Ads.Mediation;
using RingMerge.Game.Ads.Overlays;
using RingMerge.Game.Navigation;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.Ads.Triggers;

public sealed class RewardedAdTriggerTests
{
    public static TheoryData<string, string[], string?> EndsAtOnce => new()
    {
        // case, what the attempt reports, the notice it leaves up
        { "offline", ["OnTrigger", "OnNoInternet", "failure"], ContentTypes.NoInternetOverlay },
        { "rewarded videos off", ["OnTrigger", "OnAdNotReady", "failure"], ContentTypes.AdsNotReadyOverlay },
        { "no fill, its retry not yet due", ["OnTrigger", "OnAdNotReady", "failure"], ContentTypes.AdsNotReadyOverlay },
        { "no verified connection", ["OnTrigger", "OnNoInternet", "failure"], ContentTypes.NoInternetOverlay },
    };

    [Theory]
    [MemberData(nameof(EndsAtOnce))]
    public void An_attempt_that_cannot_show_a_video_fails_at_once_after_its_stage(string name, string[] expected, string? notice)
    {
        // With a fill rate of zero no case can find a video ready by chance, and the half-second
        // latency leaves a loading phase that the no-fill case can wait for.
        using var rig = new TriggerRig(f => f with { FillRate = 0f, LoadLatency = 0.5f });
        switch (name)
        {
            case "offline":
                rig.App.IsInternetReachable = false;
                break;
            case "rewarded videos off":
                rig.Ads.ToggleAds(true, true, false);
                break;
            case "no fill, its retry not yet due":
                // Waits for the load to start and then to end, so the press falls between the no
                // fill and the next load. A press during the load would wait for the ad instead of
                // failing at once.
                rig.WaitUntilRewardedCaching();
                Assert.True(rig.StepUntil(() => !rig.Ads.IsRewardedVideoCaching), "The no fill never came back.");
                break;
            case "no verified connection":
                InternetConnectionController.HasConnection = false;
                break;
        }
        rig.Host.Step();

        rig.Press();
        // The attempt has ended by now; the extra second would reveal a late stage, a second
        // callback or an ad that still comes up.
        rig.StepSeconds(1f);

        Assert.Equal(expected, rig.Log);
        Assert.Equal(notice, rig.ActiveOverlay);
        Assert.False(rig.Blocker.IsOn);
        Assert.False(rig.Network.FullScreen.IsShowing);
    }

    /// <summary>
    /// The notice is read straight after the press with no frame stepped, so it must count as open
    /// before any opening animation has run. After the click a single frame is stepped, so it must
    /// stop being the active view without waiting for a closing animation.
    /// </summary>
    [Fact]
    public void A_notice_counts_as_open_at_once_and_as_closed_as_its_OK_starts_the_close()
    {
        using var rig = new TriggerRig();
        rig.App.IsInternetReachable = false;
        rig.Press();
        var notice = Assert.IsType<NoInternetConnectionOverlay>(Nav.Overlay!.ActiveView);
        Assert.True(notice.IsOpened);

        rig.StepSeconds(1f);
        // Aims at the centre of the button's on-screen rectangle, so the click goes through real
        // pointer input and does not call the handler directly.
        rig.Host.Script.PointerPosition = ((RectTransform)notice.OkButton!.Transform).ScreenRect.Center;
        rig.Host.Script.Click();
        rig.Host.Step();

        Assert.Null(rig.ActiveOverlay);
        Assert.False(notice.IsShowing);
    }

    /// <summary>
    /// The two close times lie on either side of the point where the video counts as watched: 2.3 s
    /// on screen earns the reward, 1.2 s does not.
    /// </summary>
    public static TheoryData<string, float, string[]> ReadyVideos => new()
    {
        // case, seconds on screen before the close, what the attempt reports
        { "watched to its end", 2.3f, ["OnTrigger", "OnAdFinished(True)", "success"] },
        { "closed early", 1.2f, ["OnTrigger", "OnAdFinished(False)", "failure"] },
    };

    [Theory]
    [MemberData(nameof(ReadyVideos))]
    public void A_ready_video_shows_at_once_and_its_ending_reaches_one_callback(string name, float closeAfter, string[] expected)
    {
        using var rig = new TriggerRig();
        rig.WaitUntilRewardedReady();

        rig.Press();
        rig.Host.Step();
        Assert.True(rig.Blocker.IsOn, name);
        Assert.Null(rig.ActiveOverlay);
        rig.CloseAdAfter(closeAfter);
        rig.StepSeconds(1f);

        Assert.Equal(expected, rig.Log);
        Assert.False(rig.Blocker.IsOn);
        Assert.Null(rig.ActiveOverlay);
    }

    [Fact]
    public void A_video_that_fills_while_waited_for_shows_without_a_second_press_and_the_loading_overlay_goes()
    {
        using var rig = new TriggerRig(f => f with { LoadLatency = 2f });
        rig.WaitUntilRewardedCaching();

        rig.Press();
        // No frame has been stepped since the press, so both stages, the overlay and the blocker
        // must be set within the press itself.
        Assert.Equal(["OnTrigger", "OnWaitForAd"], rig.Log);
        Assert.Equal(ContentTypes.LoadingOverlay, rig.ActiveOverlay);
        Assert.True(rig.Blocker.IsOn);

        // Four seconds cover the two-second load, part of which may already have passed before the
        // press.
        Assert.True(rig.StepUntil(() => rig.Network.FullScreen.IsShowing, 4f), "The filled video was not shown.");
        Assert.Equal(["OnTrigger", "OnWaitForAd", "OnAdReady"], rig.Log);
        Assert.Null(rig.ActiveOverlay);
        // The loading overlay is gone but the blocker stays on, since it has to cover the ad as
        // well as the wait.
        Assert.True(rig.Blocker.IsOn);

        rig.CloseAdAfter(2.3f);
        rig.StepSeconds(1f);
        Assert.Equal(["OnTrigger", "OnWaitForAd", "OnAdReady", "OnAdFinished(True)", "success"], rig.Log);
        Assert.False(rig.Blocker.IsOn);
        Assert.False(rig.Trigger.IsWaitingForRequestResult);
    }

    /// <summary>
    /// In the first two rows the load fails after 1 s, well inside the 5 s timeout, so the failure
    /// ends the wait. In the last the load needs 4 s and the timeout is 1.5 s, so the wait ends
    /// first and the video fills afterwards.
    /// </summary>
    public static TheoryData<string, AdOutcomeKind, float, float> NoVideoInTime => new()
    {
        // case, how the load ends, its latency, the trigger's timeout
        { "no fill", AdOutcomeKind.NoFill, 1f, 5f },
        { "load error", AdOutcomeKind.Error, 1f, 5f },
        { "timeout, then a late fill", AdOutcomeKind.Fill, 4f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(NoVideoInTime))]
    public void A_waited_for_video_that_does_not_come_in_time_ends_as_not_ready_and_nothing_later_reopens_the_attempt(
        string name, AdOutcomeKind load, float latency, float timeout)
    {
        using var rig = new TriggerRig(f => f with { LoadLatency = latency, Script = [new ScriptedAdOutcome(load)] }, timeout);
        rig.WaitUntilRewardedCaching();

        rig.Press();
        // Latency plus timeout is longer than either way of ending: 6 s for the failed loads, 5.5
        // s for the late fill.
        Assert.True(rig.StepUntil(() => rig.Callbacks > 0, latency + timeout), name);
        Assert.Equal(["OnTrigger", "OnWaitForAd", "OnAdNotReady", "failure"], rig.Log);
        Assert.Equal(ContentTypes.AdsNotReadyOverlay, rig.ActiveOverlay);
        Assert.False(rig.Blocker.IsOn);

        // The late fill (or the retry after a failed load) belongs to no attempt.
        rig.WaitUntilRewardedReady();
        rig.StepSeconds(1f);
        // Still the four entries compared above, so the video that became ready added no stage and
        // no callback.
        Assert.Equal(4, rig.Log.Count);
        Assert.False(rig.Network.FullScreen.IsShowing);
        Assert.Equal(ContentTypes.AdsNotReadyOverlay, rig.ActiveOverlay);
    }

    [Fact]
    public void The_wait_runs_on_game_time_so_a_paused_game_pauses_it()
    {
        // A 30 s load cannot end during the test, which leaves the 1 s timeout as the only thing
        // that can finish the wait.
        using var rig = new TriggerRig(f => f with { LoadLatency = 30f }, timeout: 1f);
        rig.WaitUntilRewardedCaching();
        rig.Press();

        rig.Host.Time.TimeScale = 0f;
        // Three stepped seconds are well past the 1 s timeout, yet none of them may count while
        // the time scale is zero.
        rig.StepSeconds(3f);
        Assert.Equal(["OnTrigger", "OnWaitForAd"], rig.Log);

        rig.Host.Time.TimeScale = 1f;
        rig.StepSeconds(1.5f);
        Assert.Equal(["OnTrigger", "OnWaitForAd", "OnAdNotReady", "failure"], rig.Log);
    }

    [Fact]
    public void A_trigger_can_run_a_new_attempt_from_the_failure_callback_of_a_timed_out_one()
    {
        using var rig = new TriggerRig(f => f with { LoadLatency = 30f }, timeout: 1f);
        rig.WaitUntilRewardedCaching();
        var retried = false;
        // Sets its own failure callback instead of using the rig's press, so that the second
        // attempt starts while the first is still reporting its end. The flag limits it to one
        // retry.
        rig.Trigger.OnFail(() =>
        {
            rig.Log.Add("failure");
            if (retried) return;
            retried = true;
            // The not-ready stage comes before the callback, so its notice is already up and is
            // closed before the next attempt.
            Nav.Overlay!.Close();
            rig.Press();
        }).Trigger();

        rig.StepSeconds(1.5f);
        Assert.Equal(["OnTrigger", "OnWaitForAd", "OnAdNotReady", "failure", "OnTrigger", "OnWaitForAd"], rig.Log);
        // About 1.5 s in, the first wait has ended at 1 s and the second is only half through, so
        // the trigger must still report that it waits.
        Assert.True(rig.Trigger.IsWaitingForRequestResult);
        rig.StepSeconds(1.5f);
        Assert.Equal("failure", rig.Log[^1]);
        // One failure per attempt. If the first callback had stayed registered beside the one the
        // press sets, the second failure would be logged twice and the count would be three.
        Assert.Equal(2, rig.Callbacks);
    }
}
