/*
 * Checks what canvases send to the renderer: the order of canvases and their children, opacity
 * from groups, partly filled images, and shadows and outlines. Tests build a small tree in a
 * headless host, step one frame and read the recorded draw calls, of which the first is the
 * frame's clear. Order tests give images a number through `Tagged` and read it back with
 * `DrawnTags`.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class CanvasDrawingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private IReadOnlyList<DrawCall> Calls => _host.Recording!.Calls;

    // Each image carries its number in the red channel, so the draw calls can be read back as names.
    private Image Tagged(int tag, Transform parent) =>
        _host.Scene.CreateUi<Image>($"image {tag}", parent, i => i.Color = Color.FromBytes((byte)tag, 0, 0));

    /// <summary>
    /// Rounding undoes the float error of storing a byte as a fraction. Only plain rectangles are
    /// read, so tagged images must have no rounded corners.
    /// </summary>
    private int[] DrawnTags() => Calls.Where(c => c.Kind == DrawKind.Rectangle).Select(c => (int)MathF.Round(c.Color.R * 255)).ToArray();

    [Fact]
    public void Canvases_draw_by_sorting_order_and_each_draws_parents_before_children_and_siblings_in_order()
    {
        var top = _host.Scene.CreateCanvas("top", sortingOrder: 5);
        var bottom = _host.Scene.CreateCanvas("bottom", sortingOrder: 1);
        Tagged(20, top.Transform);
        var panel = Tagged(1, bottom.Transform);
        var first = Tagged(2, panel.Transform);
        Tagged(3, first.Transform);
        Tagged(4, panel.Transform);
        Tagged(5, bottom.Transform);
        Tagged(6, bottom.Transform).GameObject.SetActive(false);
        var switchedOff = Tagged(8, bottom.Transform);
        switchedOff.Enabled = false;
        Tagged(7, switchedOff.Transform);   // a disabled graphic hides only itself
        // Made last but moved to the front of the panel's children, so it is drawn right after the
        // panel and before 2.
        Tagged(9, panel.Transform).Transform.SetSiblingIndex(0);

        _host.Step();

        // The bottom canvas comes first though it was made second. Number 6 is missing because its
        // object is inactive and 8 because its graphic is off, while 8's child 7 is drawn.
        Assert.Equal([1, 9, 2, 3, 4, 5, 7, 20], DrawnTags());
    }

    [Fact]
    public void A_nested_canvas_draws_its_subtree_at_its_own_order_with_the_groups_above_it()
    {
        var screen = _host.Scene.CreateCanvas("screen", sortingOrder: 0);
        screen.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var panel = Tagged(1, screen.Transform);
        var popup = _host.Scene.CreateUi<Canvas>("popup", panel.Transform, c => c.SortingOrder = 10);
        Tagged(2, popup.Transform);
        Tagged(3, screen.Transform);
        _host.Scene.CreateCanvas("hud", sortingOrder: 5);
        Tagged(4, _host.Scene.Find("hud")!.Transform);

        _host.Step();

        // The popup's content leaves its parent's place and is drawn at order 10, after the
        // separate canvas at 5.
        Assert.Equal([1, 3, 4, 2], DrawnTags());
        // The last call is the popup's image: drawn on its own, it still takes the 0.5 from the
        // group on the outer canvas.
        Assert.Equal(0.5f, Calls.Last().Color.A, 5);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_a_hidden_group_draws_nothing()
    {
        var canvas = _host.Scene.CreateCanvas("canvas");
        var panel = Tagged(1, canvas.Transform);
        panel.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var row = Tagged(2, panel.Transform);
        row.Color = row.Color.WithAlpha(0.8f);
        row.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var faded = Tagged(3, canvas.Transform);
        var group = faded.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        Tagged(4, faded.Transform);

        _host.Step();
        Assert.Equal([1, 2], DrawnTags());
        // The row's own 0.8 is multiplied by both groups: 0.8 × 0.5 × 0.5 = 0.2. Images 3 and 4
        // are absent, as their group's alpha is 0.
        Assert.Equal([0.5f, 0.2f], Calls.Where(c => c.Kind == DrawKind.Rectangle).Select(c => MathF.Round(c.Color.A, 4)));

        group.Alpha = 1f;
        group.Enabled = false;
        panel.GetComponent<CanvasGroup>()!.Enabled = false;
        _host.Step();
        // With the panel's group disabled, only the row's own group still counts: 0.8 × 0.5 = 0.4.
        // Images 3 and 4 are drawn again.
        Assert.Equal([1f, 0.4f, 1f, 1f], Calls.Where(c => c.Kind == DrawKind.Rectangle).Select(c => MathF.Round(c.Color.A, 4)));
    }

    /// <summary>
    /// The full image is 200 by 100 at (100, 100). A quarter filled horizontally is 50 wide,
    /// starting at 100, or at 250 from the far end, and its radius falls to 50 / 2 = 25. Vertical
    /// filling starts at the bottom, so half of it begins at y 150. An amount of 1.5 counts as
    /// full, and with no fill method the amount is ignored.
    /// </summary>
    [Theory]
    // method, origin, amount → drawn x, y, width, height and corner radius (30 wanted, at most half the short side)
    [InlineData(FillMethod.None, FillOrigin.Start, 0.3f, 100f, 100f, 200f, 100f, 30f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 0.25f, 100f, 100f, 50f, 100f, 25f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 0.25f, 250f, 100f, 50f, 100f, 25f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, 0.5f, 100f, 150f, 200f, 50f, 25f)]
    [InlineData(FillMethod.Vertical, FillOrigin.End, 0.5f, 100f, 100f, 200f, 50f, 25f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 1.5f, 100f, 100f, 200f, 100f, 30f)]
    public void A_filled_image_draws_only_its_filled_part(
        FillMethod method, FillOrigin origin, float amount, float x, float y, float width, float height, float radius)
    {
        var canvas = _host.Scene.CreateCanvas("canvas");
        var bar = _host.Scene.CreateUi<Image>("bar", canvas.Transform, i =>
        {
            i.CornerRadius = 30;
            i.FillMethod = method;
            i.FillOrigin = origin;
            i.FillAmount = amount;
        });
        bar.RectTransform.Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(200, 100));

        _host.Step();

        var drawn = Assert.Single(Calls, c => c.Kind == DrawKind.RoundedRectangle);
        Assert.Equal(new Rect(x, y, width, height), new Rect(drawn.Position, drawn.Size));
        Assert.Equal(radius, drawn.Radius, 4);

        bar.FillAmount = 0;
        _host.Step();
        // An amount of zero draws nothing at all rather than an empty shape, except where no fill
        // method makes use of it.
        Assert.Equal(method == FillMethod.None ? 1 : 0, Calls.Count(c => c.Kind == DrawKind.RoundedRectangle));
    }

    [Fact]
    public void An_image_draws_its_shadow_under_and_its_outline_over_the_body_all_scaled_with_it()
    {
        var canvas = _host.Scene.CreateCanvas("canvas");
        var card = _host.Scene.CreateUi<Image>("card", canvas.Transform, i =>
        {
            i.Color = Color.White.WithAlpha(0.5f);
            i.CornerRadius = 20;
            i.OutlineColor = Color.White;
            i.OutlineThickness = 4;
            i.ShadowColor = new Color(0, 0, 0, 0.6f);
            i.ShadowOffset = new Vector2(0, 10);
            // Without softness the shadow is a single hard shape, which keeps the first part of
            // the test to three calls.
            i.ShadowSoftness = 0;
        });
        card.RectTransform.Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(300, 200));
        card.RectTransform.LocalScale = new Vector2(0.5f, 0.5f);   // about its top-left pivot

        _host.Step();

        // Leaves out the clear.
        var drawn = Calls.Skip(1).ToArray();
        Assert.Equal([DrawKind.RoundedRectangle, DrawKind.RoundedRectangle, DrawKind.RoundedRectangleOutline], drawn.Select(c => c.Kind));
        var (shadow, body, outline) = (drawn[0], drawn[1], drawn[2]);
        // The offset of 10 is halved by the scale, so the shadow lies 5 lower than the body.
        Assert.Equal(new Vector2(100, 105), shadow.Position);
        Assert.Equal(0.6f, shadow.Color.A, 4);
        // Size 300 by 200 and radius 20 are halved; the position holds, since scaling is about the
        // top-left corner.
        Assert.Equal((new Vector2(100, 100), new Vector2(150, 100), 10f), (body.Position, body.Size, body.Radius));
        Assert.Equal((body.Position, body.Size, 2f), (outline.Position, outline.Size, outline.Thickness));

        // An opaque body hides the shadow's middle, so only a band round it is drawn, its hole inside the body.
        card.Color = Color.White;
        _host.Step();
        var band = Calls[1];
        Assert.Equal(DrawKind.RoundedRectangleOutline, band.Kind);
        // The band keeps the outer shape and opacity of the full shadow, so its visible edge looks
        // the same.
        Assert.Equal((shadow.Position, shadow.Size, shadow.Radius, 0.6f), (band.Position, band.Size, band.Radius, band.Color.A));
        // The hole is the band's rectangle moved in by its thickness on each side. If it reached
        // beyond the body, a gap would show between body and shadow.
        var (holeMin, holeMax) = (band.Position + new Vector2(band.Thickness), band.Position + band.Size - new Vector2(band.Thickness));
        Assert.True(holeMin.X >= body.Position.X && holeMin.Y >= body.Position.Y
                    && holeMax.X <= body.Position.X + body.Size.X && holeMax.Y <= body.Position.Y + body.Size.Y, "the hole lies inside the body");

        // Soft: three layers stacked, each blended once where it shows, darkening towards the shape.
        card.Color = Color.White.WithAlpha(0.5f);
        card.ShadowSoftness = 12;
        _host.Step();
        var layers = Calls.Skip(1).Take(3).ToArray();
        Assert.Equal([DrawKind.RoundedRectangleOutline, DrawKind.RoundedRectangleOutline, DrawKind.RoundedRectangle], layers.Select(c => c.Kind));
        // The shadow's 0.6 is split into three steps of 0.2, and the values are what stacking them
        // would give: 0.2, then 1 − 0.8² = 0.36, then 1 − 0.8³ = 0.488.
        Assert.Equal([0.2f, 0.36f, 0.488f], layers.Select(l => MathF.Round(l.Color.A, 4)));
        Assert.True(layers[0].Size.X > layers[1].Size.X && layers[1].Size.X > layers[2].Size.X, "the widest, faintest edge goes first");
        for (var i = 0; i < 2; i++)
        {
            var inner = layers[i + 1];
            // The hole of a ring must match the next layer's rectangle exactly: an overlap would
            // blend twice and darken a line, a gap would leave one bare.
            Assert.Equal((inner.Position, inner.Size), (layers[i].Position + new Vector2(layers[i].Thickness), layers[i].Size - new Vector2(2 * layers[i].Thickness)));
        }
    }
}
