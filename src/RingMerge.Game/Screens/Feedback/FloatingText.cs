using System.Collections;
using System.Numerics;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Screens.Feedback;

/// <summary>
/// A text that grows and rises from where it was made, fades once it has risen, and is destroyed
/// half a second after it has faded. Its tweens target its own parts, so destroying it ends them.
/// </summary>
public abstract class FloatingText : FloatingUIObject
{
    public const float DestroyDelay = 0.5f;

    public Label? TextObject { get; set; }
    public float TargetScale { get; set; } = 2f;
    /// <summary>How far above its parent's anchor the text comes to rest (the screen's y runs down, so this is a rise).</summary>
    public float TargetPositionY { get; set; } = 20f;

    public RectTransform RectTransform => (RectTransform)Transform;

    public void Setup(string text)
    {
        if (TextObject is not null) TextObject.Text = text;
    }

    public override void SetSequence()
    {
        var rect = RectTransform;
        rect.TweenLocalScale(new Vector2(TargetScale, TargetScale), ScaleTime);
        rect.TweenAnchoredPosition(new Vector2(rect.AnchoredPosition.X, -TargetPositionY), MoveTime).OnComplete(FadeOut);
    }

    private void FadeOut()
    {
        if (IsDestroyed) return;
        FadeAlong(FadeTime);
        if (TextObject is null) StartRoutine(DestroyAfterDelay());
        else FadeText(TextObject).OnComplete(() =>
        {
            if (!IsDestroyed) StartRoutine(DestroyAfterDelay());
        });
    }

    // The shadow fades with the letters, or it would stay behind as a dark copy of the text.
    private Tween FadeText(Label text)
    {
        var color = text.Color;
        var shadow = text.ShadowColor;
        var shown = 1f;
        return TransformTweens.RunnerOf(text.Transform).ToFloat(text, () => shown, v =>
        {
            shown = v;
            text.Color = color.WithAlpha(color.A * v);
            text.ShadowColor = shadow.WithAlpha(shadow.A * v);
        }, 0f, FadeTime);
    }

    /// <summary>Whatever else fades with the text, in the same time.</summary>
    protected virtual void FadeAlong(float duration) { }

    private IEnumerator DestroyAfterDelay()
    {
        yield return new WaitForSeconds(DestroyDelay);
        Destroy(GameObject);
    }
}
