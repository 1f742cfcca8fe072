/*
 * Checks how vertical, horizontal and grid groups place and size their children, and how often
 * they do the work again. The constructor makes one panel of known size, and each test adds a
 * group and children to it, steps the host so that layout runs, then compares final rects in
 * canvas coordinates. Rebuild counters show whether a change caused exactly one new arrangement.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RectTransform _panel;

    public LayoutGroupTests()
    {
        // 500 × 400 at (100, 100).
        var canvas = _host.Scene.CreateCanvas("ui");
        _panel = _host.Scene.CreateUi("panel", canvas.Transform).GetRectTransform();
        _panel.Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(500, 400));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Starts children at the panel's centre, so a corner position in a result can only come from
    /// the group. Must be called before the step that lays them out.
    /// </summary>
    private RectTransform Child(float width, float height, Vector2? pivot = null)
    {
        var child = _host.Scene.CreateUi("child", _panel).GetRectTransform();
        child.Place(UiAnchor.Center, Vector2.Zero, new Vector2(width, height));
        child.Pivot = pivot ?? UiAnchor.Center;
        return child;
    }

    private static (float X, float Y, float W, float H) At(RectTransform child)
    {
        var r = child.Rect;
        return (r.X, r.Y, r.Width, r.Height);
    }

    [Fact]
    public void A_vertical_group_stacks_its_children_aligned_within_its_padding()
    {
        _panel.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            // The order is left, top, right, bottom: 500 − 10 − 30 leaves 460 across and 400 − 20
            // − 40 leaves 340 down.
            g.Padding = new Padding(10, 20, 30, 40);
            g.Spacing = 5;
            g.ChildAlignment = UiAnchor.Center;
        });
        var a = Child(100, 50);
        var b = Child(200, 100, UiAnchor.TopLeft);

        _host.Step();

        // Inner box (110, 120) 460 × 340; the block is 155 tall, so it starts 92.5 down.
        Assert.Equal((290f, 212.5f, 100f, 50f), At(a));
        Assert.Equal((240f, 267.5f, 200f, 100f), At(b));
        Assert.Equal(UiAnchor.TopLeft, b.Pivot);   // children keep their pivots
    }

    /// <summary>
    /// With control on, the children share what the spacing leaves, (500 − 20) / 2 = 240 each, and
    /// take the full height of 400. With it off they keep their own sizes.
    /// </summary>
    [Theory]
    [InlineData(false, false, 100f, 50f, 200f, 100f)]
    [InlineData(true, true, 240f, 400f, 240f, 400f)]
    public void A_horizontal_group_places_children_side_by_side_and_can_size_them(
        bool controlWidth, bool controlHeight, float aWidth, float aHeight, float bWidth, float bHeight)
    {
        _panel.GameObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 20;
            g.ControlChildWidth = controlWidth;
            g.ControlChildHeight = controlHeight;
        });
        var a = Child(100, 50);
        var b = Child(200, 100);

        _host.Step();

        Assert.Equal((100f, 100f, aWidth, aHeight), At(a));
        Assert.Equal((100f + aWidth + 20, 100f, bWidth, bHeight), At(b));
    }

    /// <summary>
    /// The corners are x, y pairs in child order. With 0 columns the count comes from the width:
    /// four cells and three gaps take 460, while a fifth would need 580 and so wraps.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 100f, 100f, 220f, 100f, 340f, 100f, 460f, 100f, 100f, 220f })]   // four fit across 500
    [InlineData(2, new[] { 100f, 100f, 220f, 100f, 100f, 220f, 220f, 220f, 100f, 340f })]
    public void A_grid_fills_rows_of_cells_from_the_top_left(int columns, float[] corners)
    {
        _panel.GameObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(100, 100);
            g.Spacing = new Vector2(20, 20);
            g.Columns = columns;
        });
        var cells = Enumerable.Range(0, 5).Select(_ => Child(10, 10)).ToArray();

        _host.Step();

        Assert.Equal(corners, cells.SelectMany(c => new[] { c.Rect.X, c.Rect.Y }));
        // The cell size replaces the 10 × 10 the children were made with.
        Assert.All(cells, c => Assert.Equal(new Vector2(100, 100), c.Rect.Size));
    }

    [Fact]
    public void It_arranges_again_only_when_a_child_or_its_own_size_changes()
    {
        var group = _panel.GameObject.AddComponent<VerticalLayoutGroup>();
        var a = Child(100, 50);
        var b = Child(100, 50);
        _host.Step();
        // Read after the first step, so the initial arrangement is not counted against the changes
        // below.
        var count = group.RebuildCount;

        // Runs three frames after the change, so a group that kept rebuilding would be caught as
        // well as one that missed it. The running count carries over, which makes the order of the
        // calls below matter.
        void Expect(int rebuilds, Action change)
        {
            change();
            _host.StepFrames(3);
            count += rebuilds;
            Assert.Equal(count, group.RebuildCount);
        }

        Expect(0, () => { });
        // Assigns the position it already has, which must not count as a change.
        Expect(0, () => b.AnchoredPosition += Vector2.Zero);
        Expect(1, () => b.SizeDelta = new Vector2(100, 80));
        Expect(1, () => a.GameObject.SetActive(false));
        Assert.Equal(100, b.Rect.Y);   // moved up into the place of the hidden one
        Expect(1, () => a.GameObject.SetActive(true));
        Expect(1, () => Child(10, 10));
        Expect(1, () => b.SetSiblingIndex(0));
        // Now first among its siblings, it takes the top place from the other child.
        Assert.Equal(100, b.Rect.Y);
        Expect(1, () => Component.Destroy(b.GameObject));
        Expect(1, () => _panel.SizeDelta = new Vector2(600, 400));
        Expect(1, () => group.Spacing = 8);
        // The spacing is already 8, so setting it again must not cause a rebuild.
        Expect(0, () => group.Spacing = 8);
    }

    [Fact]
    public void A_group_inside_a_group_is_laid_out_in_the_same_frame_its_size_changes()
    {
        // The outer group sets the row's width to the panel's, so the inner group's result depends
        // on the outer one having run.
        _panel.GameObject.AddComponent<VerticalLayoutGroup>(g => g.ControlChildWidth = true);
        var row = Child(100, 100);
        var cell = _host.Scene.CreateUi("cell", row).GetRectTransform();
        cell.SizeDelta = new Vector2(50, 50);
        var inner = row.GameObject.AddComponent<HorizontalLayoutGroup>(g => g.ChildAlignment = UiAnchor.TopRight);
        // Enabled again, the outer group's turn in the pass comes after the inner one's.
        var outer = _host.Scene.FindObjectOfType<VerticalLayoutGroup>()!;
        outer.Enabled = false;
        outer.Enabled = true;

        _host.Step();
        // The row is now 500 wide and not 100; a cell placed against the old width would sit at
        // 150 instead of 550.
        Assert.Equal(100 + 500 - 50, cell.Rect.X);

        _panel.SizeDelta = new Vector2(300, 400);
        _host.Step();
        // A single step after the resize must be enough, giving 350 and not a position one frame
        // behind.
        Assert.Equal(100 + 300 - 50, cell.Rect.X);
        var rebuilds = inner.RebuildCount;
        _host.StepFrames(3);
        Assert.Equal(rebuilds, inner.RebuildCount);
    }
}
