using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Leaderboards.Identity.Art;

/// <summary>A player icon: a round badge in one of the palette's colours with a face drawn on it.</summary>
internal abstract class RoundBadgeIcon(Color background) : IBadgeImage
{
    private readonly Color _rim = background.Shade(-0.22f);
    private readonly Color _lit = background.Shade(0.22f);
    private static readonly Color Gloss = new(1, 1, 1, 0.28f);
    private static readonly Color NoGloss = new(1, 1, 1, 0);

    public void Draw(IRenderer renderer, Vector2 center, float size)
    {
        var radius = size / 2;
        renderer.DrawCircle(center, radius, _rim);
        renderer.DrawCircleGradient(center - new Vector2(radius * 0.06f, radius * 0.08f), radius * 0.88f, _lit, background);
        DrawFace(new BadgePen(renderer, center, radius));
        renderer.DrawCircleGradient(center + new Vector2(-radius * 0.38f, -radius * 0.46f), radius * 0.34f, Gloss, NoGloss);
    }

    /// <summary>The face, in units of the badge's radius (the badge's inner disc reaches 0.88).</summary>
    protected abstract void DrawFace(BadgePen pen);
}
