/*
 * Builds the canvas and the hidden crystal icons of a coin burst and gives their animator its
 * target, since CoinGrant later sets only the start point before each flight.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Coins;

/// <summary>The crystal burst's own canvas over the screens and popups (under the overlays), aimed at the coin badge.</summary>
public static class CoinFlightTemplate
{
    /// <summary>
    /// Each crystal adds one StaggerStep to the burst: 10 × 0.05 + 0.5 + 0.2 + 1 = 2.2 seconds
    /// until the last one lands.
    /// </summary>
    public const int CrystalCount = 10;
    public const int SortingOrder = NavigationTemplate.OverlaySortingOrder - 10;
    public static readonly Vector2 CrystalSize = new(64, 64);

    public static MovingCrystalAnimator Create(Scene scene, RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = scene.CreateCanvas("CrystalCanvas", SortingOrder);
        var animator = canvas.GameObject.AddComponent<MovingCrystalAnimator>();
        for (var i = 0; i < CrystalCount; i++)
        {
            var crystal = scene.CreateUi<Icon>("Crystal", canvas.Transform, c =>
            {
                c.Shape = IconShape.Crystal;
                c.Color = Palette.Sky;
            });
            // AddCrystal sets anchors and pivot but no size, so the size is given here.
            crystal.RectTransform.SizeDelta = CrystalSize;
            animator.AddCrystal(crystal);
        }
        animator.SetTargetPosition(target);
        return animator;
    }
}
