using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Leaderboards.Identity.Art;

/// <summary>
/// Fills a convex outline (an ear, a beak, a star's point) with thin horizontal strips: the renderer
/// has no triangles, and strips finer than a screen pixel read as a smooth edge.
/// </summary>
internal static class ConvexFill
{
    private const float MaxStripHeight = 1.25f;
    private const int MaxStrips = 96;

    /// <summary>Fills the outline whose corners, in order, are <c>origin + point * scale</c>.</summary>
    public static void Draw(IRenderer renderer, ReadOnlySpan<Vector2> points, Vector2 origin, Vector2 scale, Color color)
    {
        var top = float.MaxValue;
        var bottom = float.MinValue;
        foreach (var point in points)
        {
            var y = origin.Y + point.Y * scale.Y;
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y);
        }
        var height = bottom - top;
        if (height <= 0f) return;

        var strips = Math.Clamp((int)MathF.Ceiling(height / MaxStripHeight), 2, MaxStrips);
        var step = height / strips;
        for (var i = 0; i < strips; i++)
        {
            var stripTop = top + i * step;
            var (left, right) = Span(points, origin, scale, stripTop + step * 0.5f);
            if (right > left) renderer.DrawRectangle(new Vector2(left, stripTop), new Vector2(right - left, step), color);
        }
    }

    /// <summary>Where the line at height <paramref name="y"/> enters and leaves the outline.</summary>
    private static (float Left, float Right) Span(ReadOnlySpan<Vector2> points, Vector2 origin, Vector2 scale, float y)
    {
        var left = float.MaxValue;
        var right = float.MinValue;
        for (var i = 0; i < points.Length; i++)
        {
            var a = origin + points[i] * scale;
            var b = origin + points[(i + 1) % points.Length] * scale;
            if (y < MathF.Min(a.Y, b.Y) || y > MathF.Max(a.Y, b.Y)) continue;
            var x = a.Y == b.Y ? a.X : a.X + (b.X - a.X) * (y - a.Y) / (b.Y - a.Y);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            if (a.Y == b.Y)
            {
                left = MathF.Min(left, b.X);
                right = MathF.Max(right, b.X);
            }
        }
        return (left, right);
    }
}
