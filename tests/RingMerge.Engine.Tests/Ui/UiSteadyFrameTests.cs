/*
 * Guards the rule that a settled UI allocates no managed memory per frame. Each test builds a
 * scene, runs a warm-up pass so that one-time work and growing buffers are done with, then runs
 * the same frames again between two readings of the thread's allocation counter. That counter
 * covers the calling thread only, which is where the host is stepped. Further checks on clicks,
 * binds and drawn text prove that the measured frames did real work.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public class UiSteadyFrameTests
{
    /// <summary>
    /// Counts clicks in a plain field, so the handler itself adds nothing to the measured bytes.
    /// </summary>
    private sealed class Counter : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public int Clicks { get; private set; }
        public void OnPointerDown(PointerEventData eventData) { }
        public void OnPointerUp(PointerEventData eventData) { }
        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    [Fact]
    public void A_canvas_of_images_and_labels_allocates_nothing_per_frame_steady_or_tapped()
    {
        using var host = new HeadlessHost(renderer: new RecordingRenderer());
        var scene = host.Scene;
        var canvas = scene.CreateCanvas("hud", sortingOrder: 10);
        var panel = scene.CreateUi<Image>("panel", canvas.Transform, i =>
        {
            i.Color = Color.FromHex("#20243A");
            i.CornerRadius = 32;
            i.OutlineColor = Color.White;
            i.OutlineThickness = 4;
            i.ShadowColor = new Color(0, 0, 0, 0.5f);
        });
        panel.RectTransform.Stretch(60, 200, 60, 1200);
        panel.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.9f);
        scene.CreateUi<Label>("title", panel.Transform, l =>
        {
            l.Text = "A title far too long to fit in the panel";
            l.AutoShrink = true;
            l.ShadowColor = Color.Black;
        }).RectTransform.Stretch(20);
        var bar = scene.CreateUi<Image>("bar", panel.Transform, i =>
        {
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0.4f;
            i.CornerRadius = 12;
        });
        bar.RectTransform.Place(UiAnchor.Bottom, new Vector2(0, -20), new Vector2(600, 40));
        var button = scene.CreateUi<Image>("button", canvas.Transform);
        button.RectTransform.Place(UiAnchor.Center, Vector2.Zero, new Vector2(300, 120));
        var counter = button.GameObject.AddComponent<Counter>();
        scene.CreateUi<Label>("caption", button.Transform, l => l.Text = "Play").RectTransform.Stretch();
        host.Script.PointerPosition = new Vector2(540, 960);

        void Frames(bool tapping)
        {
            for (var i = 0; i < 100; i++)
            {
                // Two frames held and two released make 25 clicks in 100 frames, and the pass ends
                // released, so the next one starts clean.
                host.Script.PointerHeld = tapping && i % 4 < 2;
                host.Step();
            }
        }

        // The warm-up taps as well, so that the input path has also run before it is measured.
        Frames(tapping: true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(tapping: false);
        var steady = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        Frames(tapping: true);
        // Both differences are taken before any assert, since the asserts may allocate.
        var tapped = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((0L, 0L), (steady, tapped));
        // The two tapping passes give 25 clicks each, and the steady one gives none.
        Assert.Equal(50, counter.Clicks);
        // Two labels make three text calls because the title's shadow is drawn as a text of its
        // own.
        Assert.Equal(3, host.Recording!.Calls.Count(c => c.Kind == DrawKind.Text));   // the frame really drew
    }

    [Fact]
    public void Buttons_in_a_layout_group_and_a_scrolling_list_allocate_nothing_per_frame_once_their_rows_exist()
    {
        using var host = new HeadlessHost(renderer: new RecordingRenderer());
        var scene = host.Scene;
        var canvas = scene.CreateCanvas("ui");
        // The strings are made up front, because formatting a name in BindRow would allocate on
        // every bind and fail the test.
        var names = Enumerable.Range(0, 500).Select(i => $"Player {i}").ToArray();

        var viewport = scene.CreateUi<Image>("viewport", canvas.Transform);
        viewport.RectTransform.Place(UiAnchor.TopLeft, new Vector2(0, 200), new Vector2(1080, 1200));
        viewport.GameObject.AddComponent<RectMask>();
        var content = scene.CreateUi("content", viewport.Transform).GetRectTransform();
        content.Place(UiAnchor.TopLeft, Vector2.Zero, Vector2.Zero);
        viewport.GameObject.AddComponent<ScrollRect>(s => s.Content = content);
        var binds = 0;
        var list = viewport.GameObject.AddComponent<RecyclingList>(l =>
        {
            l.RowHeight = 120;
            l.Count = names.Length;
            l.CreateRow = parent =>
            {
                var row = scene.CreateUi<Image>("row", parent);
                row.GameObject.AddComponent<Button>();
                scene.CreateUi<Label>("name", row.Transform).RectTransform.Stretch(20);
                return row.RectTransform;
            };
            l.BindRow = (row, index) =>
            {
                binds++;
                row.GameObject.GetComponentInChildren<Label>()!.Text = names[index];
            };
        });

        // A bar of buttons laid out by a group; the middle one is at (540, 1760).
        var bar = scene.CreateUi<HorizontalLayoutGroup>("bar", canvas.Transform, g =>
        {
            g.Spacing = 30;
            g.ChildAlignment = UiAnchor.Center;
        });
        // The row of buttons is 3 × 300 + 2 × 30 = 960 wide, so it starts at x = 60 and the middle
        // button spans 390 to 690. The bar runs from y = 1700 to 1820.
        bar.RectTransform.Place(UiAnchor.Bottom, new Vector2(0, -100), new Vector2(1080, 120));
        var clicks = 0;
        for (var i = 0; i < 3; i++)
        {
            var button = scene.CreateUi<Image>("button", bar.Transform);
            button.RectTransform.SizeDelta = new Vector2(300, 120);
            // One caption uses markup, so drawing rich text is measured too.
            var rich = i == 0;
            scene.CreateUi<Label>("caption", button.Transform, l =>
            {
                l.Text = rich ? "<b>Go</b> <color=yellow>x2</color>" : "Go";
                l.RichText = rich;
            }).RectTransform.Stretch();
            var b = button.GameObject.AddComponent<Button>();
            if (i == 1) b.Clicked += () => clicks++;
        }

        // Drags the list up and down by a few rows, with flings, and taps the button in between.
        void Frames()
        {
            for (var i = 0; i < 240; i++)
            {
                // A cycle has 60 frames: 30 of dragging, 10 of free fling, a two-frame tap on the
                // button, then rest. Drags alternate, from 1300 up to 430 and then from 400 down
                // to 1270, so the list comes back and a second pass has room to scroll again.
                var phase = i % 60;
                var dragging = phase < 30;
                host.Script.PointerHeld = dragging || phase is 40 or 41;
                host.Script.PointerPosition = dragging
                    ? new Vector2(540, 1300 - (i % 120 < 60 ? phase : 30 - phase) * 30)
                    : new Vector2(540, 1760);
                host.Step();
            }
        }

        Frames();
        var bindsBefore = binds;
        var layoutsBefore = bar.RebuildCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.True(binds > bindsBefore + 20, "the list really scrolled");
        // Taps and scrolling must not make the button bar lay itself out again.
        Assert.Equal(layoutsBefore, bar.RebuildCount);
        // The view holds 1200 / 120 = 10 rows, plus one spare.
        Assert.Equal(11, list.RowCount);
        // Four cycles in each of the two passes, with one tap per cycle.
        Assert.Equal(8, clicks);
        Assert.Contains(host.Recording!.Texts, t => t.StartsWith("Player", StringComparison.Ordinal));
    }
}
