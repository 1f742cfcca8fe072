using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The aim preview: a dotted line from the waiting ball to the ring with an arrow head, and for a
/// normal ball a marker in the gap where it will land.
/// </summary>
public sealed class AimArrow : DrawableComponent
{
    private const int Dots = 7;
    private static readonly Color DotColor = new(1, 1, 1, 0.75f);
    private static readonly Color GapColor = Color.FromHex("#FFE28A");

    public ThrowingBallController? Aim { get; set; }
    public BallSortingController? Ring { get; set; }

    public override void Draw(IRenderer renderer)
    {
        if (Aim is not { ArrowShown: true } aim || Ring is null || aim.AimDirection == Vector2.Zero) return;
        var center = Ring.Transform.Position;
        var direction = aim.AimDirection;
        var reach = (Ring.CalculatePosition(0) - center).Length();
        var start = BallRenderer.Radius * 0.9f;

        for (var i = 0; i < Dots; i++)
        {
            var t = (i + 0.5f) / Dots;
            var p = PlayFieldProjection.WorldToScreen(center + direction * (start + (reach - start) * t * 0.82f));
            renderer.DrawCircle(p, 7f + 3f * t, DotColor.WithAlpha(0.35f + 0.5f * t));
        }

        var tip = center + direction * (reach * 0.9f);
        var side = new Vector2(-direction.Y, direction.X);
        var back = tip - direction * 0.16f;
        var tipScreen = PlayFieldProjection.WorldToScreen(tip);
        renderer.DrawLine(tipScreen, PlayFieldProjection.WorldToScreen(back + side * 0.1f), 9f, DotColor);
        renderer.DrawLine(tipScreen, PlayFieldProjection.WorldToScreen(back - side * 0.1f), 9f, DotColor);

        if (ThrowingBallBehaviour.CurrentBall is { BallType: EBallType.Normal } && Ring.Balls.Count > 0)
        {
            var gap = Ring.CalculatePosition(LandingGapAngle(ThrowAngle.FromDirection(direction), Ring.Balls.Count));
            var g = PlayFieldProjection.WorldToScreen(gap);
            renderer.DrawCircle(g, 16f, GapColor.WithAlpha(0.35f));
            renderer.DrawCircle(g, 8f, GapColor);
        }
    }

    /// <summary>The angle between the two balls a normal ball thrown at <paramref name="angle"/> lands between.</summary>
    public static float LandingGapAngle(float angle, int count)
    {
        var step = (int)MathF.Round(360f / count, MidpointRounding.ToEven);
        var index = (int)MathF.Round(angle, MidpointRounding.ToEven) / step + 1;
        if (index >= count) index = count;
        return (index - 0.5f) * 360f / count;
    }
}
