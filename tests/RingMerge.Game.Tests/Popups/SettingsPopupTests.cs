/*
 * Drives the settings popup from the main menu by tapping real controls, then checks what ends up
 * in the leaderboard data, the vibration setting and the opened links. OpenFromMainMenu and
 * CloseByCross frame most tests, because the picture is stored on closing and the name on closing
 * or at the end of an edit. Start builds the rig and sets the player id, where 0 stands for a
 * player who has none yet. The last theory tests ProfileName.Clean alone, without a rig.
 */
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Panels;
using RingMerge.Game.Screens.Popups;
using RingMerge.Game.Screens.Profile;
using RingMerge.Game.Tests.PowerUps;
using RingMerge.Platform.Devices;

namespace RingMerge.Game.Tests.Popups;

public sealed class SettingsPopupTests
{
    private const long KnownPlayerId = 4242;

    /// <summary>
    /// The id is set once the rig exists and before any popup opens, so the popup sees it from its
    /// first showing.
    /// </summary>
    private static PowerUpRig Start(long playerId = KnownPlayerId)
    {
        var rig = new PowerUpRig([1, 3, 5, 7, 9], shopOn: false);
        rig.Context.ServiceClient.PlayerId = playerId;
        return rig;
    }

    /// <summary>
    /// The index wraps at both ends: one step back from 0 gives 11, and one step on from 11 gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 11)]
    [InlineData(11, +1, 0)]
    [InlineData(4, +1, 5)]
    [InlineData(4, -1, 3)]
    public void The_picture_steps_round_the_12_icons_and_is_stored_on_close(int stored, int step, int expected)
    {
        using var rig = Start();
        LeaderboardData.Instance.ProfilePicture = stored;
        var popup = OpenFromMainMenu(rig);
        Assert.Equal(12, popup.Sprites.Count);
        Assert.Same(popup.Sprites[stored], popup.ProfileImage!.Picture);

        Tap(rig, step < 0 ? popup.DecrementButton! : popup.IncrementButton!);
        Assert.Equal(expected, popup.CurrentProfileSpriteIndex);
        Assert.Same(popup.Sprites[expected], popup.ProfileImage.Picture);
        // Stepping changes only what the popup shows; the stored picture keeps its old value until
        // the close.
        Assert.Equal(stored, LeaderboardData.Instance.ProfilePicture);

        CloseByCross(rig, popup);
        Assert.Equal(expected, LeaderboardData.Instance.ProfilePicture);
    }

    /// <summary>
    /// Cleaning trims the ends, drops control characters without putting a space in their place,
    /// and cuts at 24 UTF-16 units. In the emoji row 23 letters come first, so the emoji's two
    /// units would be the 24th and 25th; it is left out whole rather than split, and 23 letters
    /// remain. A name with nothing left counts as empty, so "Keeper" stays.
    /// </summary>
    [Theory]
    [InlineData("  Ana Lee  ", "Ana Lee")]
    [InlineData("", "Keeper")]
    [InlineData("   ", "Keeper")]
    [InlineData("A\tB\u0007C\n", "ABC")]
    [InlineData("\u0001\u0002", "Keeper")]
    [InlineData("Abcdefghijklmnopqrstuvwxyz", "Abcdefghijklmnopqrstuvwx")]
    [InlineData("Abcdefghijklmnopqrstuvw😀x", "Abcdefghijklmnopqrstuvw")]
    public void The_name_is_stored_cleaned_and_an_empty_one_keeps_the_stored_name_but_still_stores_the_picture(string typed, string expected)
    {
        using var rig = Start();
        LeaderboardData.Instance.PlayerName = "Keeper";
        LeaderboardData.Instance.ProfilePicture = 2;
        var popup = OpenFromMainMenu(rig);
        Assert.Equal("Keeper", popup.NameInputField!.Text);

        // The picture goes from 2 to 3 in the same visit, which shows that a rejected name does
        // not stop the picture from being stored.
        Tap(rig, popup.IncrementButton!);
        popup.NameInputField.Text = typed;
        CloseByCross(rig, popup);

        Assert.Equal(expected, LeaderboardData.Instance.PlayerName);
        Assert.Equal(3, LeaderboardData.Instance.ProfilePicture);
    }

    /// <summary>
    /// Enter ends the edit while the popup stays open, so the stored name cannot have come from the
    /// save on closing.
    /// </summary>
    [Fact]
    public void Ending_the_name_edit_saves_it_at_once()
    {
        using var rig = Start();
        var popup = OpenFromMainMenu(rig);
        var field = popup.NameInputField!;
        Tap(rig, field);
        Assert.True(field.IsFocused);

        field.Text = "Typed Name";
        rig.Host.Script.Tap(Engine.Input.Key.Enter);
        rig.Host.StepFrames(2);

        Assert.Equal("Typed Name", LeaderboardData.Instance.PlayerName);
        Assert.True(popup.IsShowing);
    }

    /// <summary>
    /// The three visits build on each other. The first changes nothing and must not store the
    /// defaults on display, the second stores just the picture, and the third adds the name while
    /// the picture from the second stays.
    /// </summary>
    [Fact]
    public void Before_the_player_has_an_id_closing_stores_only_a_name_typed_or_a_picture_chosen()
    {
        using var rig = Start(playerId: 0);
        var identity = rig.Context.LeaderboardIdentity;

        var popup = OpenFromMainMenu(rig);
        CloseByCross(rig, popup);
        Assert.Equal("", identity.PlayerName.Value);
        Assert.Equal(LeaderboardIdentityState.NoPicture, identity.ProfilePicture.Value);

        popup = OpenFromMainMenu(rig);
        Tap(rig, popup.IncrementButton!);
        var chosen = popup.CurrentProfileSpriteIndex;
        CloseByCross(rig, popup);
        Assert.Equal("", identity.PlayerName.Value);
        Assert.Equal(chosen, identity.ProfilePicture.Value);

        popup = OpenFromMainMenu(rig);
        popup.NameInputField!.Text = "Zed";
        CloseByCross(rig, popup);
        Assert.Equal("Zed", identity.PlayerName.Value);
        Assert.Equal(chosen, identity.ProfilePicture.Value);
    }

    /// <summary>
    /// The switch is inverted: IsOn means vibration is off. The first image is shown while
    /// vibration is off and the second while it is on, so exactly one is active after each tap.
    /// </summary>
    [Fact]
    public void Vibration_switched_in_the_popup_shows_its_picture_and_the_main_menu_switch_follows()
    {
        using var rig = Start();
        var menuSwitch = ((MainMenuPanel)Nav.Panel!.ActiveView!).VibrationToggle!;
        Assert.True(PlayerData.Instance.Vibration);
        Assert.False(menuSwitch.IsOn);
        // The menu switch was taken before the popup opened, so the later checks show the same
        // control being updated from the popup.
        var popup = OpenFromMainMenu(rig);
        Assert.Equal([false, true], popup.VibrationImages.Select(i => i.ActiveSelf));

        Tap(rig, popup.VibrationToggle!);
        Assert.False(PlayerData.Instance.Vibration);
        Assert.True(menuSwitch.IsOn);
        Assert.Equal([true, false], popup.VibrationImages.Select(i => i.ActiveSelf));

        Tap(rig, popup.VibrationToggle!);
        Assert.True(PlayerData.Instance.Vibration);
        Assert.False(menuSwitch.IsOn);
    }

    /// <summary>
    /// The default policy address counts as no link set, so the third row hides the link even with
    /// the shop on.
    /// </summary>
    [Theory]
    [InlineData(true, "https://example.invalid/privacy", true)]
    [InlineData(false, "https://example.invalid/privacy", false)]
    [InlineData(true, ProfileController.DefaultPolicyUrl, false)]
    public void The_privacy_link_shows_only_with_the_shop_on_and_a_link_set_and_opens_the_link(bool shopOn, string url, bool shown)
    {
        using var rig = new PowerUpRig([1, 3, 5, 7, 9], shopOn);
        // Set before the popup opens, since opening is when the test expects the link's visibility
        // to be decided.
        rig.Host.Scene.FindObjectOfType<ProfileController>()!.PolicyUrl = url;
        var popup = OpenFromMainMenu(rig);
        Assert.True(popup.ProfileDataParent!.ActiveSelf);
        Assert.Equal(shown, popup.PrivacyContainer!.ActiveSelf);
        // A hidden button has nothing to tap, so the rows without a link end here.
        if (!shown) return;

        Tap(rig, popup.PrivacyButton!);
        Assert.Equal([url], ((RecordingAppServices)rig.Context.App).OpenedUrls);
    }

    [Fact]
    public void With_the_boards_off_the_profile_part_is_hidden()
    {
        using var rig = new PowerUpRig([1, 3, 5, 7, 9], settings: new() { ["leaderboardEnabled"] = false });
        var popup = OpenFromMainMenu(rig);
        Assert.False(popup.ProfileDataParent!.ActiveSelf);
    }

    /// <summary>
    /// Removal covers control characters such as the null, but not the zero-width space, which is
    /// kept after "Mia". Letters outside ASCII pass through, and so does the space inside a name.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(" \u0000 ", "")]
    [InlineData("Mia\u200B", "Mia\u200B")]
    [InlineData("  Ünal Öz  ", "Ünal Öz")]
    public void Names_are_cleaned_as_plain_text(string typed, string expected) => Assert.Equal(expected, ProfileName.Clean(typed));

    /// <summary>
    /// The settings button sits on the same game object as the ProfileController. Waiting for
    /// IsOpened, not just for the active view, means the popup's controls are ready for the taps
    /// that follow.
    /// </summary>
    private static SettingsPopup OpenFromMainMenu(PowerUpRig rig)
    {
        var button = rig.Host.Scene.FindObjectOfType<ProfileController>()!.GameObject.GetComponent<Button>()!;
        Tap(rig, button);
        Assert.True(rig.StepUntil(() => Nav.Popup!.ActiveView is SettingsPopup { IsOpened: true }, 3f), "The settings did not open.");
        return (SettingsPopup)Nav.Popup!.ActiveView!;
    }

    private static void CloseByCross(PowerUpRig rig, SettingsPopup popup)
    {
        rig.TapAt(((RectTransform)popup.CloseButton!.Transform).ScreenRect.Center);
        Assert.True(rig.StepUntil(() => !popup.IsShowing, 2f), "The settings did not close.");
        // Extra time after the popup has gone, so a test can open it again or read the stored
        // values with the close behind it.
        rig.StepSeconds(0.3f);
    }

    private static void Tap(PowerUpRig rig, Component control) => rig.TapAt(((RectTransform)control.Transform).ScreenRect.Center);
}
