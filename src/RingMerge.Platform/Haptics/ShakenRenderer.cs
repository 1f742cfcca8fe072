using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Platform.Haptics;

/// <summary>
/// Draws through another renderer with the whole picture moved by the shake. Only the drawing
/// moves: pointers are read in the unmoved space, so a button is hit where it rests.
/// </summary>
public sealed class ShakenRenderer(IRenderer inner, ScreenShake shake) : IRenderer
{
    public IRenderer Inner { get; } = inner;

    public Vector2 ReferenceSize => Inner.ReferenceSize;
    public bool KeepsPictures => Inner.KeepsPictures;

    private Vector2 Offset => shake.Offset;

    public void Clear(Color color) => Inner.Clear(color);
    public void DrawRectangle(Vector2 position, Vector2 size, Color color) => Inner.DrawRectangle(position + Offset, size, color);
    public void DrawRectangleGradientV(Vector2 position, Vector2 size, Color top, Color bottom) =>
        Inner.DrawRectangleGradientV(position + Offset, size, top, bottom);
    public void DrawRoundedRectangle(Vector2 position, Vector2 size, float radius, Color color) =>
        Inner.DrawRoundedRectangle(position + Offset, size, radius, color);
    public void DrawRoundedRectangleOutline(Vector2 position, Vector2 size, float radius, float thickness, Color color) =>
        Inner.DrawRoundedRectangleOutline(position + Offset, size, radius, thickness, color);
    public void DrawCircle(Vector2 center, float radius, Color color) => Inner.DrawCircle(center + Offset, radius, color);
    public void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer) =>
        Inner.DrawCircleGradient(center + Offset, radius, inner, outer);
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color) =>
        Inner.DrawRing(center + Offset, innerRadius, outerRadius, color);
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Inner.DrawLine(from + Offset, to + Offset, thickness, color);
    public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) =>
        Inner.DrawText(text, position + Offset, size, color, align);
    public Vector2 MeasureText(string text, float size) => Inner.MeasureText(text, size);
    public void PushClip(Vector2 position, Vector2 size) => Inner.PushClip(position + Offset, size);
    public void PopClip() => Inner.PopClip();

    public void DrawCached(ICachedPicture picture)
    {
        // A kept copy sits where the picture rests; while shaking, paint it afresh through the offset.
        if (shake.IsShaking) picture.Paint(this);
        else Inner.DrawCached(picture);
    }
}
