/*
 * Gives tests a renderer that behaves like the recording one, so a subclass can alter a single
 * answer and still have its draw calls captured. Calls pass straight to a private recorder, and
 * the recorded list is read back from it. Only the members marked virtual can be changed by a
 * subclass; the shape, text and clip calls are fixed.
 */
using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Tests.Ui;

/// <summary>Records every call like the recording renderer; a test renderer overrides only the calls it changes.</summary>
internal abstract class ForwardingRenderer : IRenderer
{
    /// <summary>
    /// Created per instance, so recordings do not mix between renderers; a subclass calls it to get
    /// the plain result before adjusting it.
    /// </summary>
    protected RecordingRenderer Inner { get; } = new();

    public IReadOnlyList<DrawCall> Calls => Inner.Calls;
    public Vector2 ReferenceSize => Inner.ReferenceSize;
    public virtual bool KeepsPictures => false;

    public virtual void Clear(Color color) => Inner.Clear(color);
    /// <summary>
    /// Hands the picture this renderer and not the inner one, so that what it paints passes through
    /// a subclass's overrides before being recorded.
    /// </summary>
    public virtual void DrawCached(ICachedPicture picture) => picture.Paint(this);
    public virtual Vector2 MeasureText(string text, float size) => Inner.MeasureText(text, size);
    public void DrawRectangle(Vector2 position, Vector2 size, Color color) => Inner.DrawRectangle(position, size, color);
    public void DrawRectangleGradientV(Vector2 position, Vector2 size, Color top, Color bottom) => Inner.DrawRectangleGradientV(position, size, top, bottom);
    public void DrawRoundedRectangle(Vector2 position, Vector2 size, float radius, Color color) => Inner.DrawRoundedRectangle(position, size, radius, color);
    public void DrawRoundedRectangleOutline(Vector2 position, Vector2 size, float radius, float thickness, Color color) => Inner.DrawRoundedRectangleOutline(position, size, radius, thickness, color);
    public void DrawCircle(Vector2 center, float radius, Color color) => Inner.DrawCircle(center, radius, color);
    public void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer) => Inner.DrawCircleGradient(center, radius, inner, outer);
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color) => Inner.DrawRing(center, innerRadius, outerRadius, color);
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Inner.DrawLine(from, to, thickness, color);
    public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Inner.DrawText(text, position, size, color, align);
    public void PushClip(Vector2 position, Vector2 size) => Inner.PushClip(position, size);
    public void PopClip() => Inner.PopClip();
}
