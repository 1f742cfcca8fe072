/*
 * Checks that RecyclingList shows a long list with a handful of row objects, handing them to new
 * indexes as the content scrolls. The constructor builds a masked viewport with a ScrollRect and a
 * list whose callbacks record their work: _made counts created rows and _binds logs bound indexes.
 * Tests change the count or the content's position, step the host so the list catches up, then
 * read both; _binds is cleared between stages so that it holds one stage's work.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class RecyclingListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecyclingList _list;
    private readonly RectTransform _content;
    private readonly List<int> _binds = new();
    private int _made;

    public RecyclingListTests()
    {
        // 600 tall at (0, 200), rows of 100.
        var canvas = _host.Scene.CreateCanvas("ui");
        var viewport = _host.Scene.CreateUi<Image>("viewport", canvas.Transform);
        viewport.RectTransform.Place(UiAnchor.TopLeft, new Vector2(0, 200), new Vector2(1080, 600));
        viewport.GameObject.AddComponent<RectMask>();
        _content = _host.Scene.CreateUi("content", viewport.Transform).GetRectTransform();
        // The size is left at zero because the list sets the height itself, as count × row height.
        _content.Place(UiAnchor.TopLeft, Vector2.Zero, Vector2.Zero);
        viewport.GameObject.AddComponent<ScrollRect>(s => s.Content = _content);
        _list = viewport.GameObject.AddComponent<RecyclingList>(l =>
        {
            l.RowHeight = 100;
            l.Count = 1000;
            l.CreateRow = parent =>
            {
                _made++;
                return _host.Scene.CreateUi<Label>("row", parent).RectTransform;
            };
            l.BindRow = (row, index) =>
            {
                _binds.Add(index);
                row.GameObject.GetComponent<Label>()!.Text = $"#{index}";
            };
        });
    }

    public void Dispose() => _host.Dispose();

    private float RowTop(int index) => _list.RowFor(index)!.Rect.Y;

    [Fact]
    public void Only_the_rows_in_view_and_one_more_are_made_and_a_scroll_rebinds_just_the_ones_that_came_in()
    {
        _host.Step();
        // A 600 tall view holds six rows of 100, and the spare one covers a partly scrolled
        // position.
        Assert.Equal((7, 7), (_made, _list.RowCount));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], _binds);
        Assert.Equal(100_000, _content.Rect.Height);
        Assert.Equal(200, RowTop(0));

        _binds.Clear();
        _content.AnchoredPosition = new Vector2(0, -250);
        _host.Step();
        // At 250 the view starts inside row 2, so rows 2 to 8 are needed and the objects of 0 and
        // 1 take over 7 and 8. The order of binding is left open, hence the sort.
        Assert.Equal([7, 8], _binds.Order());
        Assert.Null(_list.RowFor(1));
        Assert.Equal(200 + 500 - 250, RowTop(5));

        _binds.Clear();
        _content.AnchoredPosition = new Vector2(0, -99_400);   // the very end
        _host.Step();
        // The spare row has nowhere to go past 999, so the window is held at the last seven.
        Assert.Equal(Enumerable.Range(993, 7), _binds.Order());
        Assert.Equal(7, _made);

        _binds.Clear();
        _host.StepFrames(3);
        Assert.Empty(_binds);
    }

    [Fact]
    public void A_short_list_makes_only_its_rows_and_a_refresh_rebinds_what_is_shown()
    {
        _list.Count = 3;
        _host.Step();
        Assert.Equal(3, _made);
        Assert.Equal(300, _content.Rect.Height);

        _binds.Clear();
        _list.Count = 2;
        _host.Step();
        Assert.Equal([0, 1], _binds);
        // A surplus row is switched off, not destroyed.
        Assert.False(_content.GetChild(2).GameObject.ActiveSelf);

        _binds.Clear();
        _list.Refresh();
        _host.Step();
        Assert.Equal([0, 1], _binds);
    }
}
