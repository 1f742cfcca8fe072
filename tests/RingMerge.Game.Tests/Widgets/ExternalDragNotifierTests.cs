/*
 * Checks how a drag that starts on a vertical list is shared between the list and the page strip
 * behind it. ListOnPage puts a scrolling list with a button on the game page and links it to the
 * strip through the notifier. Its Drag method plays the pointer frame by frame and lets a test
 * look at the state just before the release, because part of that state is undone when the drag
 * ends. The last test needs no list and covers which page the strip opens first.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation.Widgets;

namespace RingMerge.Game.Tests.Widgets;

public sealed class ExternalDragNotifierTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The page strip with swiping on and a tall vertical list, with a button, on the game page.</summary>
    private sealed class ListOnPage : IDisposable
    {
        private readonly TestGame _game;

        public ListOnPage()
        {
            _game = TestGame.Start(settings: new Dictionary<string, object> { ["swipeSliderEnabled"] = "true" });
            // Replaces the sink that TestGame installed, so later lines arrive here with their
            // severity kept apart from the text. Disposing the game removes this sink too.
            PlatformLog.SetSink((severity, line) => Log.Add((severity, line)));
            var canvas = Host.Scene.CreateCanvas("MainScreen", 5);
            Slider = CarouselSliderTemplate.Create(Host.Scene, canvas.Transform);

            var viewport = Host.Scene.CreateUi<Image>("ListView", Slider.GamePage!, i => i.Color = Color.Clear);
            viewport.RectTransform.Place(UiAnchor.TopLeft, new Vector2(100, 300), new Vector2(800, 800));
            viewport.GameObject.AddComponent<RectMask>();
            Content = Host.Scene.CreateUi("Content", viewport.Transform).GetRectTransform();
            // The content is 3000 high in a view of 800, which leaves 2200 to scroll, more than
            // any drag here covers.
            Content.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(800, 3000));
            List = viewport.GameObject.AddComponent<ScrollRect>(s => s.Content = Content);
            Button = viewport.GameObject.AddComponent<Button>();
            Notifier = viewport.GameObject.AddComponent<ExternalDragNotifier>(n =>
            {
                // Horizontal names the direction that is handed to the target; vertical drags stay
                // with SelfScroller.
                n.Mode = DragMode.Horizontal;
                n.SelfScroller = List;
                n.Button = Button;
                // The strip's drag surface handles the whole course of a drag, which the setter
                // demands of a target.
                n.Target = Slider.DragSurface;
            });

            Assert.True(Host.StepUntil(() => Slider.PageOpenFinished, 2f));
            Host.StepFrames(2);
        }

        public HeadlessHost Host => _game.Host;
        public NewCarouselSlider Slider { get; }
        public RectTransform Content { get; }
        public ScrollRect List { get; }
        public Button Button { get; }
        public ExternalDragNotifier Notifier { get; }
        public List<(LogSeverity Severity, string Line)> Log { get; } = new();

        public Vector2 ListCentre => ((RectTransform)List.Transform).ScreenRect.Center;

        /// <summary>Drags from the list's centre at a steady speed; <paramref name="whileHeld"/> runs just before the release.</summary>
        public void Drag(Vector2 pixelsPerSecond, float seconds, Action? whileHeld = null)
        {
            // Taken once at the start: the pointer then moves on its own path, whatever the list
            // or the strip does beneath it.
            var at = ListCentre;
            Host.Script.PointerPosition = at;
            Host.Script.PointerHeld = true;
            Host.Step(Frame);
            var frames = (int)MathF.Round(seconds / Frame);
            for (var i = 0; i < frames; i++)
            {
                at += pixelsPerSecond * Frame;
                Host.Script.PointerPosition = at;
                Host.Step(Frame);
            }
            // Runs after the last movement with the pointer still down, the only moment at which a
            // drag in progress can be observed.
            whileHeld?.Invoke();
            Host.Script.PointerHeld = false;
            Host.Step(Frame);
        }

        public void Dispose() => _game.Dispose();
    }

    /// <summary>Hears the start of a drag and nothing more.</summary>
    private sealed class BeginOnly : Component, IBeginDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData) { }
    }

    [Fact]
    public void A_sideways_drag_on_a_vertical_list_moves_the_strip_and_leaves_the_list_where_it_was()
    {
        using var page = new ListOnPage();
        var listAt = page.Content.AnchoredPosition;
        var strip = 0f;
        var buttonUsable = true;

        // Mostly sideways with a little drift down: the list alone would follow the drift.
        page.Drag(new Vector2(-3000f, 400f), 0.15f, () =>
        {
            strip = page.Slider.StripPosition;
            // The button is unusable only while the drag is being passed on, so the value is kept
            // here and compared with the one after the release.
            buttonUsable = page.Button.Interactable;
            Assert.True(page.Notifier.IsPassing);
        });
        page.Host.StepSeconds(0.4f);

        // 450 pixels to the left must have moved the strip clearly off 0.5 before the release, so
        // the move comes from the drag itself and not just from the snap afterwards.
        Assert.InRange(strip, 0.6f, 1f);
        Assert.False(buttonUsable);
        Assert.True(page.Button.Interactable);
        Assert.False(page.Notifier.IsPassing);
        Assert.True(page.Slider.IsActivePage(page.Slider.LeaderboardPage!));
        Assert.Equal(1f, page.Slider.StripPosition, 3);
        // The 60 pixels of downward drift were kept from the list, which has to be exactly where
        // it started.
        Assert.Equal(listAt, page.Content.AnchoredPosition);
    }

    [Fact]
    public void A_vertical_drag_scrolls_the_list_and_the_strip_stays_on_its_page()
    {
        using var page = new ListOnPage();
        var listY = page.Content.AnchoredPosition.Y;
        var buttonUsable = false;

        // Mostly upwards with some sideways drift: the strip must not take the drift.
        page.Drag(new Vector2(-300f, -2000f), 0.2f, () => buttonUsable = page.Button.Interactable);
        page.Host.StepSeconds(0.4f);

        // The drag covers 400 pixels upwards. A quarter of that is enough to show that the list
        // followed, without relying on its exact scrolling.
        Assert.True(page.Content.AnchoredPosition.Y < listY - 100f, $"list at {page.Content.AnchoredPosition.Y}, was {listY}");
        // A drag the list keeps for itself is not passed on, so the button stays usable
        // throughout.
        Assert.True(buttonUsable);
        Assert.True(page.Slider.IsGamePageActive);
        Assert.Equal(0.5f, page.Slider.StripPosition, 3);

        // The next drag decides afresh: sideways now goes to the strip.
        page.Drag(new Vector2(3000f, 0f), 0.15f);
        page.Host.StepSeconds(0.4f);
        Assert.True(page.Slider.IsActivePage(page.Slider.ShopPage!));
    }

    [Fact]
    public void A_target_that_misses_a_drag_phase_is_refused_and_logged_and_replaces_the_one_before()
    {
        using var page = new ListOnPage();
        var notifier = page.Notifier;
        var stranger = page.Host.Scene.CreateUi("Stranger");
        // The first hears only the start of a drag, and the second is a plain button; neither can
        // take a drag through to its end.
        Component[] partial = { stranger.AddComponent<BeginOnly>(), stranger.AddComponent<Button>() };

        foreach (var target in partial)
        {
            // A valid target is put back before each try, so the null found afterwards comes from
            // the refusal and is not left over.
            notifier.Target = page.Slider.DragSurface;
            page.Log.Clear();
            notifier.Target = target;

            Assert.Null(notifier.Target);
            // The message names the object that carries the notifier, not the refused target.
            Assert.Equal(new[] { (LogSeverity.Error, "ListView needs to implement all drag handler interfaces!") }, page.Log);
        }

        // With no receiver a sideways drag goes nowhere: the strip stays and the list is still usable.
        page.Drag(new Vector2(-3000f, 0f), 0.15f);
        page.Host.StepSeconds(0.4f);
        Assert.True(page.Slider.IsGamePageActive);
        Assert.True(page.Button.Interactable);

        page.Log.Clear();
        // Clearing the target on purpose is allowed and, unlike a refused one, logs nothing.
        notifier.Target = null;
        Assert.Empty(page.Log);
    }

    /// <summary>
    /// The initial page is counted over shop, game and leaderboard even when the shop is off: 2
    /// then still opens the leaderboard, now the second of two pages. A page that is switched off
    /// (0 without the shop) or out of range (7) falls back to the game page.
    /// </summary>
    [Theory]
    [InlineData(1, true, "GamePage", 0.5f)]
    [InlineData(0, true, "ShopPage", 0f)]
    [InlineData(2, true, "LeaderboardPage", 1f)]
    [InlineData(2, false, "LeaderboardPage", 1f)]
    [InlineData(0, false, "GamePage", 0f)]
    [InlineData(7, true, "GamePage", 0.5f)]
    public void The_initial_page_is_the_one_opened_first(int initialPage, bool shop, string opened, float position)
    {
        using var game = TestGame.Start(settings: new Dictionary<string, object> { ["shopEnabled"] = shop ? "true" : "false" });
        var canvas = game.Host.Scene.CreateCanvas("MainScreen", 5);
        var slider = CarouselSliderTemplate.Create(game.Host.Scene, canvas.Transform);
        // Set before the host is stepped, since the strip picks its first page while it opens.
        slider.InitialPage = initialPage;
        var snapped = new List<int>();
        slider.SnappedToPage += snapped.Add;

        Assert.True(game.Host.StepUntil(() => slider.PageOpenFinished, 2f));
        // Runs on past the opening, so that a second snap would turn up in the list and the
        // buttons have time to follow.
        game.Host.StepSeconds(0.3f);

        // CurrentPage counts only the pages in use, unlike InitialPage: with the shop off the
        // leaderboard is 1 here, not 2.
        var page = slider.Pages[slider.CurrentPage];
        Assert.Equal(opened, page.GameObject.Name);
        Assert.True(slider.IsActivePage(page));
        Assert.Equal(new[] { slider.CurrentPage }, snapped);
        Assert.Equal(position, slider.StripPosition, 3);
        Assert.Equal(slider.CurrentPage, slider.BottomTabButtons!.Buttons.ToList().FindIndex(b => b.Active));
    }
}
