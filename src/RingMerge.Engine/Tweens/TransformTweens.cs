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
