using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The groove the balls run in: a soft band at the ring's current radius (the thorns around it
/// warn of danger). Once the groove has held still a moment it is handed to the backdrop's kept
/// picture, and drawn here again as soon as it moves.
/// </summary>
public sealed class RingTrack : DrawableComponent
{
    /// <summary>How long the groove holds still before it goes into the backdrop's picture.</summary>
    public const float SteadySeconds = 0.5f;

    private static readonly Color GrooveColor = new(1, 1, 1, 0.07f);
    private static readonly Color HubColor = new(1, 1, 1, 0.05f);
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
        if (HeldByBackdrop(groove)) return;
        renderer.DrawRing(groove.Center, groove.InnerRadius, groove.OuterRadius, GrooveColor);
        renderer.DrawCircle(groove.Center, groove.HubRadius, HubColor);
    }

    private bool HeldByBackdrop(Groove groove) =>
        Backdrop is { IsActiveAndEnabled: true } backdrop && backdrop.Groove == groove;

    /// <summary>Where the groove lies now; none while the ring is not built or is empty.</summary>
    public Groove? CurrentGroove()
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
