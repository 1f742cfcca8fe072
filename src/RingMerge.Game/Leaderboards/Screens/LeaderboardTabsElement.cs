/*
 * Keeps two parallel lists, where the tab and the view at the same index belong to the same board.
 * SetUpTabs comes first, because it builds both lists and picks the selection; InitializeViews
 * then fills the views that exist. Later a click travels from a tab through the shared Clicked
 * event to OnTabClicked, which moves the selection and tells the newly shown view that it was
 * opened.
 */
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Ui;
using RingMerge.Game.Leaderboards.Models;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>
/// The tab strip over the board views, shared by the popup and the slider page: one tab and one
/// view per board, rebuilt only when the number of boards changes, the selected one shown.
/// </summary>
public sealed class LeaderboardTabsElement : Component
{
    private readonly List<LeaderboardToggleElement> _tabs = new();
    private readonly List<LeaderboardElement2048_> _views = new();
    private readonly Action<LeaderboardToggleElement, bool> _onClicked;
    /// <summary>
    /// Starts at -1, which no real count equals, so the first SetUpTabs rebuilds even for an empty
    /// list.
    /// </summary>
    private int _lastCount = -1;

    public LeaderboardTabsElement() => _onClicked = OnTabClicked;

    public Transform? TabParent { get; set; }
    public Transform? ViewParent { get; set; }
    public ToggleGroup? Group { get; set; }
    public Func<Transform, int, int, LeaderboardToggleElement>? TabFactory { get; set; }
    public Func<Transform, LeaderboardElement2048_>? ViewFactory { get; set; }

    public IReadOnlyList<LeaderboardToggleElement> Tabs => _tabs;
    public IReadOnlyList<LeaderboardElement2048_> Views => _views;
    public int SelectedIndex { get; private set; }
    /// <summary>
    /// Null while there are no views, since SelectedIndex is 0 even then.
    /// </summary>
    public LeaderboardElement2048_? SelectedView => SelectedIndex < _views.Count ? _views[SelectedIndex] : null;

    /// <summary>
    /// Clicked is static and outlives this strip, so the handler must come off in OnDestroy or the
    /// event would go on calling a destroyed strip.
    /// </summary>
    protected override void Awake() => LeaderboardToggleElement.Clicked += _onClicked;

    protected override void OnDestroy() => LeaderboardToggleElement.Clicked -= _onClicked;

    /// <summary>Makes a tab per board and selects the one at <paramref name="selected"/> (clamped).</summary>
    public void SetUpTabs(IReadOnlyList<LeaderboardParams> boards, int selected)
    {
        ArgumentNullException.ThrowIfNull(boards);
        if (boards.Count != _lastCount) Rebuild(boards.Count);
        for (var i = 0; i < boards.Count; i++)
        {
            var caption = TabCaption(boards[i].Mode);
            // An unknown mode is only logged: its tab stays in the strip with the caption it
            // already had.
            if (caption is null) PlatformLog.Error("INVALID TAB INDEX.");
            else _tabs[i].SetCaption(caption);
        }
        // Zero boards need their own case, because Math.Clamp throws when the upper bound (-1) is
        // below the lower. With 3 boards, a selected value of 5 becomes 2.
        Select(boards.Count == 0 ? 0 : Math.Clamp(selected, 0, boards.Count - 1));
    }

    /// <summary>Fills each view with its board and makes its pinned player row.</summary>
    public void InitializeViews(IReadOnlyList<LeaderboardParams> boards, bool withPlayerRows)
    {
        ArgumentNullException.ThrowIfNull(boards);
        for (var i = 0; i < boards.Count && i < _views.Count; i++)
        {
            _views[i].Initialize(boards[i]);
            if (withPlayerRows) _views[i].InitPlayerCellClone();
        }
    }

    public static string? TabCaption(int mode) => (LeaderboardMode)mode switch
    {
        LeaderboardMode.General => "World",
        LeaderboardMode.Regional => "Region",
        LeaderboardMode.League => "League",
        _ => null,
    };

    public void Select(int index)
    {
        // Touches looks and visibility only; OnTabOpened is called for a click, not for a
        // selection made from code.
        SelectedIndex = index;
        for (var i = 0; i < _tabs.Count; i++) _tabs[i].Select(i == index);
        for (var i = 0; i < _views.Count; i++) _views[i].GameObject.SetActive(i == index);
    }

    private void OnTabClicked(LeaderboardToggleElement tab, bool isOn)
    {
        // The tab being switched off may report too, and only the one switched on moves the
        // selection.
        if (!isOn) return;
        var index = _tabs.IndexOf(tab);
        // Every strip hears every tab, so a tab of another strip gives -1 here and is ignored.
        if (index < 0 || index == SelectedIndex) return;
        Select(index);
        _views[index].OnTabOpened();
    }

    private void Rebuild(int count)
    {
        foreach (var tab in _tabs) Destroy(tab.GameObject);
        foreach (var view in _views) Destroy(view.GameObject);
        _tabs.Clear();
        _views.Clear();
        if (TabFactory is null || ViewFactory is null || TabParent is null || ViewParent is null) return;
        for (var i = 0; i < count; i++)
        {
            var tab = TabFactory(TabParent, i, count);
            if (tab.Toggle is { } toggle) toggle.Group = Group;
            _tabs.Add(tab);
            _views.Add(ViewFactory(ViewParent));
        }
        _lastCount = count;
    }
}
