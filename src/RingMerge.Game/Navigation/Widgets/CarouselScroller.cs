using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>
/// The horizontal scroll area of the page strip: while enabled, the strip follows a drag handed to
/// it and measures how fast it moves. The strip's place is a normalised position, 0 with the
/// first page in view and 1 with the last, so it means the same whatever size the view has.
/// </summary>
public sealed class CarouselScroller : Component
{
    // How quickly the measured speed follows the pointer: about a tenth of a second of memory,
    // so a flick counts and a drag that stops before release does not.
    private const float VelocitySmoothing = 10f;

    private bool _dragging;
    private float _previousX;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }

    /// <summary>The strip's speed in reference pixels a second; positive while it moves right (towards the first page).</summary>
    public float Velocity { get; private set; }

    public bool IsDragging => _dragging;

    public float NormalizedPosition
    {
        get
        {
            var range = Range;
            return Content is null || range <= 0f ? 0f : Math.Clamp(-Content.AnchoredPosition.X / range, 0f, 1f);
        }
        set
        {
            if (Content is null) return;
            var x = -Math.Clamp(value, 0f, 1f) * Range;
            Content.AnchoredPosition = new Vector2(x, Content.AnchoredPosition.Y);
        }
    }

    // Kept from the slider's layout rather than read back, so a position set before the first
    // layout is not lost to a range of nothing.
    internal float Range { get; set; }

    public void BeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        _dragging = true;
        Velocity = 0f;
        _previousX = Content.AnchoredPosition.X;
    }

    public void Drag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || !IsActiveAndEnabled || Content is null) return;
        var x = Math.Clamp(Content.AnchoredPosition.X + eventData.Delta.X, -Range, 0f);
        Content.AnchoredPosition = new Vector2(x, Content.AnchoredPosition.Y);
    }

    public void EndDrag(PointerEventData eventData) => _dragging = false;

    protected override void LateUpdate()
    {
        if (!_dragging || Content is null) return;
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var x = Content.AnchoredPosition.X;
        var measured = (x - _previousX) / dt;
        Velocity += (measured - Velocity) * MathF.Min(1f, dt * VelocitySmoothing);
        _previousX = x;
    }

    protected override void OnDisable()
    {
        _dragging = false;
        Velocity = 0f;
    }
}
