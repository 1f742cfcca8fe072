/*
 * Checks the tweens of UI properties: they reach their targets, layout and drawing follow, and
 * they end with the object they belong to. Bar makes an image with a CanvasGroup, and StartAll
 * starts five linear half-second tweens spread over three owners: the rect transform, the image
 * and the group. Time moves only as the host is stepped.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class UiTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private (Image Bar, CanvasGroup Group) Bar()
    {
        var canvas = _host.Scene.CreateCanvas("canvas");
        var bar = _host.Scene.CreateUi<Image>("bar", canvas.Transform, i => i.FillMethod = FillMethod.Horizontal);
        return (bar, bar.GameObject.AddComponent<CanvasGroup>());
    }

    private void StartAll(Image bar, CanvasGroup group)
    {
        bar.RectTransform.TweenAnchoredPosition(new Vector2(40, 80), 0.5f, Ease.Linear);
        bar.RectTransform.TweenSizeDelta(new Vector2(300, 60), 0.5f, Ease.Linear);
        bar.TweenColor(new Color(1, 0, 0), 0.5f, Ease.Linear);
        bar.TweenFillAmount(0.25f, 0.5f, Ease.Linear);
        group.TweenAlpha(0.5f, 0.5f, Ease.Linear);
    }

    [Fact]
    public void Ui_tweens_move_the_rect_and_fade_and_fill_the_graphics_and_the_layout_follows()
    {
        var (bar, group) = Bar();
        StartAll(bar, group);
        // The delay lets the colour tween finish first. Both write the image's colour, and the
        // fade has to come last for alpha to end at 0.2.
        bar.TweenAlpha(0.2f, 0.5f, Ease.Linear).SetDelay(0.5f);

        _host.StepSeconds(0.25f);
        Assert.Equal(20f, bar.RectTransform.AnchoredPosition.X, 3);
        // Halfway through, the fill is midway between 1 and 0.25.
        Assert.Equal(0.625f, bar.FillAmount, 3);

        _host.StepSeconds(1f);
        Assert.Equal((new Vector2(40, 80), new Vector2(300, 60)), (bar.RectTransform.AnchoredPosition, bar.RectTransform.SizeDelta));
        Assert.Equal((new Color(1, 0, 0, 0.2f), 0.25f, 0.5f), (bar.Color, bar.FillAmount, group.Alpha));
        Assert.Equal(new Rect(540 - 150 + 40, 960 - 30 + 80, 300, 60), bar.RectTransform.Rect);
        var drawn = Assert.Single(_host.Recording!.Calls, c => c.Kind == DrawKind.Rectangle);
        // A quarter of the 300 width is drawn, and the image's alpha is multiplied by the group's:
        // 0.2 × 0.5 = 0.1. Rounding hides the float error.
        Assert.Equal((75f, 0.1f), (drawn.Size.X, MathF.Round(drawn.Color.A, 4)));
    }

    [Fact]
    public void Destroying_a_ui_object_or_one_of_its_components_ends_the_tweens_that_belong_to_it()
    {
        var (bar, group) = Bar();
        StartAll(bar, group);
        _host.Step();

        Component.Destroy(bar);
        _host.Step();
        // Ownership is per component: losing the image ends its colour and fill tweens, while
        // those of the rect and the group run on until the whole object goes.
        Assert.False(_host.Tweens.IsTweening(bar));
        Assert.True(_host.Tweens.IsTweening(bar.RectTransform));
        Assert.True(_host.Tweens.IsTweening(group));

        Component.Destroy(bar.GameObject);
        _host.Step();
        Assert.Equal(0, _host.Tweens.Count);
    }
}
