/*
 * Drives the page strip and its bottom buttons with scripted pointer input and checks where the
 * strip ends up, which button is active and which notices are raised. SliderGame builds the game,
 * waits for the first page to open and records notices from then on; the tests click or swipe,
 * step the host and compare. Strip positions run from 0 to 1, with the page at index i of n
 * sitting at i / (n - 1), so the middle of three pages is 0.5. Motion happens only while the host
 * is stepped, so each wait is a number of simulated seconds.
 */
using System.Numerics;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation.Widgets;

namespace RingMerge.Game.Tests.Widgets;

public sealed class CarouselSliderTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A running game with the page strip on a canvas of its own, its notices recorded.</summary>
    private sealed class SliderGame : IDisposable
    {
        private readonly TestGame _game;

        /// <param name="mainMenu">The main menu's own strip, set up by the game controller from the settings.</param>
        public SliderGame(bool swipe = false, bool shop = true, bool leaderboard = true, Action<NewCarouselSlider>? configure = null,
            bool mainMenu = false, bool slideAnimation = true)
        {
            _game = TestGame.Start(realScreens: mainMenu, settings: new Dictionary<string, object>
            {
                ["swipeSliderEnabled"] = swipe ? "true" : "false",
                ["shopEnabled"] = shop ? "true" : "false",
                ["useSlideAnimation"] = slideAnimation ? "true" : "false",
            });
            if (mainMenu) Slider = _game.Controller.Slider!;
            else
            {
                var canvas = Host.Scene.CreateCanvas("MainScreen", 5);
                Slider = CarouselSliderTemplate.Create(Host.Scene, canvas.Transform);
                // Set before the host is stepped again, because the pages are chosen while the
                // strip opens.
                Slider.IsLeaderboardEnabled = () => leaderboard;
            }
            configure?.Invoke(Slider);
            Slider.OpeningPage += p => Events.Add($"opening {p}");
            Slider.SnappingToPage += p => Events.Add($"snapping {p}");
            Slider.SnappedToPage += p => Events.Add($"snapped {p}");
            Slider.ToggleButtons += on => Events.Add($"buttons {on}");
            // Input before the first page has opened would mix with the opening itself, so this is
            // waited for and must happen within two simulated seconds.
            Assert.True(Host.StepUntil(() => Slider.PageOpenFinished, 2f));
            Host.StepFrames(2);
            // Drops the notices of the opening, so a test sees only those it causes itself.
            Events.Clear();
        }

        public Engine.Core.HeadlessHost Host => _game.Host;
        public TestGame Game => _game;
        public NewCarouselSlider Slider { get; }
        public List<string> Events { get; } = new();
        public BottomTabButtonsElement Buttons => Slider.BottomTabButtons!;

        public void Click(InterpolationAnimator button)
        {
            // The position is read afresh for each click, as the buttons change place and size
            // when the strip moves.
            var at = ((RectTransform)button.Transform).ScreenRect.Center;
            Host.Script.PointerPosition = at;
            Host.Script.PointerHeld = true;
            Host.Step(Frame);
            // Press and release fall in separate frames, so that the input code sees the pointer
            // go down and then up.
            Host.Script.PointerHeld = false;
            Host.Step(Frame);
        }

        /// <summary>Drags sideways on the page buttons' bar at a steady speed, then lets go.</summary>
        public void Swipe(float pixelsPerSecond, float seconds)
        {
            // Off centre: the on-screen stick of the HUD sits over the middle of the bar.
            var bar = ((RectTransform)Buttons.Transform).ScreenRect;
            // Starts on the side the drag moves away from, which leaves room to travel: a swipe to
            // the right begins 400 left of the centre.
            var at = new Vector2(bar.X + bar.Width * 0.5f + (pixelsPerSecond > 0 ? -400f : 400f), bar.Y + 20);
            Host.Script.PointerPosition = at;
            Host.Script.PointerHeld = true;
            // One frame with the pointer down and at rest comes first, so the movement that
            // follows is a drag from a known point.
            Host.Step(Frame);
            // Rounded rather than cut off, since 0.15 / (1/60) can come out just below 9 and would
            // lose a frame.
            var frames = (int)MathF.Round(seconds / Frame);
            for (var i = 0; i < frames; i++)
            {
                at.X += pixelsPerSecond * Frame;
                // Vector2 is a value type, so changing the local copy does nothing until it is
                // assigned to the script again.
                Host.Script.PointerPosition = at;
                Host.Step(Frame);
            }
            Host.Script.PointerHeld = false;
            Host.Step(Frame);
        }

        /// <summary>
        /// Gives the first active button in strip order, or -1 when none is active.
        /// </summary>
        public int ActiveButton() => Buttons.Buttons.ToList().FindIndex(b => b.Active);

        public void Dispose() => _game.Dispose();
    }

    [Fact]
    public void A_button_moves_the_strip_to_its_page_in_a_quarter_second_and_the_buttons_hand_over_with_it()
    {
        using var game = new SliderGame();
        var slider = game.Slider;
        Assert.Equal(3, slider.Pages.Count);
        Assert.Equal(0.5f, slider.StripPosition, 3);
        Assert.True(slider.IsGamePageActive);
        Assert.Equal(1, game.ActiveButton());

        var leaderboardButton = game.Buttons.Buttons[2];
        game.Click(leaderboardButton);
        // Opening is announced at the click; snapped follows only when the strip arrives.
        Assert.Equal(new[] { "opening 2" }, game.Events);
        game.Host.StepSeconds(0.1f);
        Assert.InRange(slider.StripPosition, 0.55f, 0.99f);
        Assert.InRange(leaderboardButton.T, 0.2f, 0.8f);

        // 0.1 s and 0.15 s add up to the quarter second the move takes, so strip and buttons must
        // both have arrived by now.
        game.Host.StepSeconds(0.15f);
        Assert.Equal(1f, slider.StripPosition, 3);
        Assert.Equal(new[] { "opening 2", "snapped 2" }, game.Events);
        Assert.True(slider.IsActivePage(slider.LeaderboardPage!));
        Assert.Equal(2, game.ActiveButton());
        Assert.Equal(1f, leaderboardButton.T);
        Assert.Equal(0f, game.Buttons.Buttons[1].T);
        Assert.False(game.Buttons.IsSettling);

        // The page already shown: nothing moves and nobody hears of it.
        game.Click(leaderboardButton);
        game.Host.StepSeconds(0.3f);
        Assert.Equal(new[] { "opening 2", "snapped 2" }, game.Events);
    }

    /// <summary>
    /// The game page's position follows from its index among the pages left: without the shop it is
    /// the first of two, at 0; without the leaderboard it is the last of two, at 1; alone it is at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, 3, 0.5f)]
    [InlineData(false, true, 2, 0f)]
    [InlineData(true, false, 2, 1f)]
    [InlineData(false, false, 1, 0f)]
    public void Pages_switched_off_leave_the_strip_with_their_buttons(bool shop, bool leaderboard, int pages, float gamePosition)
    {
        using var game = new SliderGame(shop: shop, leaderboard: leaderboard);
        var slider = game.Slider;

        Assert.Equal(pages, slider.Pages.Count);
        Assert.Equal(pages, game.Buttons.Buttons.Count);
        Assert.Equal(gamePosition, slider.StripPosition, 3);
        Assert.True(slider.IsGamePageActive);
        Assert.Equal(slider.Pages.ToList().IndexOf(slider.GamePage!), game.ActiveButton());
        // An enabled shop page may still be inactive while it is out of view, so being listed in
        // Pages counts as well.
        Assert.Equal(shop, slider.ShopPage!.GameObject.ActiveSelf || slider.Pages.Contains(slider.ShopPage));
        Assert.Equal(shop, slider.ShopButton!.GameObject.ActiveSelf);
        Assert.Equal(leaderboard, slider.LeaderboardButton!.GameObject.ActiveSelf);
        if (leaderboard) Assert.Equal(1f, slider.PagePosition(slider.Pages.Count - 1));
    }

    [Fact]
    public void A_swipe_settles_on_a_page_that_then_is_the_current_page_for_buttons_and_the_next_swipe()
    {
        using var game = new SliderGame(swipe: true);
        var slider = game.Slider;

        // 80 pixels a second for 0.6 s is only 48 pixels, too little to turn the page. The strip
        // goes back and still reports snapping to the page it came from.
        game.Swipe(pixelsPerSecond: 80f, seconds: 0.6f);
        game.Host.StepSeconds(0.3f);
        Assert.Equal(1, slider.CurrentPage);
        Assert.Equal(0.5f, slider.StripPosition, 3);
        Assert.Equal(new[] { "snapping 1", "snapped 1" }, game.Events);

        game.Events.Clear();
        // Nine frames of 50 pixels make 450 pixels to the left, enough to turn to the next page. A
        // swipe announces snapping where a button click announces opening.
        game.Swipe(pixelsPerSecond: -3000f, seconds: 0.15f);
        game.Host.StepSeconds(0.3f);
        Assert.Equal(new[] { "snapping 2", "snapped 2" }, game.Events);
        Assert.Equal(2, slider.CurrentPage);
        Assert.Equal(1f, slider.StripPosition, 3);
        Assert.True(slider.IsActivePage(slider.LeaderboardPage!));
        Assert.False(slider.IsGamePageActive);
        Assert.Equal(2, game.ActiveButton());

        // From the leaderboard page a swipe right goes back one page, not two.
        game.Events.Clear();
        // The current page must have been updated by the swipe before: counted from page 2 this
        // lands on 1, while counted from page 1 it would land on 0.
        game.Swipe(pixelsPerSecond: 3000f, seconds: 0.15f);
        game.Host.StepSeconds(0.3f);
        Assert.Equal(new[] { "snapping 1", "snapped 1" }, game.Events);
        Assert.True(slider.IsGamePageActive);
        Assert.Equal(0.5f, slider.StripPosition, 3);
        Assert.Equal(1, game.ActiveButton());
    }

    [Fact]
    public void Without_swiping_a_drag_leaves_the_strip_where_it_is()
    {
        using var game = new SliderGame(swipe: false);
        game.Swipe(pixelsPerSecond: -3000f, seconds: 0.15f);
        game.Host.StepSeconds(0.3f);
        Assert.Equal(0.5f, game.Slider.StripPosition, 3);
        Assert.True(game.Slider.IsGamePageActive);
    }

    [Fact]
    public void With_slide_animation_off_a_button_jumps_and_the_buttons_still_follow()
    {
        using var game = new SliderGame(configure: s => s.DisableAnimations = true);
        var slider = game.Slider;

        game.Click(game.Buttons.Buttons[0]);

        // The jump is complete within the two frames of the click: there is no opening notice, and
        // no further stepping is needed before the buttons are right.
        Assert.Equal(new[] { "snapped 0" }, game.Events);
        Assert.Equal(0f, slider.StripPosition);
        Assert.True(slider.IsActivePage(slider.ShopPage!));
        Assert.Equal(0, game.ActiveButton());
        Assert.Equal(1f, game.Buttons.Buttons[0].T);
        Assert.Equal(0f, game.Buttons.Buttons[1].T);
    }

    [Fact]
    public void A_throw_locks_strip_and_buttons_until_the_ring_settles_and_no_popup_is_up_then_the_controllers_choice_holds()
    {
        // The lambda captures the variable itself, so changing busy later plays a popup opening
        // and closing.
        var busy = false;
        using var game = new SliderGame(swipe: true, configure: s => s.IsScreenBusy = () => busy);
        var slider = game.Slider;
        // Switches swiping off by the controller's choice although the setting has it on. The lock
        // of the throw is separate and must not overwrite this. No button notice comes from it
        // either, as the next check shows.
        slider.ToggleEnabled(false);
        var button = game.Buttons.Buttons[2].GetComponent<Button>()!;

        busy = true;
        game.Game.Throw(number: 12, angle: 90f);
        Assert.Equal(new[] { "buttons False" }, game.Events);
        Assert.False(button.Interactable);
        Assert.False(slider.Scroller!.Enabled);
        // A locked button ignores the click, so the game page stays.
        game.Click(game.Buttons.Buttons[2]);
        Assert.True(slider.IsGamePageActive);

        game.Game.Settle();
        game.Host.StepFrames(5);
        // The ring has settled but the screen is still busy, and one of the two conditions is not
        // enough to unlock.
        Assert.True(slider.IsLocked);

        busy = false;
        game.Host.StepFrames(2);
        Assert.Equal(new[] { "buttons False", "buttons True" }, game.Events);
        Assert.True(button.Interactable);
        Assert.False(slider.IsLocked);
        // Unlocking gives the buttons back but not the swiping, because the choice made by
        // ToggleEnabled(false) outlives the lock.
        Assert.False(slider.IsSwipeActive);
        Assert.False(slider.Scroller.Enabled);

        // Swiping stays off as the controller decided: the strip does not move.
        game.Swipe(pixelsPerSecond: -3000f, seconds: 0.15f);
        game.Host.StepSeconds(0.3f);
        Assert.True(slider.IsGamePageActive);
        Assert.Equal(0.5f, slider.StripPosition, 3);
    }

    [Fact]
    public void With_slide_animation_off_and_swiping_on_the_menu_strip_ignores_a_swipe_and_stays_on_its_page()
    {
        using var game = new SliderGame(swipe: true, mainMenu: true, slideAnimation: false);
        var slider = game.Slider;
        // Nobody in this test switches the strip off: the game controller did so from the
        // settings, where sliding is off while swiping is on.
        Assert.False(slider.IsEnabledByController);
        Assert.True(slider.DisableAnimations);

        game.Swipe(pixelsPerSecond: -800f, seconds: 0.3f);
        game.Host.StepSeconds(0.5f);

        Assert.Equal(0.5f, slider.StripPosition, 3);
        Assert.True(slider.IsGamePageActive);
    }

    [Fact]
    public void A_disabled_slider_sends_a_strip_cut_off_mid_drag_back_to_its_page()
    {
        using var game = new SliderGame(swipe: true);
        var slider = game.Slider;
        var bar = ((RectTransform)game.Buttons.Transform).ScreenRect;
        var at = new Vector2(bar.X + bar.Width * 0.5f + 400f, bar.Y + 20);
        // Done by hand instead of with Swipe, which would let go of the pointer; here the drag has
        // to be still running when the slider is disabled.
        game.Host.Script.PointerPosition = at;
        game.Host.Script.PointerHeld = true;
        game.Host.Step(Frame);
        for (var i = 0; i < 10; i++)
        {
            at.X -= 20f;
            game.Host.Script.PointerPosition = at;
            game.Host.Step(Frame);
        }
        // Makes sure the strip really left its page; otherwise the return checked below would
        // prove nothing.
        Assert.True(slider.StripPosition > 0.55f);

        slider.ToggleEnabled(false);
        game.Host.StepSeconds(0.5f);
        // The release comes half a second after the disabling, so the drag's late end must not
        // leave the strip between two pages either.
        game.Host.Script.PointerHeld = false;
        game.Host.StepSeconds(0.5f);

        Assert.Equal(0.5f, slider.StripPosition, 3);
        Assert.True(slider.IsGamePageActive);
    }

    [Fact]
    public void The_unlock_after_a_throw_waits_for_an_open_overlay_as_well_as_for_popups()
    {
        // Uses the main menu's strip, whose busy check is the game's own and not one supplied by
        // the test.
        using var game = new SliderGame(mainMenu: true);
        var slider = game.Slider;

        game.Game.Throw(number: 12, angle: 90f);
        Assert.True(slider.IsLocked);
        // Opened before the ring settles, so that there is no frame in which both conditions for
        // unlocking hold.
        Navigation.Nav.Overlay!.Open(Navigation.ContentTypes.LoadingOverlay);
        game.Game.Settle();
        game.Host.StepFrames(5);
        Assert.True(slider.IsLocked);

        Navigation.Nav.Overlay.Close();
        game.Host.StepFrames(3);
        Assert.False(slider.IsLocked);
    }

    /// <summary>
    /// Covers the usual portrait size, a very narrow view, a low one and one small in both
    /// directions, where fixed button sizes would run over the edge.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f)]
    [InlineData(360f, 1920f)]
    [InlineData(1080f, 500f)]
    [InlineData(200f, 300f)]
    public void At_any_view_size_pages_fill_the_view_and_every_button_stays_on_it(float width, float height)
    {
        using var game = new SliderGame();
        var view = game.Slider.ViewRoot!;
        // With both anchors on the same point, SizeDelta is the size itself and does not add to
        // that of the parent.
        view.SetAnchors(UiAnchor.Center, UiAnchor.Center);
        view.SizeDelta = new Vector2(width, height);
        // Gives the layout some frames to take up the new size before anything is measured.
        game.Host.StepFrames(3);

        var viewRect = view.ScreenRect;
        Assert.Equal(new Vector2(width, height), game.Slider.GamePage!.Rect.Size);
        Assert.Equal(viewRect, game.Slider.GamePage.ScreenRect);
        // The neighbouring page lies wholly outside the view and is switched off while it does.
        Assert.False(game.Slider.ShopPage!.GameObject.ActiveSelf);
        var reference = new Rect(Vector2.Zero, RectTransform.ReferenceSize);
        foreach (var button in game.Buttons.Buttons)
        {
            var rect = ((RectTransform)button.Transform).ScreenRect;
            Assert.True(Inside(rect, viewRect), $"{button.GameObject.Name} {rect} leaves {viewRect}");
            Assert.True(Inside(rect, reference));
            Assert.True(rect.Width > 0 && rect.Height > 0);
        }

        // Still a working strip: a button opens its page at the new size.
        game.Click(game.Buttons.Buttons[2]);
        game.Host.StepSeconds(0.3f);
        // The opened page has to start at the left edge of the view, which shows that the strip
        // travels by the new page width.
        Assert.Equal(viewRect.X, game.Slider.LeaderboardPage!.ScreenRect.X, 1);
    }

    /// <summary>
    /// Allows half a unit on each side, so -0.4 against an edge at 0 passes and -0.6 does not.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Max.X <= outer.Max.X + 0.5f && inner.Max.Y <= outer.Max.Y + 0.5f;
}
