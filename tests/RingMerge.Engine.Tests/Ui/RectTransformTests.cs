/*
 * Checks how a RectTransform turns anchors, pivot, position and size delta into a pixel rectangle,
 * with y running down. Layout flows from parent to child: a root is measured in the 1080 × 1920
 * reference space, anything nested in its parent's Rect. Scale is kept apart from that, touching
 * the screen rectangle and hit tests but not Rect. The last test steps the host and compares
 * rebuild counters to show when a cached rectangle is worked out afresh.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class RectTransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A root stretched to (100, 200, 400 × 600) of the reference space.</summary>
    private RectTransform Parent()
    {
        var root = _host.Scene.CreateUi("root").GetRectTransform();
        // The four numbers are insets from the edges, so the width is 1080 - 100 - 580 = 400 and
        // the height 1920 - 200 - 1120 = 600.
        root.Stretch(left: 100, top: 200, right: 580, bottom: 1120);
        return root;
    }

    private RectTransform Child(RectTransform parent, string name = "child") => _host.Scene.CreateUi(name, parent).GetRectTransform();

    /// <summary>
    /// On each axis the size is the parent's size times the anchor span, plus the size delta. The
    /// pivot lands on the point that lies its own fraction of the way between the anchors, plus the
    /// position. In the inset row, 400 × 1 - 20 = 380 wide with the pivot at x = 300, so the left
    /// edge is 300 - 190 = 110.
    /// </summary>
    [Theory]
    // anchorMin   anchorMax   pivot      anchoredPos  sizeDelta    → x, y, width, height
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 50f, 250f, 475f, 100f, 50f)]       // centred, fixed size
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 30f, 40f, 110f, 220f, 30f, 40f)]             // top-left, y runs down
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 30f, 40f, 460f, 740f, 30f, 40f)]           // bottom-right, pulled in
    [InlineData(.5f, .5f, .5f, .5f, 0f, 1f, 5f, 5f, 40f, 20f, 305f, 485f, 40f, 20f)]           // pivot at its bottom-left
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -20f, -40f, 110f, 220f, 380f, 560f)]         // stretched, inset by size delta
    [InlineData(0f, 0f, 1f, 0f, .5f, 0f, 0f, 10f, 0f, 80f, 100f, 210f, 400f, 80f)]             // top bar across the width
    [InlineData(.25f, .5f, .75f, 1f, .5f, .5f, 0f, 0f, 0f, 0f, 200f, 500f, 200f, 300f)]        // anchors span part of the parent
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 30f, 0f, -60f, 0f, 130f, 200f, 340f, 600f)]            // stretched, moved from its pivot
    public void The_rect_follows_anchors_pivot_position_and_size_inside_the_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float width, float height)
    {
        var rect = Child(Parent());
        rect.SetAnchors(new(minX, minY), new(maxX, maxY));
        rect.Pivot = new(pivotX, pivotY);
        rect.AnchoredPosition = new(posX, posY);
        rect.SizeDelta = new(sizeX, sizeY);

        Assert.Equal(new Rect(x, y, width, height), rect.Rect);
    }

    [Fact]
    public void Roots_lay_out_in_the_reference_space_and_nested_rects_in_their_parents()
    {
        var parent = Parent();
        Assert.Equal(new Rect(100, 200, 400, 600), parent.Rect);

        var panel = Child(parent, "panel");
        panel.Stretch(20);
        var button = Child(panel, "button");
        // The rect's own bottom centre goes to the panel's, (300, 780), then up by 10: the bottom
        // is at 770, the top at 730 and the left at 300 - 50 = 250.
        button.Place(UiAnchor.Bottom, new Vector2(0, -10), new Vector2(100, 40));
        Assert.Equal(new Rect(120, 220, 360, 560), panel.Rect);
        Assert.Equal(new Rect(250, 730, 100, 40), button.Rect);

        // Under a plain transform a rect transform is a root again.
        var world = _host.Scene.Create("world");
        var overlay = _host.Scene.CreateUi("overlay", world.Transform).GetRectTransform();
        overlay.Stretch();
        Assert.True(overlay.IsRoot);
        Assert.Equal(new Rect(0, 0, 1080, 1920), overlay.Rect);
    }

    [Fact]
    public void Offsets_are_the_corners_distances_from_the_anchor_points()
    {
        var rect = Child(Parent());
        rect.SetAnchors(new(0f, 0f), new(1f, 1f));
        rect.Pivot = new(0.25f, 0.75f);
        // The pivot is off centre so that the insets only come out right if the position makes up
        // for it; with a centred pivot a mistake there could go unseen.
        rect.Stretch(10, 20, 30, 40);

        Assert.Equal(new Rect(110, 220, 360, 540), rect.Rect);
        Assert.Equal(new Vector2(10, 20), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rect.OffsetMax);

        // Moving one corner must leave the other in place: the right edge goes to 500 - 100 = 400
        // and the bottom to 800, while the top left stays at (110, 220).
        rect.OffsetMax = new Vector2(-100, 0);
        Assert.Equal(new Rect(110, 220, 290, 580), rect.Rect);
    }

    [Fact]
    public void Scale_shrinks_what_is_drawn_and_hit_about_the_pivot_but_not_the_layout()
    {
        var parent = Parent();
        var popup = Child(parent, "popup");
        popup.Place(UiAnchor.Center, Vector2.Zero, new Vector2(200, 100));   // (200, 450) 200 × 100
        var close = Child(popup, "close");
        close.Place(UiAnchor.TopRight, Vector2.Zero, new Vector2(40, 40));   // (360, 450) 40 × 40

        // The popup's pivot is its centre, (300, 500), and the child shrinks about that point too:
        // its left edge goes from 360 to 300 + 60 × 0.5 = 330.
        popup.LocalScale = new Vector2(0.5f, 0.5f);

        Assert.Equal(new Rect(200, 450, 200, 100), popup.Rect);
        Assert.Equal(new Rect(250, 475, 100, 50), popup.ScreenRect);
        Assert.Equal(new Rect(360, 450, 40, 40), close.Rect);
        Assert.Equal(new Rect(330, 475, 20, 20), close.ScreenRect);
        Assert.True(close.ContainsScreenPoint(new Vector2(340, 485)));
        Assert.False(close.ContainsScreenPoint(new Vector2(370, 460)));   // inside the unscaled rect only

        // Local points are the rect's own pixels from its pivot, whatever the scale.
        Assert.Equal(new Vector2(340, 485), close.LocalPointToScreenPoint(new Vector2(-20, 20)));
        Assert.Equal(new Vector2(-20, 20), close.ScreenPointToLocalPoint(new Vector2(340, 485)));
        Assert.Equal(new Vector2(-100, -50), popup.ScreenPointToLocalPoint(new Vector2(250, 475)));

        // A negative scale mirrors the points but must still give a rectangle of positive width;
        // the screen's left edge is now local x = +100.
        popup.LocalScale = new Vector2(-1f, 1f);
        Assert.Equal(new Rect(200, 450, 200, 100), popup.ScreenRect);
        Assert.Equal(new Vector2(100, -50), popup.ScreenPointToLocalPoint(new Vector2(200, 450)));
    }

    [Fact]
    public void A_rect_is_worked_out_again_only_after_it_its_parents_or_the_hierarchy_change()
    {
        var canvas = _host.Scene.CreateCanvas("canvas");
        var panel = _host.Scene.CreateUi<Image>("panel", canvas.Transform).RectTransform;
        var row = _host.Scene.CreateUi<Image>("row", panel).RectTransform;
        var icon = _host.Scene.CreateUi<Image>("icon", row).RectTransform;
        var sidebar = _host.Scene.CreateUi<Image>("sidebar", canvas.Transform).RectTransform;
        RectTransform[] all = [canvas.RectTransform, panel, row, icon, sidebar];
        // Builds a new array on each call, so an earlier result stays a snapshot to compare with.
        int[] Counts() => all.Select(r => r.RebuildCount).ToArray();

        _host.StepFrames(3);
        var settled = Counts();
        Assert.All(settled, count => Assert.Equal(1, count));
        _host.StepFrames(10);
        Assert.Equal(settled, Counts());

        // Two changes before one step cost a single rebuild, for the panel and what hangs below
        // it; the canvas and the sidebar keep their count.
        panel.SizeDelta += new Vector2(10, 0);
        panel.SizeDelta += new Vector2(10, 0);
        _host.Step();
        Assert.Equal([1, 2, 2, 2, 1], Counts());

        panel.SizeDelta = panel.SizeDelta;   // the same value changes nothing
        _host.StepFrames(5);
        Assert.Equal([1, 2, 2, 2, 1], Counts());

        row.SetParent(sidebar);
        _host.Step();
        Assert.Equal([1, 2, 3, 3, 1], Counts());

        // Scale leaves the layout as it was but moves the screen rectangles, so it too must reach
        // the row and icon now under the sidebar.
        sidebar.LocalScale = new Vector2(2, 2);
        _host.Step();
        Assert.Equal([1, 2, 4, 4, 2], Counts());
    }
}
