using System.Numerics;

namespace RingMerge.Engine.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Everything the game draws goes through this. Coordinates are in the 1080×1920 portrait
/// reference space (y down); the backend scales that space to the window and letterboxes it.
/// </summary>
public interface IRenderer
{
    /// <summary>Size of the reference space (1080×1920).</summary>
    Vector2 ReferenceSize { get; }

    void Clear(Color color);
    void DrawRectangle(Vector2 position, Vector2 size, Color color);
    void DrawRectangleGradientV(Vector2 position, Vector2 size, Color top, Color bottom);
    /// <summary>Rounded rectangle; <paramref name="radius"/> in reference pixels.</summary>
    void DrawRoundedRectangle(Vector2 position, Vector2 size, float radius, Color color);
    void DrawRoundedRectangleOutline(Vector2 position, Vector2 size, float radius, float thickness, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    /// <summary>A filled disc shading from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the rim.</summary>
    void DrawCircleGradient(Vector2 center, float radius, Color inner, Color outer);
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>Draws one line of text whose top edge is at position.Y, aligned on position.X.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left);
    Vector2 MeasureText(string text, float size);
    /// <summary>
    /// Draws the picture, from a copy kept since it last changed where the renderer can keep one;
    /// a renderer that keeps none (the recording one: what a test checks is the shapes) paints it.
    /// </summary>
    void DrawCached(ICachedPicture picture) => picture.Paint(this);

    /// <summary>Whether <see cref="DrawCached"/> keeps copies, so that finding out whether a picture changed pays off.</summary>
    bool KeepsPictures => false;

    /// <summary>
    /// Draws nothing outside this rectangle until the matching <see cref="PopClip"/>. A clip inside
    /// another keeps only what both allow.
    /// </summary>
    void PushClip(Vector2 position, Vector2 size);
    /// <summary>Back to the clip before the last <see cref="PushClip"/>; with none left, does nothing.</summary>
    void PopClip();
}
