using System.Numerics;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Tweens;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The thorns around the ring's groove: quiet while there is room, pulsing red while the ring is
/// near its limit, so danger reads before defeat.
/// </summary>
public sealed class ThornsBehaviour : DrawableComponent
{
    public const float PulseSeconds = 0.5f;
    public const int ThornCount = 32;

    public static readonly Color CalmGlow = new(1f, 1f, 1f, 0.1f);
    public static readonly Color DangerGlow = Color.FromHex("#FF5A6E").WithAlpha(0.9f);

    // Each thorn's direction, worked out once: drawing them is then only arithmetic.
    private static readonly Vector2[] Directions = MakeDirections();

    private ValueTween<Color>? _glowTween;
    private bool _isInDanger;
    private bool _subscribed;

    public RingTrack? Track { get; set; }
    /// <summary>The thorns' colour: white when calm, red at the height of a pulse.</summary>
    public Color Glow { get; set; } = CalmGlow;
    public bool IsInDanger => _isInDanger;
    public bool IsPulsing => _glowTween is { IsActive: true, IsInfinite: true };

    protected override void OnEnable()
    {
        if (_subscribed) return;
        BallSortingController.Danger += Animate;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        BallSortingController.Danger -= Animate;
        _subscribed = false;
    }

    /// <summary>The ring's danger notice: only a change of state starts or ends the pulse.</summary>
    public void Animate(bool isDanger)
    {
        if (isDanger == _isInDanger) return;
        _isInDanger = isDanger;
        _glowTween?.Kill();
        var runner = Host.Tweens;
        _glowTween = isDanger
            ? runner.To(GetGlow, SetGlow, DangerGlow, PulseSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetTarget(this)
            : runner.To(GetGlow, SetGlow, CalmGlow, PulseSeconds).SetEase(Ease.Linear).SetTarget(this);
    }

    public override void Draw(IRenderer renderer)
    {
        if (Track?.CurrentGroove() is not { } groove) return;
        var baseRadius = groove.OuterRadius + 2f;
        var length = (groove.OuterRadius - groove.InnerRadius) * 0.45f;
        foreach (var direction in Directions)
        {
            var root = groove.Center + direction * baseRadius;
            // A wide short stroke under a thin long one reads as a spike narrowing to its tip.
            renderer.DrawLine(root, root + direction * (length * 0.55f), 9f, Glow);
            renderer.DrawLine(root, root + direction * length, 4f, Glow);
        }
    }

    private Color GetGlow() => Glow;
    private void SetGlow(Color color) => Glow = color;

    private static Vector2[] MakeDirections()
    {
        var directions = new Vector2[ThornCount];
        for (var i = 0; i < ThornCount; i++)
        {
            var angle = i * MathF.Tau / ThornCount;
            directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return directions;
    }
}
