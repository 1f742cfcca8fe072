using System.Numerics;
using RingMerge.Engine.Core;

namespace RingMerge.Engine.Tweens;

/// <summary>
/// Tweens of a transform, played by its host's runner with the transform as target, so destroying
/// the object ends them.
/// </summary>
public static class TransformTweens
{
    public static ValueTween<Vector2> TweenLocalPosition(this Transform transform, Vector2 target, float duration, Ease ease = Ease.OutQuad) =>
        RunnerOf(transform).To(() => transform.LocalPosition, v => transform.LocalPosition = v, target, duration).SetEase(ease).SetTarget(transform);

    /// <summary>Moves to a world position; the parent is read every frame, so a moving parent is followed.</summary>
    public static ValueTween<Vector2> TweenPosition(this Transform transform, Vector2 target, float duration, Ease ease = Ease.OutQuad) =>
        RunnerOf(transform).To(() => transform.Position, v => transform.Position = v, target, duration).SetEase(ease).SetTarget(transform);

    public static ValueTween<Vector2> TweenLocalScale(this Transform transform, Vector2 target, float duration, Ease ease = Ease.OutQuad) =>
        RunnerOf(transform).To(() => transform.LocalScale, v => transform.LocalScale = v, target, duration).SetEase(ease).SetTarget(transform);

    /// <summary>Moves to a world position at <paramref name="unitsPerSecond"/>, however far it is when the move starts.</summary>
    public static ValueTween<Vector2> MoveAtSpeed(this Transform transform, Vector2 target, float unitsPerSecond, Ease ease = Ease.Linear) =>
        TweenPosition(transform, target, 0f, ease).SetSpeedBased(unitsPerSecond);

    /// <summary>Moves in the parent's frame at <paramref name="unitsPerSecond"/>, however far it is when the move starts.</summary>
    public static ValueTween<Vector2> MoveLocalAtSpeed(this Transform transform, Vector2 target, float unitsPerSecond, Ease ease = Ease.Linear) =>
        TweenLocalPosition(transform, target, 0f, ease).SetSpeedBased(unitsPerSecond);

    /// <summary>Walks the world positions of <paramref name="path"/> in <paramref name="duration"/> seconds (or at a speed, with SetSpeedBased).</summary>
    public static PathTween TweenPath(this Transform transform, WaypointPath path, float duration, Ease ease = Ease.Linear) =>
        RunnerOf(transform).Add(new PathTween(path, v => transform.Position = v, duration)).SetEase(ease).SetTarget(transform);

    /// <summary>Walks <paramref name="path"/> at <paramref name="unitsPerSecond"/>: its length ÷ the speed, in seconds.</summary>
    public static PathTween MoveAlongPathAtSpeed(this Transform transform, WaypointPath path, float unitsPerSecond, Ease ease = Ease.Linear) =>
        TweenPath(transform, path, 0f, ease).SetSpeedBased(unitsPerSecond);

    /// <summary>Turns to <paramref name="degrees"/> the plain way, without wrapping round to the nearer side.</summary>
    public static ValueTween<float> TweenLocalRotation(this Transform transform, float degrees, float duration, Ease ease = Ease.OutQuad) =>
        RunnerOf(transform).To(() => transform.LocalRotation, v => transform.LocalRotation = v, degrees, duration).SetEase(ease).SetTarget(transform);

    /// <summary>Turns by <paramref name="delta"/> degrees from wherever the rotation is when the tween starts.</summary>
    public static ValueTween<float> TweenLocalRotationBy(this Transform transform, float delta, float duration, Ease ease = Ease.OutQuad) =>
        TweenLocalRotation(transform, delta, duration, ease).SetRelative();

    /// <summary>The runner of the host the transform's object lives in.</summary>
    public static TweenRunner RunnerOf(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.GameObject.Scene.Host.Tweens;
    }
}
