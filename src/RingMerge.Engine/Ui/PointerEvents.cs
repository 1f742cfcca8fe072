using System.Numerics;
using RingMerge.Engine.Core;

namespace RingMerge.Engine.Ui;

/// <summary>
/// The pointer as a UI handler sees it. One instance is reused for every event, so a handler
/// reads what it needs during the call and keeps nothing.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object whose graphic took the press (the handler may sit on a parent of it).</summary>
    public GameObject? PressTarget { get; internal set; }
    public bool IsDragging { get; internal set; }
}

// Put on a component of a UI object; the event goes to the nearest object, from the one pressed
// up through its parents, that has a component handling it.

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Sent to the object that got the pointer down, wherever the pointer is released (or when a drag elsewhere takes the press over).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and a release on the same object, with no drag of another object in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>The pointer moved past the drag threshold while held on this object.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Marks the object that drags; sent on every frame the held pointer moves once dragging.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
