using System.Numerics;

namespace RingMerge.Engine.Rendering;

public enum DrawKind { Clear, Rectangle, RectangleGradient, RoundedRectangle, RoundedRectangleOutline, Circle, CircleGradient, Ring, Line, Text, PushClip, PopClip }

/// <summary>One recorded draw call. Unused fields stay default.</summary>
public readonly record struct DrawCall(
    DrawKind Kind, Vector2 Position, Vector2 Size, float Radius, float Thickness, Color Color, Color Color2,
    string? Text = null, TextAlign Align = TextAlign.Left);

/// <summary>
/// A renderer that remembers the draw calls of the last frame instead of drawing them, so tests can
/// check what is on screen without a window. Recording reuses its list: a steady frame allocates nothing.
/// Text is measured with a fixed advance of 0.55 × size per character. A clip is recorded as the
/// rectangle in force after it (the intersection with the clips around it).
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawCall> _calls = new(256);
    private readonly List<(Vector2 Min, Vector2 Max)> _clips = new(8);

    public Vector2 ReferenceSize { get; } = new(1080, 1920);
    public IReadOnlyList<DrawCall> Calls => _calls;
    /// <summary>Clips pushed and not yet popped.</summary>
    public int ClipDepth => _clips.Count;

    public IEnumerable<string> Texts => _calls.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    public void Clear(Color color)
    {
        _calls.Clear();
        _clips.Clear();
        _calls.Add(new DrawCall(DrawKind.Clear, default, ReferenceSize, 0, 0, color, default));
    }

    public void DrawRectangle(Vector2 position, Vector2 size, Color color) =>
        _calls.Add(new DrawCall(DrawKind.Rectangle, position, size, 0, 0, color, default));

    public void DrawRectangleGradientV(Vector2 position, Vector2 size, Color top, Color bottom) =>
        _calls.Add(new DrawCall(DrawKind.RectangleGradient, position, size, 0, 0, top, bottom));

    public void DrawRoundedRectangle(Vector2 position, Vector2 size, float radius, Color color) =>
        _calls.Add(new DrawCall(DrawKind.RoundedRectangle, position, size, radius, 0, color, default));

    public void DrawRoundedRectangleOutline(Vector2 position, Vector2 size, float radius, float thickness, Color color) =>
        _calls.Add(new DrawCall(DrawKind.RoundedRectangleOutline, position, size, radius, thickness, color, default));

    public void DrawCircle(Vector2 center, float radius, Color color) =>
        _calls.Add(new DrawCall(DrawKind.Circle, center, default, radius, 0, color, default));

    public void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer) =>
        _calls.Add(new DrawCall(DrawKind.CircleGradient, center, default, radius, 0, inner, outer));

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color) =>
        _calls.Add(new DrawCall(DrawKind.Ring, center, default, outerRadius, outerRadius - innerRadius, color, default));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        _calls.Add(new DrawCall(DrawKind.Line, from, to - from, 0, thickness, color, default));

    public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) =>
        _calls.Add(new DrawCall(DrawKind.Text, position, new Vector2(0, size), 0, 0, color, default, text, align));

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);

    public void PushClip(Vector2 position, Vector2 size)
    {
        var min = position;
        var max = position + Vector2.Max(size, Vector2.Zero);
        if (_clips.Count > 0)
        {
            var outer = _clips[^1];
            min = Vector2.Clamp(min, outer.Min, outer.Max);
            max = Vector2.Clamp(max, min, outer.Max);
        }
        _clips.Add((min, max));
        _calls.Add(new DrawCall(DrawKind.PushClip, min, max - min, 0, 0, default, default));
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        _calls.Add(new DrawCall(DrawKind.PopClip, default, default, 0, 0, default, default));
    }
}
