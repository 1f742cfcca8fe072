using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Leaderboards.Identity.Art;

/// <summary>
/// Draws shapes placed in a badge's own units around its centre (y down), so a picture is written
/// once and comes out the same at every size.
/// </summary>
internal readonly struct BadgePen(IRenderer renderer, Vector2 center, float unit)
{
    /// <summary>A pen about the same centre whose unit is <paramref name="factor"/> of this one's.</summary>
    public BadgePen Scaled(float factor) => new(renderer, center, unit * factor);

    public Vector2 At(float x, float y) => center + new Vector2(x, y) * unit;

    public void Circle(float x, float y, float radius, Color color) => renderer.DrawCircle(At(x, y), radius * unit, color);

    public void Ring(float x, float y, float innerRadius, float outerRadius, Color color) =>
        renderer.DrawRing(At(x, y), innerRadius * unit, outerRadius * unit, color);

    /// <summary>A rounded box centred on (x, y).</summary>
    public void Box(float x, float y, float width, float height, float radius, Color color) =>
        renderer.DrawRoundedRectangle(At(x - width / 2, y - height / 2), new Vector2(width, height) * unit, radius * unit, color);

    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color) =>
        renderer.DrawLine(At(x1, y1), At(x2, y2), thickness * unit, color);

    /// <summary>A line with round ends.</summary>
    public void Capsule(float x1, float y1, float x2, float y2, float thickness, Color color)
    {
        Line(x1, y1, x2, y2, thickness, color);
        Circle(x1, y1, thickness / 2, color);
        Circle(x2, y2, thickness / 2, color);
    }

    /// <summary>A convex outline; <paramref name="mirrored"/> flips it left to right about the centre.</summary>
    public void Shape(ReadOnlySpan<Vector2> points, Color color, bool mirrored = false) =>
        ConvexFill.Draw(renderer, points, center, new Vector2(mirrored ? -unit : unit, unit), color);

    /// <summary>A convex outline moved by (x, y) and scaled by <paramref name="scale"/>.</summary>
    public void Shape(ReadOnlySpan<Vector2> points, float x, float y, float scale, Color color) =>
        ConvexFill.Draw(renderer, points, At(x, y), new Vector2(scale * unit), color);
}
