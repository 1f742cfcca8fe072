/*
 * Checks how a button turns pointer input into clicks and how it looks while pressed or disabled.
 * The constructor builds a canvas with one blue image carrying the button and counts `Clicked` in
 * `_clicks`. Most tests script the pointer through `Pointer`, which steps the host one frame so
 * that the input is handled and the result drawn, then read the count or the recorded colour.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class ButtonTests : IDisposable
{
    private static readonly Color Blue = Color.FromHex("#3060FF");

    private readonly HeadlessHost _host = new();
    private readonly Button _button;
    private readonly Image _image;
    private int _clicks;

    public ButtonTests()
    {
        var canvas = _host.Scene.CreateCanvas("ui");
        _image = _host.Scene.CreateUi<Image>("play", canvas.Transform, i => i.Color = Blue);
        // Covers x 100–300 and y 100–200, so (200, 150) is its middle.
        _image.RectTransform.Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(200, 100));
        _button = _image.GameObject.AddComponent<Button>();
        _button.Clicked += () => _clicks++;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The step belongs here: a press and a release set without a frame between them would leave
    /// only the release to be seen.
    /// </summary>
    private void Pointer(float x, float y, bool held)
    {
        _host.Script.PointerPosition = new Vector2(x, y);
        _host.Script.PointerHeld = held;
        _host.Step();
    }

    private void Tap()
    {
        Pointer(200, 150, true);
        Pointer(200, 150, false);
    }

    /// <summary>
    /// `Single` makes a test fail if the last frame holds no plain rectangle or more than one. The
    /// image has no rounded corners, so it is drawn as one.
    /// </summary>
    private Color DrawnFill => _host.Recording!.Calls.Single(c => c.Kind == DrawKind.Rectangle).Color;

    [Fact]
    public void A_tap_clicks_once_and_a_release_elsewhere_does_not()
    {
        Tap();
        Assert.Equal(1, _clicks);

        // Near the edge: outside the shrunk button while held, but the release counts at full size.
        Pointer(102, 102, true);
        Pointer(102, 102, false);
        Assert.Equal(2, _clicks);

        // Pressed inside, dragged off and released there: the count stays at 2.
        Pointer(200, 150, true);
        Pointer(600, 900, true);
        Pointer(600, 900, false);
        Assert.Equal(2, _clicks);
    }

    [Fact]
    public void While_held_it_is_tinted_and_shrunk_and_it_comes_back_on_release()
    {
        Pointer(200, 150, true);
        Assert.True(_button.IsPressed);
        Assert.Equal(new Vector2(0.94f), _image.Transform.LocalScale);
        // The tint multiplies the colour by 0.78 at drawing time only.
        Assert.Equal(new Color(Blue.R * 0.78f, Blue.G * 0.78f, Blue.B * 0.78f), DrawnFill);
        Assert.Equal(Blue, _image.Color);   // the game's own colour is left alone

        Pointer(200, 150, false);
        Assert.False(_button.IsPressed);
        Assert.Equal(Vector2.One, _image.Transform.LocalScale);
        Assert.Equal(Blue, DrawnFill);
    }

    [Fact]
    public void A_button_that_is_not_interactable_looks_disabled_and_ignores_taps()
    {
        _button.Interactable = false;
        Tap();
        Assert.Equal(0, _clicks);
        Assert.False(_button.IsPressed);
        // Disabled, the button is drawn at 0.6 opacity.
        Assert.Equal(0.6f, DrawnFill.A, 3);

        _button.Interactable = true;
        Tap();
        // Exactly one: the tap made while disabled is not saved up for later.
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Turning_off_mid_press_cancels_the_press_and_its_click()
    {
        Pointer(200, 150, true);
        _button.Interactable = false;
        // No frame has run since the button was switched off, so the setter itself must undo the
        // shrinking.
        Assert.Equal(Vector2.One, _image.Transform.LocalScale);
        Pointer(200, 150, false);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_group_above_that_is_not_interactable_keeps_it_from_clicking()
    {
        // The group sits on the canvas object, the image's parent, and so governs the button below
        // it.
        var group = _image.Transform.Parent!.GameObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        Tap();
        Assert.Equal(0, _clicks);

        // Even when the group shuts between press and release.
        group.Interactable = true;
        Pointer(200, 150, true);
        // Being allowed at the press is not enough; the group is shut by the time of the release,
        // so no click may come.
        group.Interactable = false;
        Pointer(200, 150, false);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_second_click_event_for_the_same_press_is_ignored()
    {
        // Calls the handlers directly, as scripted input would not send two clicks for one press.
        // The first click arrives after the release and must still count; the second finds the
        // press used up.
        var data = new PointerEventData();
        _button.OnPointerDown(data);
        _button.OnPointerUp(data);
        _button.OnPointerClick(data);
        _button.OnPointerClick(data);
        Assert.Equal(1, _clicks);
    }
}
