/*
 * Fingerprints a drawing so it can be compared with an earlier one: call Begin, hand this object
 * to the drawing code as its renderer, then read Hash. Shapes, clips and text go through Add into
 * one running hash, so the order of calls counts as well as their arguments. HashCode is seeded at
 * random per process, so values compare only within one run and must not be stored.
 */
using System.Numerics;

namespace RingMerge.Engine.Rendering;

/// <summary>
/// Draws nothing: folds every call and its arguments into one number, so two drawings that come
/// out the same give the same <see cref="Hash"/>. Tells a kept picture whether it is still right.
/// </summary>
public sealed class HashingRenderer : IRenderer
{
    /// <summary>
    /// Must not be readonly: HashCode is a mutable struct, and Add on a readonly field would change
    /// only a copy.
    /// </summary>
    private HashCode _hash;
    private IRenderer? _measurer;

    public Vector2 ReferenceSize => _measurer?.ReferenceSize ?? new Vector2(1080, 1920);
    public int Hash => _hash.ToHashCode();

    /// <summary>Starts a new hash; text is measured by <paramref name="measurer"/>, so layouts come out as drawn there.</summary>
    public void Begin(IRenderer measurer)
    {
        _measurer = measurer;
        _hash = new HashCode();
    }

    /// <summary>
    /// Unused values go in as default; the kind keeps calls with equal numbers apart, such as a
    /// rectangle and a clip.
    /// </summary>
    private void Add(DrawKind kind, Vector2 a, Vector2 b, float x, float y, Color c1, Color c2)
    {
        _hash.Add(kind);
        _hash.Add(a);
        _hash.Add(b);
        _hash.Add(x);
        _hash.Add(y);
        _hash.Add(c1);
        _hash.Add(c2);
    }

    public void Clear(Color color) => Add(DrawKind.Clear, default, default, 0, 0, color, default);
    public void DrawRectangle(Vector2 position, Vector2 size, Color color) => Add(DrawKind.Rectangle, position, size, 0, 0, color, default);
    public void DrawRectangleGradientV(Vector2 position, Vector2 size, Color top, Color bottom) => Add(DrawKind.RectangleGradient, position, size, 0, 0, top, bottom);
    public void DrawRoundedRectangle(Vector2 position, Vector2 size, float radius, Color color) => Add(DrawKind.RoundedRectangle, position, size, radius, 0, color, default);
    public void DrawRoundedRectangleOutline(Vector2 position, Vector2 size, float radius, float thickness, Color color) =>
        Add(DrawKind.RoundedRectangleOutline, position, size, radius, thickness, color, default);
    public void DrawCircle(Vector2 center, float radius, Color color) => Add(DrawKind.Circle, center, default, radius, 0, color, default);
    public void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer) => Add(DrawKind.CircleGradient, center, default, radius, 0, inner, outer);
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color) => Add(DrawKind.Ring, center, default, innerRadius, outerRadius, color, default);
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Add(DrawKind.Line, from, to, thickness, 0, color, default);

    public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        Add(DrawKind.Text, position, default, size, 0, color, default);
        _hash.Add(text);
        _hash.Add(align);
    }

    /// <summary>
    /// Before the first Begin there is no measurer, so 10 characters at size 40 come out as 220 ×
    /// 40.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => _measurer?.MeasureText(text, size) ?? new Vector2(text.Length * size * 0.55f, size);

    /// <summary>
    /// Hashes the version and rectangle in place of the shapes, which the interface's default would
    /// paint into the hash. A change inside the picture therefore shows only through its Version.
    /// </summary>
    public void DrawCached(ICachedPicture picture)
    {
        _hash.Add(picture.Version);
        _hash.Add(picture.Position);
        _hash.Add(picture.Size);
    }

    public void PushClip(Vector2 position, Vector2 size) => Add(DrawKind.PushClip, position, size, 0, 0, default, default);
    public void PopClip() => Add(DrawKind.PopClip, default, default, 0, 0, default, default);
}
