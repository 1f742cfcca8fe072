/*
 * Builds one-property tweens from a getter, a setter and an end value. Each is handed to its
 * host's runner at once, so it plays without a start call, and its start value is read only when
 * it begins. The component is set as target so that the runner's kill methods can find the tween.
 */
using System.Numerics;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;

namespace RingMerge.Engine.Tweens;

/// <summary>
/// Tweens of UI objects, each with the component it animates as its target, so destroying the
/// object or the component ends them. Scale a UI object with <see cref="TransformTweens.TweenLocalScale"/>.
/// </summary>
public static class UiTweens
{
    /// <summary>
    /// With SetRelative before the start, the target is an offset: from (10, 0), a target of (0,
    /// 50) ends at (10, 50).
    /// </summary>
    public static ValueTween<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 target, float duration, Ease ease = Ease.OutQuad) =>
        TransformTweens.RunnerOf(rect).To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, target, duration).SetEase(ease).SetTarget(rect);

    public static ValueTween<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 target, float duration, Ease ease = Ease.OutQuad) =>
        TransformTweens.RunnerOf(rect).To(() => rect.SizeDelta, v => rect.SizeDelta = v, target, duration).SetEase(ease).SetTarget(rect);

    public static ValueTween<Color> TweenColor(this Graphic graphic, Color target, float duration, Ease ease = Ease.OutQuad) =>
        RunnerOf(graphic).To(() => graphic.Color, v => graphic.Color = v, target, duration).SetEase(ease).SetTarget(graphic);

    public static ValueTween<float> TweenAlpha(this Graphic graphic, float target, float duration, Ease ease = Ease.OutQuad) =>
        RunnerOf(graphic).To(() => graphic.Alpha, v => graphic.Alpha = v, target, duration).SetEase(ease).SetTarget(graphic);

    /// <summary>
    /// The float arithmetic does not clamp, but the group's setter does: an ease overshooting to
    /// 1.1 is stored as 1.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this CanvasGroup group, float target, float duration, Ease ease = Ease.OutQuad) =>
        RunnerOf(group).To(() => group.Alpha, v => group.Alpha = v, target, duration).SetEase(ease).SetTarget(group);

    public static ValueTween<float> TweenFillAmount(this Image image, float target, float duration, Ease ease = Ease.OutQuad) =>
        RunnerOf(image).To(() => image.FillAmount, v => image.FillAmount = v, target, duration).SetEase(ease).SetTarget(image);

    private static TweenRunner RunnerOf(Core.Component component)
    {
        // Extension methods can be called on null, so this names the argument before Host is read.
        ArgumentNullException.ThrowIfNull(component);
        return component.Host.Tweens;
    }
}
