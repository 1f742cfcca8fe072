using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>
/// The touch surface of the page strip. The slider hears each drag first, so it can stop a
/// settle before the strip moves under the finger and read the speed before the scroll area
/// forgets the drag.
/// </summary>
public sealed class NewSliderSurfaceElement : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public NewCarouselSlider? Slider { get; set; }
    public CarouselScroller? Scroller { get; set; }

    public void OnBeginDrag(PointerEventData eventData)
    {
        Slider?.BeginDrag(eventData);
        Scroller?.BeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        Slider?.OnDrag(eventData);
        Scroller?.Drag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Slider?.DragEnd(eventData);
        Scroller?.EndDrag(eventData);
    }
}
