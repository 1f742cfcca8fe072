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
    private readonly PictureCache _pictures = new();
    private Vector2 _windowSize;
    private Color? _pendingClear;
    private Camera2D _camera;
    private long _frames;
    // Curves painted into a supersampled picture are cut for the larger size they are painted at.
    private float _detailScale = 1f;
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
        _windowSize = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        Letterbox = Letterbox.Fit(_windowSize, ReferenceSize);
        _camera = new Camera2D(Letterbox.Offset, Vector2.Zero, 0f, Letterbox.Scale);
        Rl.BeginMode2D(_camera);
        var (x, y, width, height) = Letterbox.Viewport;
        Rl.BeginScissorMode(x, y, width, height);
        _clips.Clear();
        _frames++;
        _inFrame = true;
    }

    /// <summary>Ends the camera and clipping and hands the batched shapes to the GPU.</summary>
    public void EndFrame()
    {
        if (!_inFrame) return;
        EnsureCleared();
        _inFrame = false;
        _clips.Clear();
        Rl.EndScissorMode();
        Rl.EndMode2D();
        _pictures.DropUnused(_frames);
    }

    /// <summary>
    /// At most one clear a frame, of the whole window at once (a clear is the cheapest fill there
    /// is), made when the first shape is drawn; and none when that shape is an opaque picture over
    /// the whole reference space. The bars, if the window's shape leaves any, are drawn around it.
    /// </summary>
    public void Clear(Color color) => _pendingClear = color;

    private void EnsureCleared()
    {
        if (_pendingClear is not null) StartCanvas(clear: true);
    }

    private void StartCanvas(bool clear)
    {
        var color = _pendingClear.GetValueOrDefault();
        _pendingClear = null;
        if (!clear && !HasBars) return;
        // Both the clear and the bars reach outside the reference space's scissor.
        Rl.EndScissorMode();
        if (clear) Rl.ClearBackground(ToRaylib(color));
        if (HasBars) DrawBars();
        Scissor(CurrentClip);
    }

    private bool HasBars => Letterbox.Viewport != (0, 0, (int)_windowSize.X, (int)_windowSize.Y);
    private (int X, int Y, int Width, int Height) CurrentClip => _clips.Count > 0 ? _clips[^1] : Letterbox.Viewport;

    private void DrawBars()
    {
        var (x, y, width, height) = Letterbox.Viewport;
        var min = Letterbox.ToReference(new Vector2(x, y));
        var max = Letterbox.ToReference(new Vector2(x + width, y + height));
        var windowMin = Letterbox.ToReference(Vector2.Zero);
        var windowMax = Letterbox.ToReference(_windowSize);
        var bar = ToRaylib(BarColor);
        if (x > 0) Rl.DrawRectangleV(windowMin, new Vector2(min.X - windowMin.X, windowMax.Y - windowMin.Y), bar);
        if (x + width < _windowSize.X) Rl.DrawRectangleV(new Vector2(max.X, windowMin.Y), windowMax - new Vector2(max.X, windowMin.Y), bar);
        if (y > 0) Rl.DrawRectangleV(new Vector2(min.X, windowMin.Y), new Vector2(max.X - min.X, min.Y - windowMin.Y), bar);
        if (y + height < _windowSize.Y) Rl.DrawRectangleV(new Vector2(min.X, max.Y), new Vector2(max.X - min.X, windowMax.Y - max.Y), bar);
    }

    public void DrawRectangle(Vector2 position, Vector2 size, Color color)
    {
        EnsureCleared();
        Rl.DrawRectangleV(position, size, ToRaylib(color));
    }

    public void DrawRectangleGradientV(Vector2 position, Vector2 size, Color top, Color bottom)
    {
        EnsureCleared();
        var t = ToRaylib(top);
        var b = ToRaylib(bottom);
        Rl.DrawRectangleGradientEx(new Rectangle(position, size), t, b, b, t);
    }

    public void DrawRoundedRectangle(Vector2 position, Vector2 size, float radius, Color color)
    {
        EnsureCleared();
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
        EnsureCleared();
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
        EnsureCleared();
        Rl.DrawCircleSector(center, radius, 0f, 360f, ShapeDetail.CircleSegments(OnScreen(radius)), ToRaylib(color));
    }

    /// <summary>
    /// Raylib's own gradient circle has a fixed 36 sides and whole-pixel centres, which shows on
    /// large discs and slow motion; this one is cut by its size on screen.
    /// </summary>
    public void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer)
    {
        if (radius <= 0) return;
        EnsureCleared();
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
        EnsureCleared();
        var segments = ShapeDetail.CircleSegments(OnScreen(outerRadius));
        Rl.DrawRing(center, MathF.Max(0f, innerRadius), outerRadius, 0f, 360f, segments, ToRaylib(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        EnsureCleared();
        Rl.DrawLineEx(from, to, thickness, ToRaylib(color));
    }

    public unsafe void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        EnsureCleared();
        var bytes = _text.Get(text);
        var spacing = Font.Spacing(size);
        fixed (byte* utf8 = bytes)
        {
            if (align == TextAlign.Left)
            {
                Rl.DrawTextEx(Font.Font, (sbyte*)utf8, position, size, spacing, ToRaylib(color));
                return;
            }
            // Raylib lines a block up on its left edge: a centred or right-aligned text is drawn a
            // line at a time, each measured and placed on its own, one of raylib's line steps apart.
            var lineStep = Array.IndexOf(bytes, (byte)'\n') < 0 ? 0f : LineStep(size, spacing);
            for (var start = 0; start < bytes.Length && bytes[start] != 0;)
            {
                var end = Utf8Lines.EndOfLine(bytes, start);
                var ending = bytes[end];
                bytes[end] = 0;
                var width = Rl.MeasureTextEx(Font.Font, (sbyte*)(utf8 + start), size, spacing).X;
                var at = new Vector2(position.X - (align == TextAlign.Center ? width * 0.5f : width), position.Y);
                Rl.DrawTextEx(Font.Font, (sbyte*)(utf8 + start), at, size, spacing, ToRaylib(color));
                bytes[end] = ending;
                if (ending == 0) break;
                position.Y += lineStep;
                start = end + 1;
            }
        }
    }

    private static readonly byte[] OneLine = "X\0"u8.ToArray();
    private static readonly byte[] TwoLines = "X\nX\0"u8.ToArray();

    // How far raylib moves down at a line break, measured from raylib itself rather than assumed.
    private unsafe float LineStep(float size, float spacing)
    {
        fixed (byte* one = OneLine)
        fixed (byte* two = TwoLines)
            return Rl.MeasureTextEx(Font.Font, (sbyte*)two, size, spacing).Y - Rl.MeasureTextEx(Font.Font, (sbyte*)one, size, spacing).Y;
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

    public bool KeepsPictures => true;

    public void DrawCached(ICachedPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (!_inFrame || _windowSize.X <= 0 || _windowSize.Y <= 0) return;
        var min = Letterbox.ToWindow(picture.Position);
        var max = Letterbox.ToWindow(picture.Position + picture.Size);
        var x = (int)MathF.Floor(min.X);
        var y = (int)MathF.Floor(min.Y);
        var rect = (x, y, (int)MathF.Ceiling(max.X) - x, (int)MathF.Ceiling(max.Y) - y);
        if (rect.Item3 <= 0 || rect.Item4 <= 0) return;
        if (_pendingClear is not null) StartCanvas(clear: !(picture.IsOpaque && Covers(rect)));

        var kept = _pictures.Find(picture);
        if (kept is null || kept.Version != picture.Version || kept.Rect != rect)
            kept = Repaint(picture, kept, rect);
        kept.LastFrame = _frames;

        // An opaque picture is copied over what is beneath, with no blending to pay for; a
        // see-through one holds its colours already multiplied by their coverage.
        Rlgl.SetBlendFactors(GlOne, picture.IsOpaque ? GlZero : GlOneMinusSrcAlpha, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.Custom);
        var size = new Vector2(rect.Item3, rect.Item4);
        Rl.DrawTexturePro(kept.Target.Texture, new Rectangle(0, 0, size.X, -size.Y),
            new Rectangle(Letterbox.ToReference(new Vector2(x, y)), size / Letterbox.Scale), Vector2.Zero, 0f, RlColor.White);
        Rl.EndBlendMode();
    }

    private bool Covers((int X, int Y, int Width, int Height) rect)
    {
        var (x, y, width, height) = Letterbox.Viewport;
        return _clips.Count == 0 && rect.X <= x && rect.Y <= y && rect.X + rect.Width >= x + width && rect.Y + rect.Height >= y + height;
    }

    /// <summary>
    /// Paints the picture at twice its size on screen, then shrinks that into the kept texture with
    /// each pixel the average of four, so its edges come out as smooth as multisampled ones.
    /// </summary>
    private PictureCache.Kept Repaint(ICachedPicture picture, PictureCache.Kept? kept, (int X, int Y, int Width, int Height) rect)
    {
        Rl.EndScissorMode();
        Rl.EndMode2D();
        var factor = Math.Max(rect.Width, rect.Height) * 2 <= MaxTextureSide ? 2 : 1;
        var fine = Rl.LoadRenderTexture(rect.Width * factor, rect.Height * factor);
        try
        {
            Rl.BeginTextureMode(fine);
            Rl.ClearBackground(new RlColor(0, 0, 0, 0));
            Rl.BeginMode2D(new Camera2D((Letterbox.Offset - new Vector2(rect.X, rect.Y)) * factor, Vector2.Zero, 0f, Letterbox.Scale * factor));
            // Colour blends as on screen and coverage adds up: an opaque picture stays opaque, and a
            // see-through one keeps its colours multiplied by their coverage, ready to blend.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rl.BeginBlendMode(BlendMode.CustomSeparate);
            _detailScale = factor;
            try
            {
                picture.Paint(this);
            }
            finally
            {
                _detailScale = 1f;
                Rl.EndBlendMode();
                Rl.EndMode2D();
                Rl.EndTextureMode();
            }

            if (kept is null) kept = _pictures.Add(picture, Rl.LoadRenderTexture(rect.Width, rect.Height));
            else if (kept.Rect.Width != rect.Width || kept.Rect.Height != rect.Height)
            {
                Rl.UnloadRenderTexture(kept.Target);
                kept.Target = Rl.LoadRenderTexture(rect.Width, rect.Height);
            }
            Rl.SetTextureFilter(fine.Texture, TextureFilter.Bilinear);
            Rl.BeginTextureMode(kept.Target);
            Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
            Rl.BeginBlendMode(BlendMode.Custom);
            Rl.DrawTexturePro(fine.Texture, new Rectangle(0, 0, fine.Texture.Width, -fine.Texture.Height),
                new Rectangle(0, 0, rect.Width, rect.Height), Vector2.Zero, 0f, RlColor.White);
            Rl.EndBlendMode();
            Rl.EndTextureMode();
        }
        finally
        {
            Rl.UnloadRenderTexture(fine);
            Rl.BeginMode2D(_camera);
            Scissor(CurrentClip);
        }
        kept.Version = picture.Version;
        kept.Rect = rect;
        return kept;
    }

    public void Dispose()
    {
        _pictures.DropAll();
        Font.Dispose();
    }

    // Raylib flushes the batch drawn so far under the old scissor before it takes the new one.
    private static void Scissor((int X, int Y, int Width, int Height) clip) =>
        Rl.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);

    private float OnScreen(float referenceLength) => referenceLength * Letterbox.Scale * _detailScale;

    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;
    // Well inside what any GL 3.3 driver allows for one texture side.
    private const int MaxTextureSide = 8192;

    public static RlColor ToRaylib(Color color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
