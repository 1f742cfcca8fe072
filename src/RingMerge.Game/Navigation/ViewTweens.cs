using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation;

/// <summary>The moves the views make; all on real time, so a paused game still animates its screens.</summary>
internal static class ViewTweens
{
    public const float PopupOpenSeconds = 0.3f;
    public const float PopupCloseSeconds = 0.2f;
    public const float ClosedScale = 0.3f;
    public const float SlideSeconds = 0.7f;
    public const float SlideOffset = 1200f;
    public const float FadeSeconds = 0.3f;

    public static Tween Scale(Transform transform, float to, float seconds, Ease ease) =>
        transform.TweenLocalScale(new Vector2(to, to), seconds, ease).SetUpdate(UpdateMode.Unscaled);

    /// <summary>The vertical place of a view: a UI object's anchored position, else its local position.</summary>
    public static float GetY(Transform transform) =>
        transform is RectTransform rect ? rect.AnchoredPosition.Y : transform.LocalPosition.Y;

    public static void SetY(Transform transform, float y)
    {
        if (transform is RectTransform rect) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
        else transform.LocalPosition = new Vector2(transform.LocalPosition.X, y);
    }

    public static Tween MoveY(Transform transform, float to, float seconds, Ease ease)
    {
        var runner = TransformTweens.RunnerOf(transform);
        return runner.To(() => GetY(transform), y => SetY(transform, y), to, seconds)
            .SetEase(ease).SetTarget(transform).SetUpdate(UpdateMode.Unscaled);
    }

    public static Tween Alpha(Image image, float to, float seconds, Ease ease) =>
        image.TweenAlpha(to, seconds, ease).SetUpdate(UpdateMode.Unscaled);
}
