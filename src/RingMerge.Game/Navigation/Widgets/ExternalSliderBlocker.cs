using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>Takes drags that start on its object and does nothing with them, so the page strip behind stays still.</summary>
public sealed class ExternalSliderBlocker : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) { }
    public void OnDrag(PointerEventData eventData) { }
    public void OnEndDrag(PointerEventData eventData) { }
}
