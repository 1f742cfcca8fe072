/*
 * Drives the game's real screens with scripted keys and pointer input on a headless host, one
 * frame at a time. Most tests start a TestGame, wait until a panel or popup reports IsOpened, act,
 * and then check the navigation managers and the game state. The interstitial test builds its own
 * host and context, because it needs an ad network that counts requests. Waiting for the opened
 * state matters, since a view becomes active before it has finished opening.
 */
using RingMerge.Game.Scenarios;
using RingMerge.Engine.Core;
using RingMerge.Engine.Input;
using RingMerge.Engine.Storage;
using RingMerge.Engine.Ui;
using RingMerge.Game.Ads;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Panels;

namespace RingMerge.Game.Tests.NavigationTests;

/// <summary>The game's own screens driven through the real input path: keys and pointer, frame by frame.</summary>
public sealed class GameScreenNavigationTests
{
    /// <summary>
    /// Runs the tap's frame and one more before returning, so a second call is a new press that
    /// still comes well within the menu's double press time.
    /// </summary>
    private static void PressEscape(HeadlessHost host)
    {
        host.Script.Tap(Key.Escape);
        host.Step();
        host.Step();
    }

    /// <summary>A full ring loses the run: the lost ring is emptied and the defeat panel comes.</summary>
    private static TestGame LoseARun()
    {
        // Three balls with a defeat limit of 4 mean that the next ball ends the run, provided it
        // does not merge; 7 matches none of 1, 3 and 5.
        var game = TestGame.Start(ring: [1, 3, 5], realScreens: true,
            settings: new Dictionary<string, object> { ["maxBallCountForDefeat"] = 4 });
        // A player throws once the start's loading cover is gone.
        Assert.True(game.RunUntil(() => !game.Controller.LoadingViewShown));
        game.Throw(number: 7, angle: 10f);
        Assert.True(game.RunUntil(() => Nav.Panel?.ActiveView is DefeatPanel { IsOpened: true }));
        return game;
    }

    [Theory]
    [InlineData(ContentTypes.DefeatPanel)]
    [InlineData(ContentTypes.VictoryPanel)]
    public void Escape_on_an_end_panel_goes_to_the_menu_through_the_level_rebuild_as_its_button_does(string panel)
    {
        using var game = LoseARun();
        // The lost run already shows the defeat panel, so this only changes something for the
        // victory row. The wait below checks the type as well, as both panels are a GameOverPanel.
        Nav.ChangePanel(panel);
        Assert.True(game.RunUntil(() => Nav.Panel!.ActiveView is GameOverPanel { IsOpened: true } end && end.ContentType == panel));

        PressEscape(game.Host);

        Assert.True(game.RunUntil(() => Nav.Panel!.ActiveView is MainMenuPanel { IsOpened: true } && game.Ring.IsInitialized));
        game.Host.StepSeconds(1);
        Assert.False(BallSortingController.Merging);
        // The loss emptied the ring, so three balls again show that the level was rebuilt from its
        // starting ring and not just covered by the menu.
        Assert.Equal(3, game.Ring.Balls.Count);
        Assert.Null(Nav.Overlay!.ActiveView);
        Assert.False(game.Controller.LoadingViewShown);
    }

    /// <summary>
    /// This popup does not close on Escape but, unlike one that simply refuses, passes the press on
    /// to the panel below. The first press therefore arms the menu's quit and the second, a few
    /// frames later, completes it with the popup still up.
    /// </summary>
    [Fact]
    public void Escape_past_the_update_required_popup_still_reaches_the_menu_so_a_double_press_quits()
    {
        using var game = TestGame.Start(realScreens: true);
        game.Host.StepSeconds(1);
        Nav.RegisterPopup(ContentTypes.UpdateRequiredPopup, stackOrder: true);
        Assert.True(game.RunUntil(() => Nav.Popup!.ActiveView is UpdateRequiredPopup { IsOpened: true }));

        PressEscape(game.Host);
        Assert.False(game.Host.QuitRequested);
        PressEscape(game.Host);

        Assert.True(game.Host.QuitRequested);
        Assert.IsType<UpdateRequiredPopup>(Nav.Popup!.ActiveView);
    }

    [Fact]
    public void A_quick_click_on_the_vibration_switch_or_a_page_button_is_not_lost()
    {
        using var game = TestGame.Start(realScreens: true);
        game.Host.StepSeconds(1);
        var menu = (MainMenuPanel)Nav.Panel!.ActiveView!;
        var slider = game.Controller.Slider!;

        QuickClick(game.Host, menu.VibrationToggle!.GameObject.GetRectTransform());
        Assert.False(PlayerData.Instance.Vibration);

        // The last tab button belongs to the leaderboard page; half a second is given for the
        // slider to arrive there.
        QuickClick(game.Host, (RectTransform)slider.BottomTabButtons!.Buttons[^1].Transform);
        game.Host.StepSeconds(0.5f);
        Assert.True(slider.IsActivePage(slider.LeaderboardPage!));
    }

    /// <summary>
    /// Moves the pointer over the target with the button up and steps a frame before clicking. The
    /// whole click is then scripted ahead of a single frame, so input code that only looks at
    /// whether the button is held could miss it.
    /// </summary>
    private static void QuickClick(HeadlessHost host, RectTransform target)
    {
        host.Script.PointerPosition = target.ScreenRect.Center;
        host.Script.PointerHeld = false;
        host.Step();
        host.Script.Click();
        host.Step();
    }

    /// <summary>
    /// Adds a bare popup as a ready-made definition, inactive until opened, and returns it so the
    /// test can listen to that same instance.
    /// </summary>
    private static PopupView Popup(HeadlessHost host, PopupManager popups, string type)
    {
        var view = host.Scene.CreateUi<PopupView>(type, popups.ContentRoot!);
        view.GameObject.SetActive(false);
        popups.AddDefinition(type, view);
        return view;
    }

    /// <summary>Counts what the game asks of the ad network; no ad ever starts.</summary>
    private sealed class CountingAds : NoAds
    {
        public int InterstitialRequests { get; private set; }
        public override string StartInterstitial()
        {
            // Counted before failing, so the number shows attempts and not ads shown.
            InterstitialRequests++;
            return StartInterstitialResult.AdFailed;
        }
    }

    [Theory]
    [InlineData(false, 1)]   // only the closing popup: the attempt goes ahead
    [InlineData(true, 0)]    // another popup still waits: it comes first
    public void An_interstitial_tried_as_a_popup_closes_looks_at_the_popups_still_waiting_not_at_the_one_closing(bool anotherWaits, int requests)
    {
        var ads = new CountingAds();
        var host = new HeadlessHost(new InMemoryKeyValueStore());
        try
        {
            var controller = GameSetup.Build(StandInContext.Create(host, navigation: new SceneNavigation(), ads: ads));
            Assert.True(host.StepUntil(() => GameController.IsInitialized && Nav.Panel?.ActiveView is MainMenuPanel { IsOpened: true }, 10f));
            var popups = Nav.Popup!;
            var closing = Popup(host, popups, "Closing");
            // Defined in both rows but registered only when another popup should wait, so the rows
            // differ in the queue alone.
            Popup(host, popups, "Next");
            // As a caller that wants the outcome does: it listens on the view, so it hears the close
            // before the manager does.
            closing.Closed += _ => controller.TryShowingInterstitial(afterMerge: false, GameController.LevelUpSource);
            popups.Register(new PopupParams("Closing", NavigationType.Queue));
            Assert.True(host.StepUntil(() => closing.IsOpened, 5f));
            // Registered once Closing is open, so it has to wait in the queue and is still there
            // when the close event fires.
            if (anotherWaits) popups.Register(new PopupParams("Next", NavigationType.Queue));

            popups.Close();
            Assert.True(host.StepUntil(() => !closing.IsShowing, 5f));

            Assert.Equal(requests, ads.InterstitialRequests);
        }
        finally
        {
            host.Dispose();
        }
    }
}
