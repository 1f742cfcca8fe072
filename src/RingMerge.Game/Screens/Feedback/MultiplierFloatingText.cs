using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Screens.Feedback;

/// <summary>A timed multiplier has started: "EARNING X2", with stars fading along.</summary>
public sealed class MultiplierFloatingText : FloatingText
{
    public const string Text = "EARNING X2";

    public IReadOnlyList<Graphic> Stars { get; set; } = [];

    protected override void FadeAlong(float duration)
    {
        foreach (var star in Stars)
            if (!star.IsDestroyed) star.TweenAlpha(0f, duration);
    }
}
