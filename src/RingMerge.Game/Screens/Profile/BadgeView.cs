using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Leaderboards.Identity;

namespace RingMerge.Game.Screens.Profile;

/// <summary>Shows one of the boards' drawn pictures (a player icon) filling its rectangle.</summary>
public sealed class BadgeView : Graphic
{
    public BadgeView() => RaycastTarget = false;

    public IBadgeImage? Picture { get; set; }

    public override void Draw(IRenderer renderer, in Rect rect, float alpha) =>
        Picture?.Draw(renderer, rect.Center, MathF.Min(rect.Width, rect.Height));
}
