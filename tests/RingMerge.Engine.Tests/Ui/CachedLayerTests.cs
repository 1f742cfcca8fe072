/*
 * Checks that a layer which stays unchanged is drawn from a kept picture, and goes back to drawing
 * its shapes as soon as something in it changes. `KeepingRenderer` stands in for a window: it
 * repaints a picture only when its version is new and records each painting. The test steps a host
 * through still frames, a text change and still frames again, comparing direct calls with
 * paintings.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class CachedLayerTests
{
    /// <summary>Records like the recording renderer, but keeps pictures as a window would: painted only when their version changes.</summary>
    private sealed class KeepingRenderer : ForwardingRenderer
    {
        /// <summary>
        /// The version at which each picture was last painted.
        /// </summary>
        private readonly Dictionary<ICachedPicture, int> _kept = new();

        public List<IReadOnlyList<DrawCall>> Paintings { get; } = new();
        public int PicturesDrawn { get; private set; }
        public override bool KeepsPictures => true;

        public override void Clear(Color color)
        {
            // A frame begins with a clear, so this counts pictures in the latest frame only, while
            // `Paintings` grows over the whole test.
            PicturesDrawn = 0;
            Inner.Clear(color);
        }

        public override void DrawCached(ICachedPicture picture)
        {
            // Counted before the version check, so a picture shown again without repainting still
            // counts. Nothing is passed on to `Inner`, which keeps pictures out of `Calls`.
            PicturesDrawn++;
            if (_kept.TryGetValue(picture, out var version) && version == picture.Version) return;
            _kept[picture] = picture.Version;
            var painter = new RecordingRenderer();
            painter.Clear(Color.Clear);
            picture.Paint(painter);
            // Drops the clear made above, leaving just the layer's shapes to compare with a
            // directly drawn frame.
            Paintings.Add(painter.Calls.Skip(1).ToArray());
        }
    }

    [Fact]
    public void A_still_layer_is_drawn_from_its_picture_painted_once_and_again_shape_by_shape_from_the_frame_it_changes()
    {
        var renderer = new KeepingRenderer();
        using var host = new HeadlessHost(renderer: renderer);
        var canvas = host.Scene.CreateCanvas("hud");
        var panel = host.Scene.CreateUi<Image>("panel", canvas.Transform, i =>
        {
            i.Color = new Color(0.1f, 0.1f, 0.3f, 0.85f);
            i.CornerRadius = 20;
            i.ShadowColor = new Color(0, 0, 0, 0.4f);
        });
        panel.RectTransform.Place(UiAnchor.Center, Vector2.Zero, new Vector2(300, 80));
        var layer = panel.GameObject.AddComponent<CachedLayer>();
        var label = host.Scene.CreateUi<Label>("amount", panel.Transform, l => l.Text = "80");
        label.RectTransform.Stretch();

        host.Step();
        // Copied now, because later frames replace the recorded calls.
        var direct = renderer.Calls.Skip(1).ToArray();
        Assert.Contains(direct, c => c.Text == "80");
        // With the first step this makes exactly `SteadyFrames` still frames, the last of which
        // must still be drawn directly.
        host.StepFrames(CachedLayer.SteadyFrames - 1);
        Assert.False(layer.DrewKept);
        Assert.Equal(0, renderer.PicturesDrawn);

        host.StepFrames(20);
        Assert.True(layer.DrewKept);
        Assert.Equal(1, renderer.PicturesDrawn);
        Assert.Single(renderer.Calls);   // only the clear: the panel is the kept picture
        // One painting for many frames, and it must match the direct drawing call for call and in
        // the same order.
        Assert.Equal(direct, Assert.Single(renderer.Paintings));

        label.Text = "95";
        host.Step();
        // The very frame of the change must show the new text, not the old picture.
        Assert.False(layer.DrewKept);
        Assert.Contains(renderer.Calls, c => c.Text == "95");
        host.StepFrames(CachedLayer.SteadyFrames + 1);
        Assert.True(layer.DrewKept);
        // The second painting is made only once the layer is still again, not during the change.
        Assert.Equal(2, renderer.Paintings.Count);
        Assert.Contains(renderer.Paintings[^1], c => c.Text == "95");
    }
}
