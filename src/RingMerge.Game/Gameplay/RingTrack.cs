using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The groove the balls run in: a soft band at the ring's current radius that glows red as the
/// ring nears its limit, so danger reads before defeat. Once the groove has held still a moment
/// it is handed to the backdrop's kept picture, and drawn here again as soon as it moves.
/// </summary>
public sealed class RingTrack : DrawableComponent
{
    /// <summary>How long the groove holds still before it goes into the backdrop's picture.</summary>
    public const float SteadySeconds = 0.5f;

    private static readonly Color GrooveColor = new(1, 1, 1, 0.07f);
    private static readonly Color HubColor = new(1, 1, 1, 0.05f);
    private static readonly Color DangerGlow = Color.FromHex("#FF5A6E");
    private float _danger;
    private Groove? _groove;
    private float _steadyFor;
    private bool _lookedForBackdrop;

    public BallSortingController? Ring { get; set; }
    /// <summary>The backdrop that keeps the steady groove; the scene's own when not set.</summary>
    public PlayFieldBackdrop? Backdrop { get; set; }

    /// <summary>Where the groove and the hub at the ring's centre lie, in reference pixels.</summary>
    public readonly record struct Groove(Vector2 Center, float InnerRadius, float OuterRadius, float HubRadius)
    {
        public void Paint(IRenderer renderer)
        {
            renderer.DrawRing(Center, InnerRadius, OuterRadius, GrooveColor);
            renderer.DrawCircle(Center, HubRadius, HubColor);
        }
    }

    protected override void Update()
    {
        if (Ring is null) return;
        var near = Ring.IsInitialized && Ring.Balls.Count >= Ring.MaxBallCount - 5 ? 1f : 0f;
        _danger += (near - _danger) * MathF.Min(1f, Time.UnscaledDeltaTime * 4f);
    }

    // Before the scene draws: the backdrop, drawn first, must know whether it holds the groove.
    protected override void LateUpdate()
    {
        var groove = CurrentGroove();
        _steadyFor = groove == _groove ? _steadyFor + Time.UnscaledDeltaTime : 0f;
        _groove = groove;
        if (FindBackdrop() is not { } backdrop) return;
        var kept = groove is not null && _steadyFor >= SteadySeconds ? groove : null;
        if (backdrop.Groove != kept) backdrop.Groove = kept;
    }

    protected override void OnDisable() => Release();
    protected override void OnDestroy() => Release();

    public override void Draw(IRenderer renderer)
    {
        if (CurrentGroove() is not { } groove) return;
        if (!HeldByBackdrop(groove)) renderer.DrawRing(groove.Center, groove.InnerRadius, groove.OuterRadius, GrooveColor);
        if (_danger > 0.01f)
            renderer.DrawRing(groove.Center, groove.OuterRadius, groove.OuterRadius + 10f, DangerGlow.WithAlpha(0.55f * _danger));
        if (!HeldByBackdrop(groove)) renderer.DrawCircle(groove.Center, groove.HubRadius, HubColor);
    }

    private bool HeldByBackdrop(Groove groove) =>
        Backdrop is { IsActiveAndEnabled: true } backdrop && backdrop.Groove == groove;

    private Groove? CurrentGroove()
    {
        if (Ring is null || !Ring.IsInitialized || Ring.Balls.Count == 0) return null;
        var center = PlayFieldProjection.WorldToScreen(Ring.Transform.Position);
        var radius = PlayFieldProjection.ToPixels((Ring.CalculatePosition(0) - Ring.Transform.Position).Length());
        var half = PlayFieldProjection.ToPixels(BallRenderer.Radius) * 1.25f;
        return new Groove(center, radius - half, radius + half, PlayFieldProjection.ToPixels(0.16f));
    }

    private PlayFieldBackdrop? FindBackdrop()
    {
        if (Backdrop is null && !_lookedForBackdrop)
        {
            _lookedForBackdrop = true;
            Backdrop = Scene.FindObjectOfType<PlayFieldBackdrop>();
        }
        return Backdrop;
    }

    private void Release()
    {
        _steadyFor = 0f;
        if (Backdrop is { } backdrop && _groove is { } groove && backdrop.Groove == groove) backdrop.Groove = null;
    }
}
