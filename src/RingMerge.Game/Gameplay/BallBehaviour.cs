using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Tweens;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// One numbered ball, in the ring or waiting in the thrower. Its number is an exponent: the ball
/// is worth 2^number. It moves with an animation, merges into another ball, lights an outline when a
/// special ball aims at it, and pops into a burst of particles.
/// </summary>
public class BallBehaviour : Component
{
    public const int BaseNumber = 2;
    public const string OutlineWidthProperty = "_OutlineWidth";
    public const string OutlineColorProperty = "_OutlineColor";

    private Tween? _move;
    private Tween? _roll;
    private Tween? _pulse;
    protected int _number;

    /// <summary>The sphere; set by the template.</summary>
    public BallRenderer? Renderer { get; set; }
    public float MoveDuration { get; set; } = 0.25f;
    public Ease MoveEase { get; set; } = Ease.OutQuad;
    public IReadOnlyList<Color> Colors { get; set; } = BallPalette.Colors;
    public Color RainbowColor { get; set; } = new(0, 0.85f, 0.35f, 1);
    public Color BombColor { get; set; } = new(1, 0.275f, 0.337f, 1);

    public virtual EBallType BallType => EBallType.Normal;

    public virtual int Number
    {
        get => _number;
        set
        {
            _number = value;
            if (Renderer is null) return;
            Renderer.Label = ValueString;
            Renderer.BodyColor = BallPalette.For(value, Colors);
        }
    }

    public float Value => MathF.Pow(BaseNumber, Number);
    public string ValueString => BallLabels.For(Number);
    /// <summary>True while the ball is on its way somewhere.</summary>
    public bool IsMoving => _move is { IsActive: true };
    public bool IsVisible => Renderer?.Visible ?? false;

    /// <summary>
    /// Moves the ball to <paramref name="destination"/>; <paramref name="onComplete"/> runs on arrival.
    /// A ball that already stands there does not move and does not call back.
    /// </summary>
    public void Move(Vector2 destination, Action? onComplete)
    {
        if (Vector2.Distance(Transform.Position, destination) < float.Epsilon) return;
        _move?.Kill();
        _move = Transform.TweenPosition(destination, MoveDuration, MoveEase)
            .SetUpdate(UpdateMode.Fixed);
        if (onComplete is not null) _move.OnComplete(onComplete);
        Spin(360f, MoveDuration, MoveEase);
    }

    /// <summary>Flies onto <paramref name="target"/> and merges; the ring removes the ball handed to <paramref name="onComplete"/>.</summary>
    public virtual void MergeTo(BallBehaviour target, Action<BallBehaviour> onComplete)
    {
        ArrivePosition(target, () =>
        {
            target.Explode();
            AfterMerge();
            onComplete(target);
        });
    }

    /// <summary>The number rises by one and the ball settles upright, with a short pop to show it.</summary>
    public void AfterMerge()
    {
        Number += 1;
        _roll?.Kill();
        if (Renderer is not null)
            _roll = Host.Tweens.ToFloat(this, () => Renderer.Roll, v => Renderer.Roll = v, 0f, 0.2f);
        _pulse?.Kill(true);
        var baseScale = Transform.LocalScale;
        _pulse = Host.Tweens.Sequence()
            .Append(Transform.TweenLocalScale(baseScale * 1.18f, 0.09f, Ease.OutQuad))
            .Append(Transform.TweenLocalScale(baseScale, 0.14f, Ease.OutBack))
            .SetTarget(Transform);
    }

    public void Outline(bool open, EBallType type)
    {
        if (Renderer is null) return;
        Renderer.GlowVisible = open;
        if (!open) return;
        if (type == EBallType.Bomb) Renderer.GlowColor = BombColor;
        else if (type == EBallType.Rainbow) Renderer.GlowColor = RainbowColor;
    }

    /// <summary>A burst in the colour of the number, and the ball is hidden.</summary>
    public virtual void Explode()
    {
        SpawnBurst(Number);
        Hide();
    }

    /// <summary>Stops every animation of the ball (an undo or a pop takes it away mid-move).</summary>
    public void StopAnimations()
    {
        _move?.Kill();
        _roll?.Kill();
        _pulse?.Kill();
        Host.Tweens.KillTarget(Transform);
    }

    protected void SpawnBurst(int number)
    {
        var color = BallPalette.For(number, Colors);
        ParticleBurst.Spawn(Scene, Transform.Position, color, unchecked(number * 7919 + Time.FrameCount));
    }

    protected void Hide()
    {
        if (Renderer is not null) Renderer.Visible = false;
    }

    /// <summary>
    /// Flies onto the target and runs <paramref name="onArrival"/>. A ball that is already there
    /// arrives at once: a merge must always finish, or the ring would wait for it forever.
    /// </summary>
    protected void ArrivePosition(BallBehaviour target, Action onArrival)
    {
        var destination = target.Transform.Position;
        if (Vector2.Distance(Transform.Position, destination) < float.Epsilon)
        {
            onArrival();
            return;
        }
        Move(destination, onArrival);
    }

    private void Spin(float degrees, float duration, Ease ease)
    {
        if (Renderer is null) return;
        _roll?.Kill();
        var start = Renderer.Roll;
        _roll = Host.Tweens.ToFloat(this, () => Renderer.Roll, v => Renderer.Roll = v, start + degrees, duration)
            .SetEase(ease)
            .OnComplete(() => Renderer.Roll = 0f);
    }

    protected override void OnDestroy() => StopAnimations();
}

public sealed class NormalBallBehaviour : BallBehaviour
{
}

/// <summary>
/// A ball that acts on one ring ball and vanishes instead of joining the ring. Its own number is
/// bookkeeping only: the label and colour of a special ball never change.
/// </summary>
public abstract class SpecialBallBehaviour : BallBehaviour
{
    private int _ownNumber;

    /// <summary>The ring ball this ball landed on; its colour tints the burst.</summary>
    protected BallBehaviour? TargetBall { get; set; }

    public override int Number
    {
        get => _ownNumber;
        set => _ownNumber = value;
    }

    public override void Explode()
    {
        StopAnimations();
        SpawnBurst(TargetBall?.Number ?? 1);
        Hide();
    }
}

/// <summary>Joins any ring ball and doubles it.</summary>
public sealed class RainbowBallBehaviour : SpecialBallBehaviour
{
    public override EBallType BallType => EBallType.Rainbow;

    public override void MergeTo(BallBehaviour target, Action<BallBehaviour> onComplete)
    {
        ArrivePosition(target, () =>
        {
            TargetBall = target;
            Explode();
            Number = target.Number;
            target.AfterMerge();
            onComplete(this);
        });
    }
}

/// <summary>Removes the ring ball it hits; offered to the player as the pop-one power-up.</summary>
public sealed class BombBallBehaviour : SpecialBallBehaviour
{
    public override EBallType BallType => EBallType.Bomb;

    public override void MergeTo(BallBehaviour target, Action<BallBehaviour> onComplete)
    {
        ArrivePosition(target, () =>
        {
            TargetBall = target;
            Explode();
            target.Explode();
            onComplete(target);
            // Nothing else holds the spent bomb: it goes rather than lingering hidden.
            Destroy(GameObject);
        });
    }
}
