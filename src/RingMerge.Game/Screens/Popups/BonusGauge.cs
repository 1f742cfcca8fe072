using System.Numerics;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Popups;

/// <summary>
/// The multiply popup's dial: the bonus areas as coloured bands on an arc over its bottom centre,
/// and the arrow turned to <see cref="Angle"/>. Angles are in degrees, 0 straight up, positive to
/// the left, so the dial reads from 105 on the left to −105 on the right.
/// </summary>
public sealed class BonusGauge : Graphic
{
    // Degrees between two of the strokes a band is drawn with; close enough that they overlap.
    private const float StrokeStepDegrees = 1.5f;
    private static readonly Color[] BandColors = [Palette.Sky, Palette.Mint, Palette.Gold, Palette.Coral];

    public BonusGauge() => RaycastTarget = false;

    public float Angle { get; set; }
    public IReadOnlyList<BonusArea> Areas { get; set; } = [];

    /// <summary>Where the area's label sits: halfway round its band, just inside it, as a share of the dial's radius.</summary>
    public static Vector2 LabelDirection(BonusArea area) => Direction((area.BonusAreaStart + area.BonusAreaEnd) / 2f);

    public override void Draw(IRenderer renderer, in Rect rect, float alpha)
    {
        var pivot = new Vector2(rect.Center.X, rect.Y + rect.Height * 0.86f);
        var radius = MathF.Min(rect.Width * 0.5f, rect.Height * 0.86f);
        var inner = radius * 0.72f;
        var stroke = radius * StrokeStepDegrees * MathF.PI / 180f * 1.6f;
        for (var i = 0; i < Areas.Count; i++)
        {
            var area = Areas[i];
            var color = Faded(BandColors[i % BandColors.Length], alpha);
            for (var a = area.BonusAreaEnd; a <= area.BonusAreaStart; a += StrokeStepDegrees)
            {
                var d = Direction(a);
                renderer.DrawLine(pivot + d * inner, pivot + d * radius, stroke, color);
            }
        }
        // Thin dark lines where two areas meet, so the bands read as separate.
        var edge = Faded(Palette.Ink, alpha);
        foreach (var area in Areas)
        {
            var d = Direction(area.BonusAreaStart);
            renderer.DrawLine(pivot + d * (inner - 2), pivot + d * (radius + 2), 6, edge);
        }

        var tip = pivot + Direction(Angle) * radius * 0.98f;
        renderer.DrawLine(pivot, tip, radius * 0.07f, Faded(Palette.Cream, alpha));
        renderer.DrawCircle(tip, radius * 0.045f, Faded(Palette.Cream, alpha));
        renderer.DrawCircle(pivot, radius * 0.1f, Faded(Palette.Cream, alpha));
        renderer.DrawCircle(pivot, radius * 0.055f, Faded(Palette.GoldDeep, alpha));
    }

    private static Vector2 Direction(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(r), -MathF.Cos(r));
    }
}
