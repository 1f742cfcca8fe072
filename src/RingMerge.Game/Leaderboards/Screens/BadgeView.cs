using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Leaderboards.Identity;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>Shows a row's picture (player icon or flag) fitted into its rectangle.</summary>
public sealed class BadgeView : Graphic
{
    public BadgeView() => RaycastTarget = false;

    public IBadgeImage? Image { get; set; }

    public override void Draw(IRenderer renderer, in Rect rect, float alpha)
    {
        if (Image is null || alpha <= 0f) return;
        Image.Draw(renderer, rect.Center, MathF.Min(rect.Width, rect.Height));
    }
}
