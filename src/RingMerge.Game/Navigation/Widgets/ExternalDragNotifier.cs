using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>The drag direction an <see cref="ExternalDragNotifier"/> hands on; its own scroll area keeps the other one.</summary>
public enum DragMode
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// Sits on an inner scroll area (a vertical list on a page, say) and hands drags that go the
/// other way to an outer receiver, usually the page strip's touch surface. An inner scroll area
/// takes every drag that starts on it, so without this a sideways swipe on a list would never
/// reach the strip. The direction is decided once per drag, from the first movement, so a swipe
/// that wobbles does not scroll both.
/// </summary>
/// <remarks>
/// Put it on the same object as its <see cref="ScrollRect"/>: both hear each drag, and the list
/// is put back after it has followed the finger.
/// </remarks>
public sealed class ExternalDragNotifier : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const string MissingHandlersError = " needs to implement all drag handler interfaces!";

    private Component? _target;
    private IBeginDragHandler? _beginReceiver;
    private IDragHandler? _dragReceiver;
    private IEndDragHandler? _endReceiver;
    private float _cachedPosition;
    private float _startPosition;
    private bool _scrollingHorizontal;
    private bool _scrollingVertical;
    private bool _passing;
    private Vector2 _initialInput;

    /// <summary>
    /// Receives the drags going the mode's way; it must handle begin, drag and end. Anything less
    /// is refused (and logged), since a receiver that missed the end would be left mid-drag.
    /// </summary>
    public Component? Target
    {
        get => _target;
        set
        {
            if (value is IBeginDragHandler begin && value is IDragHandler drag && value is IEndDragHandler end)
            {
                _target = value;
                _beginReceiver = begin;
                _dragReceiver = drag;
                _endReceiver = end;
                return;
            }
            if (value is not null) PlatformLog.Error(GameObject.Name + MissingHandlersError);
            _target = null;
            _beginReceiver = null;
            _dragReceiver = null;
            _endReceiver = null;
        }
    }

    /// <summary>Optional: something else on this object that listens to the pointer; it is off while drags are handed on.</summary>
    public Component? Trigger { get; set; }
    /// <summary>Optional: this object's button; a drag handed on must not end in its click.</summary>
    public Button? Button { get; set; }
    public DragMode Mode { get; set; }
    public ScrollRect? SelfScroller { get; set; }

    /// <summary>Whether the current drag was decided for the receiver.</summary>
    public bool IsPassing => _passing;

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _initialInput = eventData.Position;
        // The list may follow the finger for a step before the direction is known; where it was
        // at the start is where it should stay.
        _startPosition = OtherAxisPosition();
        _beginReceiver?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_scrollingHorizontal && !_scrollingVertical)
        {
            var moved = eventData.Position - _initialInput;
            var dx = MathF.Abs(moved.X);
            var dy = MathF.Abs(moved.Y);
            if (dy > dx) _scrollingVertical = true;
            else if (dx > dy) _scrollingHorizontal = true;
            else return;
            _cachedPosition = _startPosition;
        }

        var handOn = Mode == DragMode.Horizontal ? _scrollingHorizontal : _scrollingVertical;
        if (!handOn) return;
        _passing = true;
        _dragReceiver?.OnDrag(eventData);
        RestoreSelf();
        if (Trigger is not null) Trigger.Enabled = false;
        if (Button is not null) Button.Interactable = false;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _endReceiver?.OnEndDrag(eventData);
        if (_passing)
        {
            RestoreSelf();
            // The list saw the finger move too; a fling of its own would undo the restore.
            SelfScroller?.StopMovement();
        }
        _passing = false;
        _scrollingHorizontal = false;
        _scrollingVertical = false;
        if (Trigger is not null) Trigger.Enabled = true;
        if (Button is not null) Button.Interactable = true;
    }

    // The scroll area may hear the drag after this component; putting it back once more before
    // the frame is drawn keeps the list still whatever the order.
    protected override void LateUpdate()
    {
        if (_passing) RestoreSelf();
    }

    // Switched off mid-drag, the end never comes: the button must not stay dead.
    protected override void OnDisable()
    {
        if (_passing)
        {
            if (Trigger is not null) Trigger.Enabled = true;
            if (Button is not null) Button.Interactable = true;
        }
        _passing = false;
        _scrollingHorizontal = false;
        _scrollingVertical = false;
    }

    private float OtherAxisPosition()
    {
        var content = SelfScroller?.Content;
        if (content is null) return 0f;
        return Mode == DragMode.Horizontal ? content.AnchoredPosition.Y : content.AnchoredPosition.X;
    }

    private void RestoreSelf()
    {
        var content = SelfScroller?.Content;
        if (content is null) return;
        var position = content.AnchoredPosition;
        if (Mode == DragMode.Horizontal) position.Y = _cachedPosition;
        else position.X = _cachedPosition;
        content.AnchoredPosition = position;
    }
}
