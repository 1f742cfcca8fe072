using System.Numerics;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>A zone separator's arrow: a chevron pointing down, or up when turned half round.</summary>
public sealed class ZoneArrow : Graphic
{
    public ZoneArrow() => RaycastTarget = false;

    /// <summary>0 or 180: the turn about the screen normal.</summary>
    public float RotationDegrees { get; set; }

    public override void Draw(IRenderer renderer, in Rect rect, float alpha)
    {
        var color = Faded(Color, alpha);
        var half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var o = rect.Center;
        var up = MathF.Abs(RotationDegrees - 180f) < 1f;
        var tip = up ? -1f : 1f;
        var width = MathF.Max(3f, half * 0.3f);
        // Two chevrons, one over the other, like a stream of arrows.
        for (var k = 0; k < 2; k++)
        {
            var y = o.Y + (k - 0.5f) * half * 0.7f * tip;
            var apex = new Vector2(o.X, y + half * 0.3f * tip);
            renderer.DrawLine(new Vector2(o.X - half * 0.7f, y - half * 0.3f * tip), apex, width, color);
            renderer.DrawLine(new Vector2(o.X + half * 0.7f, y - half * 0.3f * tip), apex, width, color);
        }
    }
}
