/*
 * Drives a ScrollRect with a scripted pointer and wheel, and checks dragging, inertia, the spring
 * at both ends and how a drag keeps a button from clicking. The 2000 tall content in a 600 tall
 * viewport gives offsets from 0 to 1400. Pointer sets the input and steps one frame, and Drag
 * chains such frames into a press, even moves and a release, so more steps over the same distance
 * make a slower fling.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class ScrollTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    public ScrollTests()
    {
        // A 600-tall viewport at (0, 200) over 2000 of content.
        var canvas = _host.Scene.CreateCanvas("ui");
        var viewport = _host.Scene.CreateUi<Image>("viewport", canvas.Transform);
        viewport.RectTransform.Place(UiAnchor.TopLeft, new Vector2(0, 200), new Vector2(1080, 600));
        viewport.GameObject.AddComponent<RectMask>();
        _content = _host.Scene.CreateUi("content", viewport.Transform).GetRectTransform();
        _content.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(1080, 2000));
        _scroll = viewport.GameObject.AddComponent<ScrollRect>(s => s.Content = _content);
    }

    public void Dispose() => _host.Dispose();

    private void Pointer(float y, bool held, float x = 500)
    {
        _host.Script.PointerPosition = new Vector2(x, y);
        _host.Script.PointerHeld = held;
        _host.Step();
    }

    /// <summary>Drags from <paramref name="fromY"/> by <paramref name="by"/> in even steps, then lets go.</summary>
    private void Drag(float fromY, float by, int steps = 10)
    {
        Pointer(fromY, true);
        for (var i = 1; i <= steps; i++) Pointer(fromY + by * i / steps, true);
        // Letting go at the last held position adds no movement, so the speed at release comes
        // from the steps before it.
        Pointer(fromY + by, false);
    }

    private float Offset => _scroll.ScrollOffset.Y;

    [Fact]
    public void A_fling_carries_on_after_release_slows_down_and_stays_in_bounds()
    {
        Drag(700, -200);
        var released = Offset;
        Assert.InRange(released, 195, 205);
        // Velocity is that of the content, which moves up (negative y) while the offset grows.
        Assert.True(_scroll.Velocity.Y < -500, $"{_scroll.Velocity}");

        _host.StepSeconds(0.2f);
        Assert.True(Offset > released + 50);
        _host.StepSeconds(5);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        Assert.InRange(Offset, released, 1400);

        // A hard fling toward the end overshoots and springs back to the last row exactly.
        for (var i = 0; i < 3; i++) Drag(780, -560, steps: 4);
        _host.StepSeconds(5);
        Assert.Equal(1400, Offset, 2);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Pulled_past_the_top_it_stretches_less_than_the_pointer_and_springs_back()
    {
        Pointer(300, true);
        for (var y = 320; y <= 600; y += 20) Pointer(y, true);
        // Negative offsets lie above the top. The lower bound proves that the content gave way at
        // all, the upper one that it resisted.
        Assert.InRange(-Offset, 1, 250);   // the pointer moved 300

        Pointer(600, false);
        _host.StepSeconds(1);
        Assert.Equal(0, Offset, 2);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
    }

    [Fact]
    public void The_wheel_scrolls_within_bounds_only_over_the_viewport()
    {
        _host.Script.PointerPosition = new Vector2(500, 500);
        _host.Script.WheelDelta = -3;
        _host.Step();
        // Each wheel unit is worth 60 pixels, and a negative delta scrolls down. The 10 units back
        // would be 600, so the offset stops at 0.
        Assert.Equal(180, Offset, 2);

        _host.Script.WheelDelta = 10;
        _host.Step();
        Assert.Equal(0, Offset, 2);

        _host.Script.PointerPosition = new Vector2(500, 1500);
        _host.Script.WheelDelta = -3;
        _host.Step();
        Assert.Equal(0, Offset, 2);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_content_scrolls_and_does_not_click()
    {
        var clicks = 0;
        var button = _host.Scene.CreateUi<Image>("row", _content);
        button.RectTransform.Place(UiAnchor.TopLeft, new Vector2(0, 400), new Vector2(1080, 200));
        button.GameObject.AddComponent<Button>().Clicked += () => clicks++;

        // The button follows the content from 600-800 to about 500-700, so the release at 600 is
        // still over it; it is the drag that cancels the click, not a release elsewhere.
        Drag(700, -100);
        Assert.Equal(0, clicks);
        Assert.InRange(Offset, 95, 105);
        // Lets the fling die out, so that the button stands still between reading its place and
        // tapping it.
        _host.StepSeconds(3);

        var at = button.RectTransform.ScreenRect.Center.Y;
        Pointer(at, true);
        Pointer(at, false);
        Assert.Equal(1, clicks);
    }
}
