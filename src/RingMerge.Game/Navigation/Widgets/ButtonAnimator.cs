using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>
/// A page button whose height, width, text size and icon follow the progress between its
/// other-page look (<see cref="InitialState"/>) and its current-page look (<see cref="FinalState"/>).
/// Every part is optional, so a button without an icon or text still animates the rest.
/// </summary>
public sealed class ButtonAnimator : IAnimatable
{
    // Below this a call is a repeat of where the button already is, and the icon must not flip.
    private const float MinDelta = 0.001f;

    /// <summary>The button's own rectangle: its width follows <see cref="State.MinWidth"/>.</summary>
    public RectTransform? Element { get; set; }
    public GameObject? ActiveIcon { get; set; }
    public GameObject? InactiveIcon { get; set; }
    /// <summary>Its height follows <see cref="State.Height"/>, whatever its anchors.</summary>
    public RectTransform? ContainerTransform { get; set; }
    /// <summary>Marks where the icons sit in the current-page look; a sibling of the icons.</summary>
    public RectTransform? ActiveIconTransform { get; set; }
    /// <summary>Marks where the icons sit in the other-page look; a sibling of the icons.</summary>
    public RectTransform? InactiveIconTransform { get; set; }
    public Label? Text { get; set; }
    public State InitialState { get; set; } = new(Height: 180f, MinWidth: 200f, TextScale: Vector2.One, IconActive: false);
    public State FinalState { get; set; } = new(Height: 220f, MinWidth: 320f, TextScale: Vector2.One, IconActive: true);

    public void Animate(float t, float delta)
    {
        if (MathF.Abs(delta) < MinDelta) return;

        // The icon shows where the button is heading, not where it is.
        var iconActive = (delta > 0f ? FinalState : InitialState).IconActive;
        ActiveIcon?.SetActive(iconActive);
        InactiveIcon?.SetActive(!iconActive);

        if (ContainerTransform is { } container)
            SetHeight(container, Lerp(InitialState.Height, FinalState.Height, t));
        if (Element is { } element)
            element.SizeDelta = new Vector2(WidthDelta(element, Lerp(InitialState.MinWidth, FinalState.MinWidth, t)), element.SizeDelta.Y);
        if (Text is { } text)
            text.Transform.LocalScale = Vector2.Lerp(InitialState.TextScale, FinalState.TextScale, t);

        if (ActiveIconTransform is { } activePlace && InactiveIconTransform is { } passivePlace)
        {
            var place = Vector2.Lerp(passivePlace.AnchoredPosition, activePlace.AnchoredPosition, t);
            if (ActiveIcon?.Transform is RectTransform activeIcon) activeIcon.AnchoredPosition = place;
            if (InactiveIcon?.Transform is RectTransform passiveIcon) passiveIcon.AnchoredPosition = place;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static void SetHeight(RectTransform rect, float height)
    {
        var parentHeight = rect.Parent is RectTransform parent ? parent.Rect.Height : RectTransform.ReferenceSize.Y;
        var span = parentHeight * (rect.AnchorMax.Y - rect.AnchorMin.Y);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height - span);
    }

    private static float WidthDelta(RectTransform rect, float width)
    {
        var parentWidth = rect.Parent is RectTransform parent ? parent.Rect.Width : RectTransform.ReferenceSize.X;
        return width - parentWidth * (rect.AnchorMax.X - rect.AnchorMin.X);
    }

    /// <summary>One end of the button's animation.</summary>
    public readonly record struct State(float Height, float MinWidth, Vector2 TextScale, bool IconActive);
}
