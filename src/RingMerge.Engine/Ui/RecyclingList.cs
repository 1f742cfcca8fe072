using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Engine.Ui;

/// <summary>
/// A vertical list of <see cref="Count"/> rows of one height, for long tables such as
/// leaderboards: only the rows that fit in the viewport, and one more, are ever made; as the list
/// scrolls each row that leaves is moved to where one enters and bound to its new item. Put it
/// next to a <see cref="ScrollRect"/> whose content it sizes; rows are made by
/// <see cref="CreateRow"/> under the content and filled by <see cref="BindRow"/>. Once its rows
/// exist, scrolling allocates nothing.
/// </summary>
public sealed class RecyclingList : Component
{
    private readonly List<RectTransform> _rows = new();
    private readonly List<int> _boundIndex = new();
    private readonly Action _layout;
    private ScrollRect? _scroll;
    private int _count;
    private float _rowHeight = 100f;
    private bool _rebindAll;

    public RecyclingList() => _layout = Layout;

    /// <summary>Makes one row under the given parent; it is placed and sized by the list.</summary>
    public Func<Transform, RectTransform>? CreateRow { get; set; }
    /// <summary>Fills a row with the item at the index.</summary>
    public Action<RectTransform, int>? BindRow { get; set; }

    public float RowHeight
    {
        get => _rowHeight;
        set
        {
            _rowHeight = MathF.Max(1f, value);
            _rebindAll = true;
        }
    }

    public int Count
    {
        get => _count;
        set
        {
            _count = Math.Max(0, value);
            _rebindAll = true;
        }
    }

    /// <summary>Rows made so far (the most that were ever visible at once, plus one).</summary>
    public int RowCount => _rows.Count;

    /// <summary>Binds every shown row again on the next layout: the items changed but not their number.</summary>
    public void Refresh() => _rebindAll = true;

    /// <summary>The row showing the item, or null while the item is scrolled out of view.</summary>
    public RectTransform? RowFor(int index)
    {
        for (var i = 0; i < _rows.Count; i++)
            if (_boundIndex[i] == index && _rows[i].GameObject.ActiveSelf) return _rows[i];
        return null;
    }

    protected override void Awake() => _scroll = GetComponent<ScrollRect>();

    protected override void OnEnable()
    {
        Host.BeforeDraw += _layout;
        _rebindAll = true;
    }

    protected override void OnDisable() => Host.BeforeDraw -= _layout;

    // After every LateUpdate, so the rows follow this frame's scroll.
    private void Layout()
    {
        if (_scroll?.Content is not { } content || CreateRow is null) return;
        var height = _count * _rowHeight;
        if (content.SizeDelta.Y != height || content.AnchorMin != UiAnchor.TopLeft || content.AnchorMax != UiAnchor.TopRight)
        {
            content.SetAnchors(UiAnchor.TopLeft, UiAnchor.TopRight);
            content.Pivot = UiAnchor.TopLeft;
            content.SizeDelta = new Vector2(0f, height);
        }

        var visible = Math.Min(_count, (int)MathF.Ceiling(_scroll.Viewport.Rect.Height / _rowHeight) + 1);
        while (_rows.Count < visible && MakeRow(content)) { }

        // Pulled past the top or bottom edge the first index is clamped: the rows still cover the view.
        var first = (int)MathF.Floor(_scroll.ScrollOffset.Y / _rowHeight);
        first = Math.Clamp(first, 0, Math.Max(0, _count - _rows.Count));
        for (var i = 0; i < _rows.Count; i++)
        {
            // Each row keeps its slot modulo the row count, so a scroll by one row rebinds one row.
            var index = first + Mod(i - first, _rows.Count);
            var row = _rows[i];
            if (index >= _count)
            {
                row.GameObject.SetActive(false);
                continue;
            }
            row.GameObject.SetActive(true);
            row.AnchoredPosition = new Vector2(0f, index * _rowHeight);
            row.SizeDelta = new Vector2(0f, _rowHeight);
            if (!_rebindAll && _boundIndex[i] == index) continue;
            _boundIndex[i] = index;
            Bind(row, index);
        }
        _rebindAll = false;
    }

    private bool MakeRow(RectTransform content)
    {
        RectTransform row;
        try
        {
            row = CreateRow!(content);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"Making a row of the list on '{GameObject.Name}' failed: {e}");
            return false;
        }
        if (row.Parent != content) row.SetParent(content);
        row.SetAnchors(UiAnchor.TopLeft, UiAnchor.TopRight);
        row.Pivot = UiAnchor.TopLeft;
        _rows.Add(row);
        _boundIndex.Add(-1);
        return true;
    }

    private void Bind(RectTransform row, int index)
    {
        try
        {
            BindRow?.Invoke(row, index);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"Filling row {index} of the list on '{GameObject.Name}' failed: {e}");
        }
    }

    private static int Mod(int value, int by) => ((value % by) + by) % by;
}
