using System.Numerics;
using RingMerge.Engine.Core;

namespace RingMerge.Engine.Ui;

/// <summary>
/// Where a UI object sits: anchors on its parent's rectangle, a pivot, an anchored position and a
/// size delta, all in reference-space pixels with y down ((0,0) is the top-left). The rectangle is
/// worked out lazily and kept until this transform, a parent or the hierarchy changes, so a steady
/// frame does no layout. A transform whose parent is not a rect transform is a root and lays out
/// in the whole reference space.
/// </summary>
/// <remarks>
/// The base transform's LocalPosition and LocalRotation take no part here: a UI object is placed
/// by its anchored position and never turns. LocalScale is honoured, around the pivot and down the
/// hierarchy, when the canvas draws and raycasts (<see cref="ScreenRect"/>), but it does not change
/// <see cref="Rect"/>, so a scale tween on a popup leaves the layout of its children alone.
/// </remarks>
public class RectTransform : Transform
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    private Vector2 _anchorMin = UiAnchor.Center;
    private Vector2 _anchorMax = UiAnchor.Center;
    private Vector2 _pivot = UiAnchor.Center;
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private bool _dirty = true;
    private Rect _rect;
    private Rect _screenRect;
    // Layout space to screen: screen = layout * _screenScale + _screenOffset, per axis.
    private Vector2 _screenScale = Vector2.One;
    private Vector2 _screenOffset;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point of the rectangle (0..1 of its size) that the anchored position places and scaling keeps still.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>From the anchors' reference point (between the anchors, at the pivot) to the pivot; +y is down.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>The size beyond the span between the anchors: the whole size when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The top-left corner's distance from the AnchorMin point.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _pivot * _sizeDelta;
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>The bottom-right corner's distance from the AnchorMax point (negative inside).</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (Vector2.One - _pivot) * _sizeDelta;
        set => SetOffsets(OffsetMin, value);
    }

    /// <summary>The laid-out rectangle in reference pixels, before any scale.</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    /// <summary>The rectangle as drawn and hit on screen: <see cref="Rect"/> with the scales of this transform and its parents.</summary>
    public Rect ScreenRect
    {
        get
        {
            Refresh();
            return _screenRect;
        }
    }

    /// <summary>The scale this transform is drawn at: its own and its parents' together.</summary>
    public Vector2 ScreenScale
    {
        get
        {
            Refresh();
            return _screenScale;
        }
    }

    /// <summary>How many times the rectangle was worked out; a steady frame adds nothing.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>Lays out in the reference space rather than in a parent's rectangle.</summary>
    public bool IsRoot => Parent is not RectTransform;

    // What the canvas and the pointer look up on every object they walk past, noted here by the
    // components themselves so the walk never searches component lists.
    internal Graphic? Graphic { get; set; }
    internal CanvasGroup? Group { get; set; }
    internal Canvas? Canvas { get; set; }
    internal RectMask? Mask { get; set; }
    internal CachedLayer? Layer { get; set; }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (_anchorMin == min && _anchorMax == max) return;
        _anchorMin = min;
        _anchorMax = max;
        MarkDirty();
    }

    /// <summary>
    /// Fixed size at a point of the parent: anchors and pivot both at <paramref name="anchor"/>, so
    /// <paramref name="anchoredPosition"/> is the distance from that point of the parent to the same
    /// point of this rectangle (Top with (0, 40) puts the top edge 40 below the parent's).
    /// </summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = anchor;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = size;
        MarkDirty();
    }

    /// <summary>Fills the parent, <paramref name="margin"/> in from every edge.</summary>
    public void Stretch(float margin = 0f) => Stretch(margin, margin, margin, margin);

    /// <summary>Fills the parent with these distances in from its edges.</summary>
    public void Stretch(float left, float top, float right, float bottom)
    {
        _anchorMin = UiAnchor.TopLeft;
        _anchorMax = UiAnchor.BottomRight;
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
    }

    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + _pivot * _sizeDelta;
        MarkDirty();
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>
    /// A screen point in this rectangle's own unscaled pixels, measured from the pivot with y down.
    /// An axis scaled to nothing maps every point onto the pivot.
    /// </summary>
    public Vector2 ScreenPointToLocalPoint(Vector2 screenPoint)
    {
        Refresh();
        var layout = new Vector2(
            _screenScale.X == 0 ? PivotPoint.X : (screenPoint.X - _screenOffset.X) / _screenScale.X,
            _screenScale.Y == 0 ? PivotPoint.Y : (screenPoint.Y - _screenOffset.Y) / _screenScale.Y);
        return layout - PivotPoint;
    }

    public Vector2 LocalPointToScreenPoint(Vector2 localPoint)
    {
        Refresh();
        return (PivotPoint + localPoint) * _screenScale + _screenOffset;
    }

    protected override void OnChanged() => MarkDirty();

    private Vector2 PivotPoint => _rect.PointAt(_pivot);

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkDirty();
    }

    // A dirty transform always has dirty descendants (a child is only worked out after its parent),
    // so the walk can stop at the first one that is dirty already.
    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        for (var i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform child) child.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        Rect parentRect;
        Vector2 parentScale;
        Vector2 parentOffset;
        if (Parent is RectTransform parent)
        {
            parent.Refresh();
            parentRect = parent._rect;
            parentScale = parent._screenScale;
            parentOffset = parent._screenOffset;
        }
        else
        {
            parentRect = new Rect(Vector2.Zero, ReferenceSize);
            parentScale = Vector2.One;
            parentOffset = Vector2.Zero;
        }

        var anchorMin = parentRect.PointAt(_anchorMin);
        var anchorMax = parentRect.PointAt(_anchorMax);
        var size = anchorMax - anchorMin + _sizeDelta;
        var pivotPoint = Vector2.Lerp(anchorMin, anchorMax, _pivot) + _anchoredPosition;
        _rect = new Rect(pivotPoint - _pivot * size, size);

        // Scaling about the pivot: p -> pivot + scale * (p - pivot), then the parent's mapping.
        var scale = LocalScale;
        _screenScale = parentScale * scale;
        _screenOffset = parentScale * (pivotPoint * (Vector2.One - scale)) + parentOffset;
        _screenRect = ToScreen(_rect);

        _dirty = false;
        RebuildCount++;
    }

    // A mirrored axis still gives a rectangle with its position at the top-left.
    private Rect ToScreen(Rect layout)
    {
        var position = layout.Position * _screenScale + _screenOffset;
        var size = layout.Size * _screenScale;
        if (_screenScale.X < 0) { position.X += size.X; size.X = -size.X; }
        if (_screenScale.Y < 0) { position.Y += size.Y; size.Y = -size.Y; }
        return new Rect(position, size);
    }
}
