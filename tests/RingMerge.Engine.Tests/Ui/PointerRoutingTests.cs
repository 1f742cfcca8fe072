/*
 * Checks how pointer input is routed to UI elements: which one is hit, which handlers run and in
 * what order, and whether gameplay can tell that the UI took the press. Small handler components
 * append names to one shared log, and a gameplay component notes the UI's claim on each press.
 * Tests build boxes, move a scripted pointer one frame at a time, and compare the log. The
 * constructor adds the gameplay component first, so it is present for each test.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class PointerRoutingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly List<bool> _gameplaySawUi = new();

    public PointerRoutingTests()
    {
        // Gameplay reads the UI's claim in its Update, the frame the press lands.
        _host.Scene.Create("gameplay").AddComponent<Gameplay>(g => g.Seen = _gameplaySawUi);
    }

    public void Dispose() => _host.Dispose();

    private sealed class Gameplay : Component
    {
        /// <summary>
        /// Filled in by the callback given when the component is added, and shared with the test,
        /// which reads it afterwards.
        /// </summary>
        public List<bool> Seen { get; set; } = null!;

        protected override void Update()
        {
            // Adds one entry per press and not per frame, so the list lines up with the presses a
            // test makes.
            if (Input.PointerPressed) Seen.Add(Input.PointerOverUi);
        }
    }

    /// <summary>
    /// Implements no drag interface, so a drag starting on such an element has to find its handler
    /// further up the tree.
    /// </summary>
    private sealed class Clicks : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Log { get; set; } = null!;
        public void OnPointerDown(PointerEventData eventData) => Log.Add($"{GameObject.Name}.Down");
        public void OnPointerUp(PointerEventData eventData) => Log.Add($"{GameObject.Name}.Up");
        public void OnPointerClick(PointerEventData eventData) => Log.Add($"{GameObject.Name}.Click");
    }

    /// <summary>
    /// Handles drags only. Presses and clicks leave no entry under its name.
    /// </summary>
    private sealed class Drags : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log { get; set; } = null!;
        public void OnBeginDrag(PointerEventData eventData) => Log.Add($"{GameObject.Name}.BeginDrag");
        public void OnDrag(PointerEventData eventData) => Log.Add($"{GameObject.Name}.Drag {eventData.Delta.X}");
        public void OnEndDrag(PointerEventData eventData) => Log.Add($"{GameObject.Name}.EndDrag");
    }

    /// <summary>An image at (x, y) from its parent's top-left corner.</summary>
    private Image Box(string name, Transform parent, float x, float y, float width, float height)
    {
        var image = _host.Scene.CreateUi<Image>(name, parent);
        image.RectTransform.Place(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(width, height));
        return image;
    }

    /// <summary>
    /// A button here is an image, which can be hit, plus the component that logs into the shared
    /// list.
    /// </summary>
    private Image Button(string name, Transform parent, float x, float y, float width, float height)
    {
        var image = Box(name, parent, x, y, width, height);
        image.GameObject.AddComponent<Clicks>(c => c.Log = _log);
        return image;
    }

    /// <summary>
    /// Sets position and button state together and then steps once, so each call is one frame of
    /// input.
    /// </summary>
    private void Pointer(Vector2 position, bool held)
    {
        _host.Script.PointerPosition = position;
        _host.Script.PointerHeld = held;
        _host.Step();
    }

    private void Tap(float x, float y)
    {
        Pointer(new(x, y), true);
        Pointer(new(x, y), false);
    }

    /// <summary>A board panel on a low canvas with a button on a higher canvas over it, made in the opposite order.</summary>
    private (Image Panel, Image Button) Screen()
    {
        // Made first but sorted higher, so a hit on the button proves that sorting order counts
        // before creation order.
        var popups = _host.Scene.CreateCanvas("popups", sortingOrder: 10);
        var hud = _host.Scene.CreateCanvas("hud", sortingOrder: 0);
        // Covers y from 1000 to 1400 across the full width, so it lies behind the whole button,
        // which spans (100, 1100) to (300, 1200).
        var panel = Button("panel", hud.Transform, 0, 1000, 1080, 400);
        var button = Button("button", popups.Transform, 100, 1100, 200, 100);
        Box("icon", button.Transform, 20, 20, 40, 40);   // no handler: presses bubble to the button
        // Stretched over the whole button, so it would take the presses if labels were raycast
        // targets.
        _host.Scene.CreateUi<Label>("caption", button.Transform, l => l.Text = "Play").RectTransform.Stretch();
        return (panel, button);
    }

    [Fact]
    public void A_tap_on_the_top_canvas_claims_the_press_and_clicks_only_the_element_hit()
    {
        Screen();

        Tap(200, 1150);   // on the caption, which is not a raycast target
        Tap(130, 1130);   // on the icon
        Tap(600, 1200);   // on the panel below
        Tap(540, 1800);   // on nothing

        Assert.Equal(
            ["button.Down", "button.Up", "button.Click", "button.Down", "button.Up", "button.Click", "panel.Down", "panel.Up", "panel.Click"],
            _log);
        // The panel has no button over it at the third tap but still claims the press; the last
        // tap is below everything.
        Assert.Equal([true, true, true, false], _gameplaySawUi);
    }

    [Fact]
    public void Raycasts_find_the_last_drawn_target_and_skip_what_cannot_be_hit()
    {
        var (panel, button) = Screen();
        var events = _host.Scene.FindObjectOfType<EventSystem>()!;
        var twin = _host.Scene.CreateCanvas("twin", sortingOrder: 10);
        // Overlaps the button only between x 250 and 300, so 260 hits the cover and 240 still hits
        // the button.
        var cover = Box("cover", twin.Transform, 250, 1150, 100, 100);   // same order, made later: on top
        var hidden = Box("hidden", twin.Transform, 0, 1300, 100, 100);
        hidden.GameObject.SetActive(false);
        var off = Box("off", twin.Transform, 100, 1300, 100, 100);
        off.Enabled = false;
        var ghost = Box("ghost", twin.Transform, 200, 1300, 100, 100);
        ghost.RaycastTarget = false;

        Assert.Same(cover, events.Raycast(new(260, 1160)));
        Assert.Same(button, events.Raycast(new(240, 1160)));
        var icon = button.Transform.GetChild(0).GameObject.GetComponent<Image>();
        Assert.Same(icon, events.Raycast(new(130, 1130)));
        // This point and the next two are the centres of the inactive, disabled and non-target
        // boxes; in each case the panel behind them is found.
        Assert.Same(panel, events.Raycast(new(50, 1350)));
        Assert.Same(panel, events.Raycast(new(150, 1350)));
        Assert.Same(panel, events.Raycast(new(250, 1350)));
        Assert.Null(events.Raycast(new(540, 1800)));

        button.RectTransform.LocalScale = new Vector2(0.5f, 0.5f);   // about its top-left corner: now 100 × 50
        // Half size, the button ends at x = 200, so a point that hit it before now reaches the
        // panel.
        Assert.Same(panel, events.Raycast(new(240, 1160)));
        Assert.Same(icon, events.Raycast(new(115, 1115)));   // the icon shrank with it, to (110, 1110) 20 × 20
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_press_through_and_one_not_interactable_swallows_it()
    {
        var (_, button) = Screen();
        // The group sits on the button but covers its icon and caption too, so the whole subtree
        // lets the press through.
        var group = button.GameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);

        Tap(200, 1150);
        Assert.Equal(["panel.Down", "panel.Up", "panel.Click"], _log);

        _log.Clear();
        group.BlocksRaycasts = true;
        group.Interactable = false;
        Tap(200, 1150);
        // The panel behind gets nothing either: the press stops at the button without reaching a
        // handler, yet the UI still claims it.
        Assert.Empty(_log);
        Assert.Equal([true, true], _gameplaySawUi);
    }

    [Fact]
    public void A_release_away_from_the_pressed_element_is_no_click()
    {
        Screen();

        Pointer(new(200, 1150), true);
        Pointer(new(200, 1180), true);
        // The up still goes to the button that was pressed, not to the panel under the pointer,
        // and the panel gets no down for a pointer that slid onto it.
        Pointer(new(600, 1200), true);   // onto the panel
        Pointer(new(600, 1200), false);
        Pointer(new(200, 1150), true);
        Pointer(new(600, 1200), true);
        // What decides the click is the element under the pointer at release; leaving it in
        // between does not cancel the press.
        Pointer(new(200, 1150), false);   // back on the button: still the same press

        Assert.Equal(["button.Down", "button.Up", "button.Down", "button.Up", "button.Click"], _log);
    }

    /// <summary>
    /// Moves of 4 and then 6 in total stay a click. With 30, the first move of 20 already starts
    /// the drag and is reported whole as "Drag 20", followed by the remaining 10. The row gets its
    /// up before the drag begins, and no click.
    /// </summary>
    [Theory]
    [InlineData(6f, new[] { "row.Down", "row.Up", "row.Click" })]
    [InlineData(30f, new[] { "row.Down", "row.Up", "list.BeginDrag", "list.Drag 20", "list.Drag 10", "list.EndDrag" })]
    public void Dragging_the_list_under_a_row_takes_the_press_from_the_row(float distance, string[] expected)
    {
        var canvas = _host.Scene.CreateCanvas("canvas");
        var list = Box("list", canvas.Transform, 0, 0, 1080, 1920);
        list.GameObject.AddComponent<Drags>(d => d.Log = _log);
        // The row is a child of the list, so it takes the press while the list is the nearest drag
        // handler above it.
        Button("row", list.Transform, 0, 100, 1080, 200);

        Pointer(new(500, 200), true);
        Pointer(new(500 + distance * 2 / 3, 200), true);
        Pointer(new(500 + distance, 200), true);
        Pointer(new(500 + distance, 200), false);

        Assert.Equal(expected, _log);
    }

    [Fact]
    public void A_pressed_element_that_goes_away_gets_nothing_more_and_the_next_press_works()
    {
        var (_, button) = Screen();
        Pointer(new(200, 1150), true);
        // Hidden while pressed, so the release in the next frame finds no active element to tell.
        // The first down therefore stays alone in the log.
        button.GameObject.SetActive(false);
        Pointer(new(200, 1150), false);
        // Shown again after the release, so the tap that follows shows that no old press is left
        // over.
        button.GameObject.SetActive(true);
        Tap(200, 1150);

        Assert.Equal(["button.Down", "button.Down", "button.Up", "button.Click"], _log);
    }

    [Fact]
    public void A_click_that_goes_down_and_up_between_two_frames_gets_its_down_up_and_click_in_that_frame()
    {
        Screen();
        _host.Script.PointerPosition = new Vector2(200, 1150);
        // Both edges fall before the next step, so reading only the held state once per frame
        // would miss the click.
        _host.Script.Click();
        _host.Step();
        Assert.Equal(["button.Down", "button.Up", "button.Click"], _log);
        // The claim has to be there in that same frame, since gameplay gets no second one in which
        // to see the press.
        Assert.Equal([true], _gameplaySawUi);

        // Held over a click: the old press ends (its up and click) before the new one goes down.
        _log.Clear();
        Pointer(new(600, 1200), true);
        // The pointer is still held from the step before, so this frame has to finish one press
        // and begin another.
        _host.Script.Click();
        _host.Step();
        Pointer(new(600, 1200), false);
        Assert.Equal(["panel.Down", "panel.Up", "panel.Click", "panel.Down", "panel.Up", "panel.Click"], _log);
    }
}
