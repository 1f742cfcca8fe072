using System.Numerics;
using RingMerge.Engine.Core;

namespace RingMerge.Engine.Ui;

/// <summary>Space kept clear inside a layout group's rectangle, in reference pixels.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
}

/// <summary>
/// Arranges the active children of its object, just before drawing and only when something in
/// them changed: a child added, removed, shown or hidden, a child's size, the group's own size or
/// its settings. A steady frame compares and moves nothing. Children keep their pivots (a button
/// still punches about its centre); their anchors are set to the group's top-left corner.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> _children = new();
    private readonly List<ChildState> _seen = new();
    private readonly Action _layout;
    private Padding _padding;
    private Vector2 _childAlignment = UiAnchor.TopLeft;
    private Vector2 _seenSize;
    private bool _dirty = true;

    protected LayoutGroup() => _layout = Layout;

    public Padding Padding
    {
        get => _padding;
        set => SetProperty(ref _padding, value);
    }

    /// <summary>Where the children sit as a block when they do not fill the group (0..1 on each axis, <see cref="UiAnchor"/>).</summary>
    public Vector2 ChildAlignment
    {
        get => _childAlignment;
        set => SetProperty(ref _childAlignment, value);
    }

    /// <summary>How many times the children were arranged: a test counts these, not time.</summary>
    public int RebuildCount { get; private set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Arranges again before the next draw, for a change the group cannot see (a child's own setting).</summary>
    public void MarkDirty() => _dirty = true;

    protected void SetProperty<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        _dirty = true;
    }

    /// <summary>Places <paramref name="children"/> (active ones, in order) inside <paramref name="inner"/>, the group's rectangle less padding, in the group's own pixels from its top-left.</summary>
    protected abstract void Arrange(Rect inner, List<RectTransform> children);

    /// <summary>Puts a child's top-left corner at <paramref name="topLeft"/> (from the group's top-left) with the given size.</summary>
    protected static void Place(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        child.SetAnchors(UiAnchor.TopLeft, UiAnchor.TopLeft);
        child.SizeDelta = size;
        child.AnchoredPosition = topLeft + child.Pivot * size;
    }

    /// <summary>The offset of a block of <paramref name="used"/> in <paramref name="free"/> by the alignment.</summary>
    protected Vector2 Aligned(Vector2 free, Vector2 used) => Vector2.Max(Vector2.Zero, free - used) * _childAlignment;

    protected override void OnEnable()
    {
        _dirty = true;
        Host.BeforeDraw += _layout;
    }

    protected override void OnDisable() => Host.BeforeDraw -= _layout;

    private void Layout()
    {
        if (Transform is not RectTransform rect) return;
        var size = rect.Rect.Size;
        if (!_dirty && size == _seenSize && !ChildrenChanged(rect)) return;

        _children.Clear();
        for (var i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child && child.GameObject.ActiveSelf) _children.Add(child);
        var inner = new Rect(
            new Vector2(_padding.Left, _padding.Top),
            Vector2.Max(Vector2.Zero, size - new Vector2(_padding.Left + _padding.Right, _padding.Top + _padding.Bottom)));
        Arrange(inner, _children);
        RebuildCount++;
        // A group inside follows at once, whenever its own turn in the pass comes: a size this
        // group just gave it is laid out this frame, not the next.
        for (var i = 0; i < _children.Count; i++)
            if (_children[i].GameObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } nested) nested.Layout();

        // What the arrangement left is what a later frame compares against.
        _seenSize = size;
        _seen.Clear();
        for (var i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) _seen.Add(new ChildState(child, child.GameObject.ActiveSelf, child.SizeDelta));
        _dirty = false;
    }

    private bool ChildrenChanged(RectTransform rect)
    {
        var count = 0;
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is not RectTransform child) continue;
            if (count >= _seen.Count || _seen[count] != new ChildState(child, child.GameObject.ActiveSelf, child.SizeDelta)) return true;
            count++;
        }
        return count != _seen.Count;
    }

    private readonly record struct ChildState(RectTransform Child, bool Active, Vector2 SizeDelta);
}

/// <summary>
/// Children in one line, one after another along the group's axis. Controlling the size along
/// the axis shares the group's length equally; across it, children take the group's full breadth.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlChildWidth;
    private bool _controlChildHeight;

    public float Spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    public bool ControlChildWidth
    {
        get => _controlChildWidth;
        set => SetProperty(ref _controlChildWidth, value);
    }

    public bool ControlChildHeight
    {
        get => _controlChildHeight;
        set => SetProperty(ref _controlChildHeight, value);
    }

    /// <summary>True when children stack downwards, false when they line up to the right.</summary>
    protected abstract bool Vertical { get; }

    protected override void Arrange(Rect inner, List<RectTransform> children)
    {
        if (children.Count == 0) return;
        var vertical = Vertical;
        var controlAlong = vertical ? _controlChildHeight : _controlChildWidth;
        var controlAcross = vertical ? _controlChildWidth : _controlChildHeight;
        var innerAlong = Along(inner.Size, vertical);
        var innerAcross = Across(inner.Size, vertical);
        var gaps = _spacing * (children.Count - 1);
        var shared = MathF.Max(0f, (innerAlong - gaps) / children.Count);
        var total = gaps;
        for (var i = 0; i < children.Count; i++) total += controlAlong ? shared : Along(children[i].Rect.Size, vertical);

        var along = Along(inner.Position, vertical) + Along(Aligned(Compose(vertical, innerAlong, 0f), Compose(vertical, total, 0f)), vertical);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var size = Compose(vertical,
                controlAlong ? shared : Along(child.Rect.Size, vertical),
                controlAcross ? innerAcross : Across(child.Rect.Size, vertical));
            var across = Across(inner.Position, vertical) + Across(Aligned(Compose(vertical, 0f, innerAcross), size), vertical);
            Place(child, Compose(vertical, along, across), size);
            along += Along(size, vertical) + _spacing;
        }
    }

    private static float Along(Vector2 v, bool vertical) => vertical ? v.Y : v.X;

    private static float Across(Vector2 v, bool vertical) => vertical ? v.X : v.Y;

    private static Vector2 Compose(bool vertical, float along, float across) => vertical ? new Vector2(across, along) : new Vector2(along, across);
}

/// <summary>Children one under another, the first at the top.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

/// <summary>Children side by side, the first on the left.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>
/// Children in cells of one size, row by row from the top-left. <see cref="Columns"/> fixes the
/// number per row; 0 fits as many as the width allows.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private int _columns;

    public Vector2 CellSize
    {
        get => _cellSize;
        set => SetProperty(ref _cellSize, Vector2.Max(Vector2.Zero, value));
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => SetProperty(ref _spacing, value);
    }

    public int Columns
    {
        get => _columns;
        set => SetProperty(ref _columns, Math.Max(0, value));
    }

    protected override void Arrange(Rect inner, List<RectTransform> children)
    {
        if (children.Count == 0) return;
        var step = _cellSize + _spacing;
        var columns = _columns > 0 ? _columns : Math.Max(1, (int)MathF.Floor((inner.Width + _spacing.X) / MathF.Max(1f, step.X)));
        columns = Math.Min(columns, children.Count);
        var rows = (children.Count + columns - 1) / columns;
        var used = new Vector2(columns * step.X - _spacing.X, rows * step.Y - _spacing.Y);
        var origin = inner.Position + Aligned(inner.Size, used);
        for (var i = 0; i < children.Count; i++)
            Place(children[i], origin + new Vector2(i % columns, i / columns) * step, _cellSize);
    }
}
