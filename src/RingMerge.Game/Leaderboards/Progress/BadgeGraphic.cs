/*
 * Draws a badge image centred in its rectangle, and nothing while no badge is set.
 */
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Leaderboards.Identity;

namespace RingMerge.Game.Leaderboards.Progress;

/// <summary>A row's icon or flag, drawn to fit its rectangle.</summary>
public sealed class BadgeGraphic : Graphic
{
    public BadgeGraphic() => RaycastTarget = false;

    public IBadgeImage? Badge { get; set; }

    public override void Draw(IRenderer renderer, in Rect rect, float alpha)
    {
        if (Badge is null || alpha <= 0f) return;
        // The shorter side sets the size: a 120 by 80 rectangle passes 80.
        Badge.Draw(renderer, rect.Center, MathF.Min(rect.Width, rect.Height));
    }
}
