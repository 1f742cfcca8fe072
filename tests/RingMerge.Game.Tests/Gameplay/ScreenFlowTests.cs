/*
 * Drives the real panels and popups through the navigation layer, mostly with simulated pointer
 * input, and checks which view is active and what was stored. Each test first steps the host for a
 * second so that the main menu is open before it is inspected or clicked.
 */
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Scenarios;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.Screens.Panels;

namespace RingMerge.Game.Tests.Gameplay;

public class ScreenFlowTests
{
    [Fact]
    public void Menu_play_defeat_claim_menu_by_pointer_alone()
    {
        // Starting with 18 balls on the ring brings defeat close, so the random player loses
        // within the frame limit.
        using var game = TestGame.Start(ring: Enumerable.Range(1, 18).ToArray(), withThrower: true, realScreens: true);
        var player = new AutoPlayer(game.Host, seed: 4, AutoPlayStyle.Random);
        game.Host.StepSeconds(1);
        Assert.IsType<MainMenuPanel>(Nav.Panel!.ActiveView);

        var sawDefeat = false;
        for (var frame = 0; frame < 20_000 && !(sawDefeat && Nav.Panel.ActiveView is MainMenuPanel { IsOpened: true } && game.Ring.IsInitialized); frame++)
        {
            player.BeforeFrame();
            game.Host.Step(1 / 60f);
            // The defeat panel is active only for part of the run, so seeing it is latched here.
            // The loop then continues until the menu is open again and a new ring is ready.
            sawDefeat |= Nav.Panel.ActiveView is DefeatPanel { IsOpened: true };
        }

        Assert.True(sawDefeat);
        Assert.Equal(1, player.RunsLost);
        Assert.IsType<MainMenuPanel>(Nav.Panel.ActiveView);
        Assert.Equal(10, game.Ring.Balls.Count);
        Assert.Null(Nav.Overlay!.ActiveView);
        game.Host.StepSeconds(1);
        // Collected only for the failure message below.
        var throwers = new List<ThrowingBallBehaviour>();
        game.Host.Scene.FindObjectsOfType(throwers);
        Assert.True(ThrowingBallBehaviour.CurrentBall is not null, $"throwers={throwers.Count} ringOf={throwers.FirstOrDefault()?.Ring?.IsInitialized} same={throwers.FirstOrDefault()?.Ring == game.Ring}");
    }

    [Fact]
    public void Vibration_switch_stores_the_flag_and_shows_it_again_on_the_next_opening()
    {
        using var game = TestGame.Start(withThrower: true, realScreens: true);
        game.Host.StepSeconds(1);
        var menu = (MainMenuPanel)Nav.Panel!.ActiveView!;
        Assert.False(menu.VibrationToggle!.IsOn);
        Assert.True(menu.JokerButton!.ActiveSelf); // jokerEnabled is on by default

        // The toggle is the inverse of the stored flag: clicking it on turns vibration off.
        Click(game, menu.VibrationToggle.GameObject.GetRectTransform().ScreenRect.Center);
        Assert.False(PlayerData.Instance.Vibration);

        // Puts the switch out of step with the stored flag without raising its change event, so
        // that it can show on again only if Open rereads the flag.
        menu.VibrationToggle.SetIsOnWithoutNotify(false);
        menu.Open(new PanelParams(ContentTypes.MainMenuPanel));
        Assert.True(menu.VibrationToggle.IsOn);
    }

    [Fact]
    public void Update_required_popup_opens_the_store_page_each_time_and_stays()
    {
        using var game = TestGame.Start(withThrower: true, realScreens: true);
        game.Host.StepSeconds(1);

        game.Context.Navigation.RegisterPopup(ContentTypes.UpdateRequiredPopup, stackOrder: true);
        game.Host.StepSeconds(1);
        var popup = Assert.IsType<UpdateRequiredPopup>(Nav.Popup!.ActiveView);
        popup.CloseButtonClicked();
        Nav.Popup.Close();
        game.Host.StepSeconds(1);

        // One click on the close button and one direct Close count as two openings, yet the same
        // popup instance must remain active.
        Assert.Equal(2, ((OfflineServiceLifecycle)game.Context.Lifecycle).StorePageOpenings);
        Assert.Same(popup, Nav.Popup.ActiveView);
        Assert.True(popup.IsOpened);
    }

    /// <summary>
    /// Press and release each need their own step, because the game reads the pointer once a frame.
    /// </summary>
    private static void Click(TestGame game, System.Numerics.Vector2 at)
    {
        game.Host.Script.PointerPosition = at;
        game.Host.Script.PointerHeld = true;
        game.Host.Step();
        game.Host.Script.PointerHeld = false;
        game.Host.Step();
    }
}
