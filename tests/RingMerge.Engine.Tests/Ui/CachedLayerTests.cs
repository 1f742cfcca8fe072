using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class CachedLayerTests
{
    /// <summary>Records like the recording renderer, but keeps pictures as a window would: painted only when their version changes.</summary>
    private sealed class KeepingRenderer : IRenderer
    {
        private readonly RecordingRenderer _inner = new();
        private readonly Dictionary<ICachedPicture, int> _kept = new();

        public List<IReadOnlyList<DrawCall>> Paintings { get; } = new();
        public int PicturesDrawn { get; private set; }
        public bool KeepsPictures => true;
        public IReadOnlyList<DrawCall> Calls => _inner.Calls;
        public Vector2 ReferenceSize => _inner.ReferenceSize;
        public void Clear(Color color)
        {
            PicturesDrawn = 0;
            _inner.Clear(color);
        }

        public void DrawCached(ICachedPicture picture)
        {
            PicturesDrawn++;
            if (_kept.TryGetValue(picture, out var version) && version == picture.Version) return;
            _kept[picture] = picture.Version;
            var painter = new RecordingRenderer();
            painter.Clear(Color.Clear);
            picture.Paint(painter);
            Paintings.Add(painter.Calls.Skip(1).ToArray());
        }

        public void DrawRectangle(Vector2 position, Vector2 size, Color color) => _inner.DrawRectangle(position, size, color);
        public void DrawRectangleGradientV(Vector2 position, Vector2 size, Color top, Color bottom) => _inner.DrawRectangleGradientV(position, size, top, bottom);
        public void DrawRoundedRectangle(Vector2 position, Vector2 size, float radius, Color color) => _inner.DrawRoundedRectangle(position, size, radius, color);
        public void DrawRoundedRectangleOutline(Vector2 position, Vector2 size, float radius, float thickness, Color color) => _inner.DrawRoundedRectangleOutline(position, size, radius, thickness, color);
        public void DrawCircle(Vector2 center, float radius, Color color) => _inner.DrawCircle(center, radius, color);
        public void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer) => _inner.DrawCircleGradient(center, radius, inner, outer);
        public void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color) => _inner.DrawRing(center, innerRadius, outerRadius, color);
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => _inner.DrawLine(from, to, thickness, color);
        public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => _inner.DrawText(text, position, size, color, align);
        public Vector2 MeasureText(string text, float size) => _inner.MeasureText(text, size);
        public void PushClip(Vector2 position, Vector2 size) => _inner.PushClip(position, size);
        public void PopClip() => _inner.PopClip();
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
        var direct = renderer.Calls.Skip(1).ToArray();
        Assert.Contains(direct, c => c.Text == "80");
        host.StepFrames(CachedLayer.SteadyFrames - 1);
        Assert.False(layer.DrewKept);
        Assert.Equal(0, renderer.PicturesDrawn);

        host.StepFrames(20);
        Assert.True(layer.DrewKept);
        Assert.Equal(1, renderer.PicturesDrawn);
        Assert.Single(renderer.Calls);   // only the clear: the panel is the kept picture
        Assert.Equal(direct, Assert.Single(renderer.Paintings));

        label.Text = "95";
        host.Step();
        Assert.False(layer.DrewKept);
        Assert.Contains(renderer.Calls, c => c.Text == "95");
        host.StepFrames(CachedLayer.SteadyFrames + 1);
        Assert.True(layer.DrewKept);
        Assert.Equal(2, renderer.Paintings.Count);
        Assert.Contains(renderer.Paintings[^1], c => c.Text == "95");
    }
}
