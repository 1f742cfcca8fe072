using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>Hands the drags that start on a view outside a list (the pinned player row) to that list.</summary>
public sealed class DragRelay : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? Target { get; set; }

    public void OnBeginDrag(PointerEventData eventData) => Target?.OnBeginDrag(eventData);
    public void OnDrag(PointerEventData eventData) => Target?.OnDrag(eventData);
    public void OnEndDrag(PointerEventData eventData) => Target?.OnEndDrag(eventData);
}
