using System.Numerics;

namespace RingMerge.Engine.Raylib;

/// <summary>
/// How the portrait reference space sits in a window of any shape: one uniform scale so nothing
/// stretches, centred, with bars filling the rest.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 ReferenceSize)
{
    public static Letterbox Fit(Vector2 windowSize, Vector2 referenceSize)
    {
        if (windowSize.X <= 0 || windowSize.Y <= 0)
            // A minimised window reports zero; keep the maths finite so input stays usable.
            return new Letterbox(1f, Vector2.Zero, referenceSize);

        var scale = MathF.Min(windowSize.X / referenceSize.X, windowSize.Y / referenceSize.Y);
        var offset = (windowSize - referenceSize * scale) * 0.5f;
        return new Letterbox(scale, offset, referenceSize);
    }

    public Vector2 ToReference(Vector2 windowPoint) => (windowPoint - Offset) / Scale;
    public Vector2 ToWindow(Vector2 referencePoint) => referencePoint * Scale + Offset;

    /// <summary>The window pixels the reference space covers, rounded outward to whole pixels.</summary>
    public (int X, int Y, int Width, int Height) Viewport
    {
        get
        {
            var x = (int)MathF.Floor(Offset.X);
            var y = (int)MathF.Floor(Offset.Y);
            var right = (int)MathF.Ceiling(Offset.X + ReferenceSize.X * Scale);
            var bottom = (int)MathF.Ceiling(Offset.Y + ReferenceSize.Y * Scale);
            return (x, y, right - x, bottom - y);
        }
    }
}
