using System.Numerics;
using Raylib_cs;
using RingMerge.Engine.Rendering;
using Color = RingMerge.Engine.Rendering.Color;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace RingMerge.Engine.Raylib;

/// <summary>
/// Draws the reference space into the window through one 2D camera: uniformly scaled, centred,
/// with dark bars where the window's shape differs from the portrait screen. Drawing outside the
/// reference space is clipped so the bars stay clean.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    public static readonly Vector2 DefaultReferenceSize = new(1080, 1920);

    private readonly Utf8TextCache _text = new();
    // Window-pixel scissors of the clips pushed this frame, the innermost last.
    private readonly List<(int X, int Y, int Width, int Height)> _clips = new(8);
    private bool _inFrame;

    public RaylibRenderer(GameFont font)
    {
        Font = font;
        Letterbox = Letterbox.Fit(DefaultReferenceSize, DefaultReferenceSize);
    }

    public Vector2 ReferenceSize => DefaultReferenceSize;
    public GameFont Font { get; }
    /// <summary>The mapping of the current frame.</summary>
    public Letterbox Letterbox { get; private set; }
    public Color BarColor { get; set; } = Color.FromBytes(14, 15, 20);

    /// <summary>Sets up this frame's mapping from the window's current size. Call after BeginDrawing.</summary>
    public void BeginFrame()
    {
        Letterbox = Letterbox.Fit(new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight()), ReferenceSize);
        Rl.ClearBackground(ToRaylib(BarColor));

        var camera = new Camera2D(Letterbox.Offset, Vector2.Zero, 0f, Letterbox.Scale);
        Rl.BeginMode2D(camera);
        var (x, y, width, height) = Letterbox.Viewport;
        Rl.BeginScissorMode(x, y, width, height);
        _clips.Clear();
        _inFrame = true;
    }

    /// <summary>Ends the camera and clipping and hands the batched shapes to the GPU.</summary>
    public void EndFrame()
    {
        if (!_inFrame) return;
        _inFrame = false;
        _clips.Clear();
        Rl.EndScissorMode();
        Rl.EndMode2D();
    }

    // The scissor limits the clear to the reference space, which leaves the bars as they are.
    public void Clear(Color color) => Rl.ClearBackground(ToRaylib(color));

    public void DrawRectangle(Vector2 position, Vector2 size, Color color) =>
        Rl.DrawRectangleV(position, size, ToRaylib(color));

    public void DrawRectangleGradientV(Vector2 position, Vector2 size, Color top, Color bottom)
    {
        var t = ToRaylib(top);
        var b = ToRaylib(bottom);
        Rl.DrawRectangleGradientEx(new Rectangle(position, size), t, b, b, t);
    }

    public void DrawRoundedRectangle(Vector2 position, Vector2 size, float radius, Color color)
    {
        var rounded = ShapeDetail.Roundness(radius, size.X, size.Y);
        var segments = ShapeDetail.CornerSegments(OnScreen(radius));
        Rl.DrawRectangleRounded(new Rectangle(position, size), rounded, segments, ToRaylib(color));
    }

    /// <summary>
    /// The stroke lies inside the bounds, so an outline and a fill of the same rectangle and
    /// radius share their outer edge (raylib's own outline grows outward).
    /// </summary>
    public void DrawRoundedRectangleOutline(Vector2 position, Vector2 size, float radius, float thickness, Color color)
    {
        if (thickness <= 0) return;
        thickness = MathF.Min(thickness, MathF.Min(size.X, size.Y) * 0.5f);
        var innerPosition = position + new Vector2(thickness);
        var innerSize = size - new Vector2(2 * thickness);
        var innerRadius = MathF.Max(0f, radius - thickness);
        var rounded = ShapeDetail.Roundness(innerRadius, innerSize.X, innerSize.Y);
        var segments = ShapeDetail.CornerSegments(OnScreen(radius));
        Rl.DrawRectangleRoundedLinesEx(new Rectangle(innerPosition, innerSize), rounded, segments, thickness, ToRaylib(color));
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0) return;
        Rl.DrawCircleSector(center, radius, 0f, 360f, ShapeDetail.CircleSegments(OnScreen(radius)), ToRaylib(color));
    }

    /// <summary>
    /// Raylib's own gradient circle has a fixed 36 sides and whole-pixel centres, which shows on
    /// large discs and slow motion; this one is cut by its size on screen.
    /// </summary>
    public void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer)
    {
        if (radius <= 0) return;
        var segments = ShapeDetail.CircleSegments(OnScreen(radius));
        var i = ToRaylib(inner);
        var o = ToRaylib(outer);
        var step = MathF.Tau / segments;

        Rlgl.CheckRenderBatchLimit(3 * segments);
        Rlgl.Begin(DrawMode.Triangles);
        for (var s = 0; s < segments; s++)
        {
            var (sin0, cos0) = MathF.SinCos(s * step);
            var (sin1, cos1) = MathF.SinCos((s + 1) * step);
            Rlgl.Color4ub(i.R, i.G, i.B, i.A);
            Rlgl.Vertex2f(center.X, center.Y);
            Rlgl.Color4ub(o.R, o.G, o.B, o.A);
            Rlgl.Vertex2f(center.X + cos1 * radius, center.Y + sin1 * radius);
            Rlgl.Vertex2f(center.X + cos0 * radius, center.Y + sin0 * radius);
        }
        Rlgl.End();
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color)
    {
        if (outerRadius <= 0 || outerRadius <= innerRadius) return;
        var segments = ShapeDetail.CircleSegments(OnScreen(outerRadius));
        Rl.DrawRing(center, MathF.Max(0f, innerRadius), outerRadius, 0f, 360f, segments, ToRaylib(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Rl.DrawLineEx(from, to, thickness, ToRaylib(color));

    public unsafe void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var bytes = _text.Get(text);
        var spacing = Font.Spacing(size);
        fixed (byte* utf8 = bytes)
        {
            if (align != TextAlign.Left)
            {
                var width = Rl.MeasureTextEx(Font.Font, (sbyte*)utf8, size, spacing).X;
                position.X -= align == TextAlign.Center ? width * 0.5f : width;
            }
            Rl.DrawTextEx(Font.Font, (sbyte*)utf8, position, size, spacing, ToRaylib(color));
        }
    }

    public unsafe Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, MathF.Max(0, size));
        var bytes = _text.Get(text);
        fixed (byte* utf8 = bytes)
            return Rl.MeasureTextEx(Font.Font, (sbyte*)utf8, size, Font.Spacing(size));
    }

    /// <summary>
    /// A scissor in window pixels through the letterbox, rounded outward so an edge is never cut
    /// short, and never beyond the reference space or the clip around it.
    /// </summary>
    public void PushClip(Vector2 position, Vector2 size)
    {
        var min = Letterbox.ToWindow(position);
        var max = Letterbox.ToWindow(position + Vector2.Max(size, Vector2.Zero));
        var outer = _clips.Count > 0 ? _clips[^1] : Letterbox.Viewport;
        var x = Math.Clamp((int)MathF.Floor(min.X), outer.X, outer.X + outer.Width);
        var y = Math.Clamp((int)MathF.Floor(min.Y), outer.Y, outer.Y + outer.Height);
        var right = Math.Clamp((int)MathF.Ceiling(max.X), x, outer.X + outer.Width);
        var bottom = Math.Clamp((int)MathF.Ceiling(max.Y), y, outer.Y + outer.Height);
        var clip = (x, y, right - x, bottom - y);
        _clips.Add(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        Scissor(_clips.Count > 0 ? _clips[^1] : Letterbox.Viewport);
    }

    public void Dispose() => Font.Dispose();

    // Raylib flushes the batch drawn so far under the old scissor before it takes the new one.
    private static void Scissor((int X, int Y, int Width, int Height) clip) =>
        Rl.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);

    private float OnScreen(float referenceLength) => referenceLength * Letterbox.Scale;

    public static RlColor ToRaylib(Color color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
