using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Engine.Ui;

/// <summary>
/// Routes the pointer to the UI, right after input is read and before any Update, so gameplay
/// sees <see cref="RingMerge.Engine.Input.InputState.PointerOverUi"/> in the same frame. On a press it finds the
/// topmost raycast target (canvases by sorting order, highest first; in a canvas the last drawn
/// first), claims the press for the UI and sends down, up, click and drag events to the handlers.
/// A hit under a group that is not interactable still claims the press but sends nothing.
/// One per scene: <see cref="UiFactory.CreateCanvas"/> makes it when needed.
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly Comparison<Canvas> TopFirst = CompareTopFirst;

    private readonly List<Canvas> _canvases = new();
    private readonly List<EventSystem> _others = new();
    private readonly PointerEventData _data = new();
    private readonly Action _route;
    private bool _routing;
    private bool _pressed;
    private bool _clickEligible;
    private GameObject? _downTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;

    public EventSystem() => _route = Route;

    /// <summary>How far (reference pixels) the held pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    public bool IsDragging => _data.IsDragging;
    /// <summary>The object whose graphic took the current press, while it is held.</summary>
    public GameObject? PressTarget => _pressed ? _data.PressTarget : null;

    /// <summary>The topmost raycast target under the screen point, if any.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => Raycast(screenPoint, out _);

    public Graphic? Raycast(Vector2 screenPoint, out bool interactable)
    {
        _canvases.Clear();
        Scene.FindObjectsOfType(_canvases);
        _canvases.Sort(TopFirst);
        for (var i = 0; i < _canvases.Count; i++)
            if (_canvases[i].Raycast(screenPoint, out interactable) is { } hit) return hit;
        interactable = false;
        return null;
    }

    protected override void OnEnable()
    {
        _others.Clear();
        Scene.FindObjectsOfType(_others);
        foreach (var other in _others)
        {
            if (other == this || !other._routing) continue;
            PlatformLog.Warning($"EventSystem on '{GameObject.Name}' stays idle: '{other.GameObject.Name}' already routes the pointer.");
            return;
        }
        _routing = true;
        Host.AfterInput += _route;
    }

    protected override void OnDisable()
    {
        if (!_routing) return;
        _routing = false;
        Host.AfterInput -= _route;
        // A button held down when the UI goes away must not stay pressed.
        if (_downTarget is not null) Send(_downTarget, PointerEvent.Up);
        if (_data.IsDragging && _dragTarget is not null) Send(_dragTarget, PointerEvent.EndDrag);
        EndPress();
    }

    private void Route()
    {
        var input = Input;
        _data.Position = input.PointerPosition;
        _data.Delta = input.PointerDelta;
        _data.PressPosition = input.PressPosition;
        if (input.PointerPressed && input.PointerReleased)
        {
            // Both edges in one frame. Held: the last press ended and a new one began. Not held: a
            // quick click, which gets its down, then its up and click, all in this frame.
            if (input.PointerHeld)
            {
                if (_pressed) Release();
                Press();
                return;
            }
            Press();
            if (_pressed) Release();
            return;
        }
        if (input.PointerPressed) Press();
        else if (!_pressed) return;
        else if (input.PointerHeld) Drag();
        else Release();
    }

    private void Press()
    {
        EndPress();
        var hit = Raycast(_data.Position, out var interactable);
        if (hit is null) return;
        Input.PointerOverUi = true;
        if (!interactable) return;

        var pressed = hit.GameObject;
        _data.PressTarget = pressed;
        _downTarget = FindHandler(pressed, PointerEvent.Down);
        _clickTarget = FindHandler(pressed, PointerEvent.Click);
        _dragTarget = FindHandler(pressed, PointerEvent.Drag);
        _pressed = _downTarget is not null || _clickTarget is not null || _dragTarget is not null;
        _clickEligible = _clickTarget is not null;
        if (_downTarget is not null) Send(_downTarget, PointerEvent.Down);
    }

    private void Drag()
    {
        if (_dragTarget is null) return;
        if (!_data.IsDragging)
        {
            if (Vector2.DistanceSquared(_data.Position, _data.PressPosition) < DragThreshold * DragThreshold) return;
            _data.IsDragging = true;
            // A drag of something else (a list under a button) takes the press over.
            if (_downTarget is not null && _downTarget != _dragTarget)
            {
                Send(_downTarget, PointerEvent.Up);
                _downTarget = null;
            }
            if (_clickTarget != _dragTarget) _clickEligible = false;
            Send(_dragTarget, PointerEvent.BeginDrag);
        }
        if (_data.Delta != Vector2.Zero) Send(_dragTarget, PointerEvent.Drag);
    }

    private void Release()
    {
        if (_downTarget is not null) Send(_downTarget, PointerEvent.Up);
        if (_clickEligible && _clickTarget is not null)
        {
            var hit = Raycast(_data.Position, out var interactable);
            if (hit is not null && interactable && FindHandler(hit.GameObject, PointerEvent.Click) == _clickTarget)
                Send(_clickTarget, PointerEvent.Click);
        }
        if (_data.IsDragging && _dragTarget is not null) Send(_dragTarget, PointerEvent.EndDrag);
        EndPress();
    }

    private void EndPress()
    {
        _pressed = false;
        _clickEligible = false;
        _downTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        _data.PressTarget = null;
        _data.IsDragging = false;
    }

    private static GameObject? FindHandler(GameObject from, PointerEvent kind)
    {
        for (Transform? t = from.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i].IsActiveAndEnabled && Handles(components[i], kind)) return t.GameObject;
        }
        return null;
    }

    private static bool Handles(Component component, PointerEvent kind) => kind switch
    {
        PointerEvent.Down => component is IPointerDownHandler,
        PointerEvent.Up => component is IPointerUpHandler,
        PointerEvent.Click => component is IPointerClickHandler,
        PointerEvent.BeginDrag => component is IBeginDragHandler,
        PointerEvent.Drag => component is IDragHandler,
        PointerEvent.EndDrag => component is IEndDragHandler,
        _ => false,
    };

    // Every handling component on the object gets the event; a failing one is logged and the
    // others still run.
    private void Send(GameObject target, PointerEvent kind)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case PointerEvent.Down when component is IPointerDownHandler h: h.OnPointerDown(_data); break;
                    case PointerEvent.Up when component is IPointerUpHandler h: h.OnPointerUp(_data); break;
                    case PointerEvent.Click when component is IPointerClickHandler h: h.OnPointerClick(_data); break;
                    case PointerEvent.BeginDrag when component is IBeginDragHandler h: h.OnBeginDrag(_data); break;
                    case PointerEvent.Drag when component is IDragHandler h: h.OnDrag(_data); break;
                    case PointerEvent.EndDrag when component is IEndDragHandler h: h.OnEndDrag(_data); break;
                }
            }
            catch (Exception e)
            {
                PlatformLog.Error($"{component.GetType().Name} on '{target.Name}' failed on pointer {kind}: {e}");
            }
        }
    }

    private static int CompareTopFirst(Canvas a, Canvas b)
    {
        var bySorting = b.SortingOrder.CompareTo(a.SortingOrder);
        return bySorting != 0 ? bySorting : b.DrawSequence.CompareTo(a.DrawSequence);
    }

    private enum PointerEvent { Down, Up, Click, BeginDrag, Drag, EndDrag }
}
