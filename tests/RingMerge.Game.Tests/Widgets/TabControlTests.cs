/*
 * Tests how a tab control builds its tabs and pages, which page it shows, and what a rebuild
 * leaves behind. MakeControl sets up the containers and hands over MakeTab, and Initialize then
 * makes the entries with that and MakePage. Tests select by a simulated tap or by index and read
 * the outcome through ActivePages. Selection by index is deferred, so the host must be stepped
 * between SelectTab and the checks.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation.Widgets;

namespace RingMerge.Game.Tests.Widgets;

public sealed class TabControlTests : WidgetTest
{
    private static readonly Color Active = new(1, 0.8f, 0.2f);
    private static readonly Color Passive = new(0.3f, 0.3f, 0.4f);
    /// <summary>
    /// Runs on across rebuilds within a test and so gives each tab its own name and place. After
    /// three tabs, a rebuild makes numbers 3 and 4 at x 600 and 800.
    /// </summary>
    private int _tabsMade;

    private sealed class Page : Component;

    private TabControl MakeControl(int initialTab = -1)
    {
        var root = Ui("Tabs");
        var tabs = Ui("TabBar", root.Transform);
        tabs.AddComponent<TalToggleGroup>();
        var pages = Ui("Pages", root.Transform);
        return root.AddComponent<TabControl>(c =>
        {
            c.TabContainer = tabs.Transform;
            c.PanelContainer = pages.Transform;
            c.InitialTabIndex = initialTab;
            c.TabPrefab = MakeTab;
        });
    }

    private TabItem MakeTab(Scene scene, Transform parent)
    {
        var index = _tabsMade++;
        var image = scene.CreateUi<Image>("Tab" + index, parent);
        // Tabs are 180 wide and start 200 apart, so a tap at one tab's centre cannot touch its
        // neighbour.
        image.RectTransform.Place(UiAnchor.TopLeft, new Vector2(index * 200, 0), new Vector2(180, 100));
        image.GameObject.AddComponent<Toggle>();
        return image.GameObject.AddComponent<TabItem>(t =>
        {
            t.HasTabBGImage = true;
            t.BackgroundImage = image;
            t.ActiveTabBGColor = Active;
            t.PassiveTabBGColor = Passive;
        });
    }

    private static Page MakePage(Scene scene, Transform parent) => scene.CreateUi<Page>("Page", parent);

    /// <summary>
    /// Press and release each get their own step, so the input code sees the pointer down in one
    /// frame and up in the next.
    /// </summary>
    private void Tap(TabItem tab)
    {
        Host.Script.PointerPosition = ((RectTransform)tab.Transform).ScreenRect.Center;
        Host.Script.PointerHeld = true;
        Host.Step();
        Host.Script.PointerHeld = false;
        Host.Step();
    }

    private static int[] ActivePages(TabControl control) =>
        control.GetTabControlEntries().Select((e, i) => (e, i)).Where(p => p.e.Panel.ActiveSelf).Select(p => p.i).ToArray();

    [Fact]
    public void Building_selects_the_initial_tab_and_a_tap_on_another_tab_shows_its_page_alone()
    {
        var control = MakeControl(initialTab: 1);
        var changes = 0;
        // Subscribed before Initialize because the selection made while building counts as a
        // change, the single one expected below.
        TabControl.TabChanged += () => changes++;

        var pages = control.Initialize(3, MakePage);

        Assert.Equal(3, pages.Count);
        Assert.Equal(new[] { 1 }, ActivePages(control));
        Assert.Equal(1, control.LastTabIndex);
        Assert.Equal(1, changes);
        var items = control.GetTabItems();
        Assert.Equal(new[] { Passive, Active, Passive }, items.Select(t => ((Image)t.BackgroundImage!).Color));
        // The active tab's toggle is locked, which is why a second tap on it cannot switch it off
        // and leave no page showing.
        Assert.False(items[1].Toggle!.Interactable);

        Tap(items[2]);
        Assert.Equal(new[] { 2 }, ActivePages(control));
        Assert.Equal(2, control.GetActiveTab());
        Assert.True(items[1].Toggle!.Interactable);

        // The active tab is not pressable: a tap leaves everything as it is.
        Tap(items[2]);
        Assert.Equal(new[] { 2 }, ActivePages(control));
        Assert.True(items[2].Toggle!.IsOn);
    }

    /// <summary>
    /// Three tabs make 0 to 2 the valid indices. 3 is the first past the end, 5 lies further out
    /// and -2 lies below, and these all end on tab 0.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(5, 0)]
    [InlineData(3, 0)]
    [InlineData(-2, 0)]
    public void Selecting_by_index_waits_one_fixed_step_and_falls_back_to_the_first_tab(int index, int selected)
    {
        // Starts on tab 1, so that a fallback to tab 0 shows as a real change.
        var control = MakeControl(initialTab: 1);
        control.Initialize(3, MakePage);

        control.SelectTab(index);
        // SelectTab has returned but the old page is still up, as the selection is applied later.
        Assert.Equal(new[] { 1 }, ActivePages(control));

        Host.Step();
        // The extra 0.02 s gives the fixed step that applies the selection time to run.
        Host.Step(0.02f);
        Assert.Equal(new[] { selected }, ActivePages(control));
        Assert.Equal(selected, control.LastTabIndex);
        Assert.Equal(selected, control.GetActiveTab());
        Assert.True(control.GetTabControlEntries()[selected].Tab.IsOn);
    }

    [Fact]
    public void Selecting_on_an_empty_control_does_nothing_and_a_rebuild_before_the_step_is_checked_again()
    {
        var control = MakeControl();
        control.SelectTab(1);
        Host.StepFrames(3);
        Assert.Equal(0, control.EntryCount);

        control.Initialize(3, MakePage);
        control.SelectTab(2);
        // Index 2 was valid when it was asked for, but the rebuild leaves only 0 and 1. The index
        // is judged when it is applied, so tab 0 ends up selected and no error is logged.
        control.Clear();
        control.Initialize(2, MakePage);
        Host.Step();
        Host.Step(0.02f);

        Assert.Equal(new[] { 0 }, ActivePages(control));
        Assert.DoesNotContain(Lines, l => l.Severity == Engine.Diagnostics.LogSeverity.Error);
    }

    [Fact]
    public void A_rebuild_with_fewer_tabs_leaves_nothing_of_the_old_one_and_with_every_tab_off_the_first_counts_as_active()
    {
        var control = MakeControl();
        control.Initialize(3, MakePage);
        // Both lists are copied before Clear, so the old objects can still be examined once the
        // control has let go of them.
        var oldPages = control.GetTabControlEntries().Select(e => e.Panel).ToList();
        var oldTabs = control.GetTabItems().ToList();

        control.Clear();
        control.Initialize(2, MakePage);
        // The old objects are checked only after a frame has passed since Clear.
        Host.Step();

        Assert.All(oldPages, p => Assert.True(p.IsDestroyed));
        Assert.All(oldTabs, t => Assert.True(t.GameObject.IsDestroyed));
        Assert.Equal(2, control.EntryCount);
        Assert.Equal(2, control.GetTabItems().Count);
        var group = control.GameObject.GetComponentInChildren<TalToggleGroup>()!;
        Assert.Equal(2, group.ToggleList.Count);
        // The group must hold exactly the new toggles, in entry order. One left from the old build
        // would break both this and the count.
        Assert.Equal(control.GetTabControlEntries().Select(e => e.Tab), group.ToggleList);

        control.SelectTab(1);
        Host.Step();
        Host.Step(0.02f);
        // Switching the toggle off directly leaves the group with no active one. GetActiveTab then
        // answers 0, so a 0 from it does not prove that the first tab is on.
        group.ToggleList[1].IsOn = false;
        Assert.Null(group.ActiveToggle);
        Assert.Equal(0, control.GetActiveTab());

        control.CloseAll();
        Assert.Empty(ActivePages(control));
        Assert.All(control.GetTabItems(), t => Assert.False(t.IsActive));
    }
}
