/*
 * Checks the level-up popup in a running game: raising PlayerData.PlayerLevel brings it up, it
 * closes itself after HideDelay, and its interstitial try holds off while the ring merges. Each
 * test builds its own PowerUpRig on a ring with no two equal numbers, sets the level, and takes
 * the popup from WaitForLevelUp. The level, Nav and the Merging flag are static, so they are
 * reached without going through the rig.
 */
using RingMerge.Game.Ads.Policy;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Popups;
using RingMerge.Game.Tests.PowerUps;

namespace RingMerge.Game.Tests.Popups;

public sealed class LevelUpPopupTests
{
    // No interstitial after merges and no multiply offer, so any interstitial try comes from the popup.
    private static PowerUpRig Start(int[] ring) => new(ring, shopOn: false, settings: new()
    {
        ["interstitialAfterMergeEnabled"] = false,
        ["comboCountForRewardPopupActive"] = 100,
    });

    [Fact]
    public void It_shows_the_new_level_and_closes_itself_half_a_real_second_after_it_started_opening()
    {
        using var rig = Start([1, 3, 5, 7, 9]);
        var time = rig.Host.Time;
        double openedAt = 0, closedAt = 0;
        // Timing starts when the popup becomes the active view, not when its opening animation
        // ends, and it uses unscaled time because the delay runs in real seconds.
        Nav.Popup!.ActiveViewChanged += type =>
        {
            if (type == ContentTypes.LevelUpPopup) openedAt = time.UnscaledTimeAsDouble;
        };

        PlayerData.PlayerLevel = 7;
        var popup = WaitForLevelUp(rig);
        popup.Closed += _ => closedAt = time.UnscaledTimeAsDouble;
        Assert.Equal("7", popup.LevelText!.Text);
        Assert.Equal(0.5f, popup.HideDelay);
        rig.StepSeconds(1.5f);

        Assert.False(popup.IsShowing);
        Assert.Null(Nav.Popup.ActiveView);
        // Half a second shown, then the close's own scale-out.
        Assert.InRange(closedAt - openedAt, 0.5 + ViewTweens.PopupCloseSeconds - 0.06, 0.5 + ViewTweens.PopupCloseSeconds + 0.06);
    }

    /// <summary>
    /// The information popup is watched for a full second, longer than the 0.5 s delay, so a
    /// leftover timer that closed whichever popup was active would be caught.
    /// </summary>
    [Fact]
    public void Closed_early_its_self_close_is_cancelled_and_leaves_the_next_popup_alone()
    {
        using var rig = Start([1, 3, 5, 7, 9]);
        PlayerData.PlayerLevel = 2;
        var popup = WaitForLevelUp(rig);

        rig.Host.Script.Tap(Engine.Input.Key.Escape);
        rig.StepSeconds(0.25f);
        Assert.False(popup.IsShowing);
        Nav.RegisterPopup(ContentTypes.InformationPopup, stackOrder: true);
        Assert.True(rig.StepUntil(() => Nav.Popup!.ActiveView is InformationPopup { IsOpened: true }, 2f), "The next popup never opened.");
        rig.StepSeconds(1f);

        Assert.IsType<InformationPopup>(Nav.Popup!.ActiveView);
        Assert.True(Nav.Popup.ActiveView!.IsShowing);
    }

    [Fact]
    public void Opened_again_soon_after_an_early_close_it_stays_its_full_half_second()
    {
        using var rig = Start([1, 3, 5, 7, 9]);
        PlayerData.PlayerLevel = 2;
        var popup = WaitForLevelUp(rig);
        rig.Host.Script.Tap(Engine.Input.Key.Escape);
        rig.StepSeconds(0.25f);

        PlayerData.PlayerLevel = 3;
        // The same view object is reused for the second showing, so a timer from the first could
        // still reach it.
        Assert.Same(popup, WaitForLevelUp(rig));
        Assert.Equal("3", popup.LevelText!.Text);
        // The first showing's timer would have run out by now.
        rig.StepSeconds(0.4f);
        Assert.True(popup.IsShowing);
        // That makes 0.9 s since the reopening, enough for the 0.5 s delay plus the scale-out.
        rig.StepSeconds(0.5f);
        Assert.False(popup.IsShowing);
    }

    [Fact]
    public void Its_interstitial_try_waits_until_the_ring_has_stopped_merging()
    {
        using var rig = Start([1, 3, 5, 7, 9]);
        var ads = (KesAdController)rig.Context.Ads;
        PlayerData.PlayerLevel = 2;
        var popup = WaitForLevelUp(rig);

        // A merge that began under the popup and outlasts it.
        BallSortingController.Merging = true;
        rig.StepSeconds(1.5f);
        Assert.False(popup.IsShowing);
        // The popup is gone but the flag is still set, so no try may have been recorded yet.
        Assert.Equal("", ads.LastStartInterstitialResult);

        BallSortingController.Merging = false;
        rig.Host.StepFrames(3);
        Assert.NotEqual("", ads.LastStartInterstitialResult);
    }

    /// <summary>
    /// Returns as soon as the popup is the active view, without waiting for IsOpened, because the
    /// self-close clock is already running by then.
    /// </summary>
    private static LevelUpPopup WaitForLevelUp(PowerUpRig rig)
    {
        Assert.True(rig.StepUntil(() => Nav.Popup!.ActiveView is LevelUpPopup, 3f), "No level-up popup opened.");
        return (LevelUpPopup)Nav.Popup!.ActiveView!;
    }
}
