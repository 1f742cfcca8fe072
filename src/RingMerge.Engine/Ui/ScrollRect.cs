using System.Numerics;
using RingMerge.Engine.Core;

namespace RingMerge.Engine.Ui;

/// <summary>
/// Scrolls <see cref="Content"/> inside this object's rectangle, the viewport: dragged by the
/// pointer (past an edge it stretches like rubber and springs back), flung on with inertia, and
/// moved by the wheel while the pointer is over it. Put it on the viewport with a raycast-target
/// graphic (so drags between rows land on it) and a <see cref="RectMask"/>; a drag that starts on
/// a button in the content scrolls and the button's click is dropped. Content is placed by its
/// anchored position; it should be anchored and pivoted at the top-left of the viewport for the
/// normalised position to read naturally. Runs on unscaled time, so it scrolls while the game is
/// paused.
/// </summary>
public sealed class ScrollRect : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // Below this (reference pixels a second) a fling is over.
    private const float RestSpeed = 1f;

    private Vector2 _velocity;
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private Vector2 _lastContent;
    private bool _dragging;

    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>The part of the fling speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Roughly the seconds content pulled past an edge takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>Reference pixels per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public Vector2 Velocity => _velocity;
    public bool IsDragging => _dragging;

    public RectTransform Viewport => (RectTransform)Transform;

    /// <summary>How far the content is scrolled from its start (top-left), in reference pixels.</summary>
    public Vector2 ScrollOffset => Content is null ? Vector2.Zero : Viewport.Rect.Position - Content.Rect.Position;

    /// <summary>0 at the top of the content, 1 at the bottom; content no taller than the viewport reads 0.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = ScrollRange.Y;
            return range > 0f ? Math.Clamp(ScrollOffset.Y / range, 0f, 1f) : 0f;
        }
        set
        {
            if (Content is null) return;
            var target = Math.Clamp(value, 0f, 1f) * ScrollRange.Y;
            MoveContent(new Vector2(0f, ScrollOffset.Y - target));
            _velocity.Y = 0f;
        }
    }

    /// <summary>Stops a fling, as a finger on a moving list does.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnPointerDown(PointerEventData eventData) => StopMovement();

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartPointer = Viewport.ScreenPointToLocalPoint(eventData.Position);
        _dragStartContent = Content.AnchoredPosition;
        _lastContent = _dragStartContent;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null) return;
        var moved = Viewport.ScreenPointToLocalPoint(eventData.Position) - _dragStartPointer;
        var target = _dragStartContent + Allowed(moved);
        var overshoot = Overshoot(target - Content.AnchoredPosition);
        // Past an edge the content follows less and less the further it is pulled.
        var view = Viewport.Rect.Size;
        target += overshoot - new Vector2(RubberBand(overshoot.X, view.X), RubberBand(overshoot.Y, view.Y));
        Content.AnchoredPosition = target;
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;

        if (_dragging)
        {
            // The release speed, smoothed so one jittery frame does not decide the fling.
            var frameVelocity = (Content.AnchoredPosition - _lastContent) / dt;
            _velocity = Vector2.Lerp(_velocity, frameVelocity, MathF.Min(1f, dt * 10f));
            _lastContent = Content.AnchoredPosition;
            return;
        }

        Wheel();
        var position = Content.AnchoredPosition;
        var overshoot = Overshoot(Vector2.Zero);
        position.X = Settle(position.X, overshoot.X, ref _velocity.X, dt);
        position.Y = Settle(position.Y, overshoot.Y, ref _velocity.Y, dt);
        Content.AnchoredPosition = position;
    }

    private void Wheel()
    {
        var wheel = Input.WheelDelta;
        if (wheel == 0f || !Viewport.ContainsScreenPoint(Input.PointerPosition)) return;
        var step = wheel * ScrollSensitivity;
        var move = Vertical ? new Vector2(0f, step) : new Vector2(step, 0f);
        MoveContent(move);
        _velocity = Vector2.Zero;
    }

    // Moves without leaving the bounds: the wheel and the normalised position never stretch.
    private void MoveContent(Vector2 delta)
    {
        if (Content is null) return;
        delta = Allowed(delta);
        Content.AnchoredPosition += delta + Overshoot(delta);
    }

    private float Settle(float position, float overshoot, ref float velocity, float dt)
    {
        if (overshoot != 0f)
        {
            var target = position + overshoot;
            position = SmoothDamp(position, target, ref velocity, Elasticity, dt);
            if (MathF.Abs(velocity) < RestSpeed) { velocity = 0f; position = target; }
            return position;
        }
        if (!Inertia || velocity == 0f)
        {
            velocity = 0f;
            return position;
        }
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(velocity) < RestSpeed) velocity = 0f;
        return position + velocity * dt;
    }

    private Vector2 Allowed(Vector2 delta) => new(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);

    private Vector2 ScrollRange => Content is null ? Vector2.Zero : Vector2.Max(Vector2.Zero, Content.Rect.Size - Viewport.Rect.Size);

    /// <summary>
    /// What to add to the content's position, once moved by <paramref name="delta"/>, to bring it
    /// back inside: its start edge not past the viewport's start, its far edge not short of the
    /// viewport's far edge, and content smaller than the viewport at the start.
    /// </summary>
    private Vector2 Overshoot(Vector2 delta)
    {
        if (Content is null) return Vector2.Zero;
        var view = Viewport.Rect;
        var content = Content.Rect;
        var min = content.Position + delta;
        return new Vector2(
            Horizontal ? AxisOvershoot(min.X, content.Width, view.X, view.Width) : 0f,
            Vertical ? AxisOvershoot(min.Y, content.Height, view.Y, view.Height) : 0f);
    }

    private static float AxisOvershoot(float contentMin, float contentSize, float viewMin, float viewSize)
    {
        if (contentSize <= viewSize || contentMin > viewMin) return viewMin - contentMin;
        var shortBy = viewMin + viewSize - (contentMin + contentSize);
        return shortBy > 0f ? shortBy : 0f;
    }

    private static float RubberBand(float overshoot, float viewSize)
    {
        if (overshoot == 0f || viewSize <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overshoot) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overshoot);
    }

    // A critically damped spring: quick, with no bounce past the target.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }
}
