using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The groove the balls run in: a soft band at the ring's current radius that glows red as the
/// ring nears its limit, so danger reads before defeat.
/// </summary>
public sealed class RingTrack : DrawableComponent
{
    private static readonly Color Groove = new(1, 1, 1, 0.07f);
    private static readonly Color DangerGlow = Color.FromHex("#FF5A6E");
    private float _danger;

    public BallSortingController? Ring { get; set; }

    protected override void Update()
    {
        if (Ring is null) return;
        var near = Ring.IsInitialized && Ring.Balls.Count >= Ring.MaxBallCount - 5 ? 1f : 0f;
        _danger += (near - _danger) * MathF.Min(1f, Time.UnscaledDeltaTime * 4f);
    }

    public override void Draw(IRenderer renderer)
    {
        if (Ring is null || !Ring.IsInitialized || Ring.Balls.Count == 0) return;
        var center = PlayFieldProjection.WorldToScreen(Ring.Transform.Position);
        var radius = PlayFieldProjection.ToPixels((Ring.CalculatePosition(0) - Ring.Transform.Position).Length());
        var half = PlayFieldProjection.ToPixels(BallRenderer.Radius) * 1.25f;
        renderer.DrawRing(center, radius - half, radius + half, Groove);
        if (_danger > 0.01f)
            renderer.DrawRing(center, radius + half, radius + half + 10f, DangerGlow.WithAlpha(0.55f * _danger));
        renderer.DrawCircle(center, PlayFieldProjection.ToPixels(0.16f), new Color(1, 1, 1, 0.05f));
    }
}
