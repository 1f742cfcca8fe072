/*
 * Checks that masks limit both what is drawn and what can be pressed. Scene tests build nested
 * boxes on a headless host, then either step it and read the recorded draw calls or ask the event
 * system for a hit directly. The last test drives a recording renderer with no scene. xUnit
 * constructs the class anew for each test, so hosts are never shared.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class ClipTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private Image Box(string name, Transform parent, float x, float y, float width, float height)
    {
        var image = _host.Scene.CreateUi<Image>(name, parent);
        image.RectTransform.Place(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(width, height));
        return image;
    }

    [Fact]
    public void Nested_masks_clip_to_their_intersection_and_every_push_is_popped()
    {
        var canvas = _host.Scene.CreateCanvas("ui");
        var outer = Box("outer", canvas.Transform, 100, 100, 400, 400);
        outer.GameObject.AddComponent<RectMask>();
        var inner = Box("inner", outer.Transform, 300, 300, 400, 400);   // hangs out past the outer one
        inner.GameObject.AddComponent<RectMask>();
        Box("item", inner.Transform, 0, 0, 50, 50);
        Box("after", canvas.Transform, 0, 0, 10, 10);

        _host.Step();

        var calls = _host.Recording!.Calls;
        var kinds = calls.Select(c => c.Kind).ToArray();
        // A mask's own image comes before its push, so it is not cut by its own clip; both pops
        // come before "after", which is therefore drawn unclipped.
        Assert.Equal(
            [DrawKind.Clear, DrawKind.Rectangle, DrawKind.PushClip, DrawKind.Rectangle, DrawKind.PushClip, DrawKind.Rectangle,
             DrawKind.PopClip, DrawKind.PopClip, DrawKind.Rectangle],
            kinds);
        var pushes = calls.Where(c => c.Kind == DrawKind.PushClip).ToArray();
        Assert.Equal((new Vector2(100, 100), new Vector2(400, 400)), (pushes[0].Position, pushes[0].Size));
        // The inner box spans 400 to 800 and the outer 100 to 500 on both axes, leaving 100 × 100
        // at (400, 400).
        Assert.Equal((new Vector2(400, 400), new Vector2(100, 100)), (pushes[1].Position, pushes[1].Size));
        Assert.Equal(0, _host.Recording.ClipDepth);
    }

    [Fact]
    public void The_part_of_a_child_a_mask_hides_cannot_be_pressed()
    {
        var canvas = _host.Scene.CreateCanvas("ui");
        var viewport = Box("viewport", canvas.Transform, 0, 0, 500, 500);
        var mask = viewport.GameObject.AddComponent<RectMask>();
        var row = Box("row", viewport.Transform, 0, 400, 500, 200);
        var events = _host.Scene.FindObjectOfType<EventSystem>()!;

        Assert.Same(row, events.Raycast(new Vector2(100, 450)));
        // The row reaches down to 600 but the viewport ends at 500, so 550 is inside the row and
        // still misses.
        Assert.Null(events.Raycast(new Vector2(100, 550)));

        mask.Enabled = false;
        Assert.Same(row, events.Raycast(new Vector2(100, 550)));
    }

    [Fact]
    public void A_pop_with_nothing_pushed_is_ignored()
    {
        var renderer = new RecordingRenderer();
        renderer.Clear(Color.Black);
        renderer.PopClip();
        renderer.PushClip(new Vector2(10, 10), new Vector2(-5, 20));   // a negative size clips everything
        // Only the negative width becomes 0; the height of 20 is kept.
        Assert.Equal(Vector2.Zero with { Y = 20 }, renderer.Calls[^1].Size);
        Assert.Equal(1, renderer.ClipDepth);
    }
}
