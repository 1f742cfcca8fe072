using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>A page and the toggle of its tab.</summary>
public sealed record TabControlEntry(GameObject Panel, Toggle Tab);

/// <summary>
/// Shows one of several pages, each with a tab; the tabs are toggles of one group. The pages and
/// tabs are built at run time from templates, so a control can be cleared and built again with
/// another number of tabs.
/// </summary>
public sealed class TabControl : Component
{
    private readonly List<TabControlEntry> _entries = new();
    private readonly List<Action<bool>> _listeners = new();
    private readonly List<TabItem> _tabItems = new();
    private readonly List<GameObject> _tabSeperators = new();
    private List<TabControlEntry>? _disabledEntries;
    private TalToggleGroup? _toggleGroup;

    /// <summary>Raised whenever a tab is selected.</summary>
    public static event Action? TabChanged
    {
        add => Notices.TabChanged += value;
        remove => Notices.TabChanged -= value;
    }

    public Transform? PanelContainer { get; set; }
    public Transform? TabContainer { get; set; }
    public Func<Scene, Transform, TabItem>? TabPrefab { get; set; }
    /// <summary>The tab selected when the control is built; −1 for the first.</summary>
    public int InitialTabIndex { get; set; } = -1;

    public int LastTabIndex { get; private set; }
    public int EntryCount => _entries.Count;

    public bool TabsVisibility
    {
        get => TabContainer?.GameObject.ActiveSelf ?? false;
        set => TabContainer?.GameObject.SetActive(value);
    }

    public IReadOnlyList<TabControlEntry> GetTabControlEntries() => _entries;
    public IReadOnlyList<TabItem> GetTabItems() => _tabItems;

    /// <summary>Separators laid between tabs by the screen; the control only takes them down in <see cref="Clear"/>.</summary>
    public void AddSeparator(GameObject separator) => _tabSeperators.Add(separator);

    /// <summary>Builds <paramref name="count"/> tabs and pages and selects the initial tab at once.</summary>
    public List<T> Initialize<T>(int count, Func<Scene, Transform, T> panelPrefab) where T : Component
    {
        ArgumentNullException.ThrowIfNull(panelPrefab);
        if (TabPrefab is null) throw new InvalidOperationException("A tab control needs a tab template before it is built.");
        _toggleGroup = GameObject.GetComponentInChildren<TalToggleGroup>();
        if (_toggleGroup is null) throw new InvalidOperationException($"Tab control '{GameObject.Name}' has no toggle group below it.");

        var pages = new List<T>(count);
        for (var i = 0; i < count; i++)
        {
            var tab = TabPrefab(Scene, TabContainer ?? Transform);
            var page = panelPrefab(Scene, PanelContainer ?? Transform);
            var toggle = tab.Toggle ?? tab.GameObject.GetComponent<Toggle>()
                ?? throw new InvalidOperationException($"Tab '{tab.GameObject.Name}' has no toggle.");
            _toggleGroup.AddToggle(toggle);
            _tabItems.Add(tab);
            var entry = new TabControlEntry(page.GameObject, toggle);
            Action<bool> listener = on =>
            {
                if (on) SelectTab(entry);
            };
            toggle.Changed += listener;
            _listeners.Add(listener);
            _entries.Add(entry);
            pages.Add(page);
        }
        if (_entries.Count > 0)
            SelectTab(_entries[InitialTabIndex >= 0 && InitialTabIndex < _entries.Count ? InitialTabIndex : 0]);
        return pages;
    }

    public void SelectTab(TabControlEntry entry)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var current = _entries[i];
            if (current is null || current.Panel.IsDestroyed) continue;
            var selected = current == entry;
            if (selected)
            {
                LastTabIndex = i;
                Notices.TabChanged?.Invoke();
            }
            current.Panel.SetActive(selected);
            if (i < _tabItems.Count) _tabItems[i].ChangeState(selected);
        }
    }

    /// <summary>Selects a tab one fixed step from now; an index out of range selects the first. Nothing happens on an empty control.</summary>
    public void SelectTab(int index)
    {
        if (_entries.Count == 0) return;
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            // The control may have been cleared or rebuilt smaller in the meantime.
            if (IsDestroyed || _entries.Count == 0) return;
            var at = index < 0 || index >= _entries.Count ? 0 : index;
            SelectTab(_entries[at]);
            _toggleGroup?.SelectToggle(at);
        });
    }

    public int GetActiveTab()
    {
        for (var i = 0; i < _entries.Count; i++)
            if (_entries[i].Tab.IsOn) return i;
        return 0;
    }

    public void Clear()
    {
        _toggleGroup = GameObject.GetComponentInChildren<TalToggleGroup>(includeInactive: true);
        _toggleGroup?.ClearToggles();
        foreach (var separator in _tabSeperators) Destroy(separator);
        foreach (var tab in _tabItems) Destroy(tab.GameObject);
        for (var i = 0; i < _entries.Count; i++)
        {
            if (i < _listeners.Count) _entries[i].Tab.Changed -= _listeners[i];
            Destroy(_entries[i].Panel);
        }
        _tabSeperators.Clear();
        _tabItems.Clear();
        _entries.Clear();
        _listeners.Clear();
    }

    public void CloseAll()
    {
        foreach (var entry in _entries) entry.Panel.SetActive(false);
        foreach (var tab in _tabItems) tab.ChangeState(false);
    }

    public void AddEntry(TabControlEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _entries.Add(entry);
    }

    public void RemoveEntry(int index)
    {
        if (index < 0 || index >= _entries.Count) return;
        var entry = _entries[index];
        entry.Panel.SetActive(false);
        entry.Tab.GameObject.SetActive(false);
        _entries.RemoveAt(index);
    }

    public void DisableEntry(int index)
    {
        if (index < 0 || index >= _entries.Count) return;
        (_disabledEntries ??= new List<TabControlEntry>()).Add(_entries[index]);
        RemoveEntry(index);
    }

    public void EnableEntry(TabControlEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _disabledEntries?.Remove(entry);
        entry.Panel.SetActive(true);
        entry.Tab.GameObject.SetActive(true);
        _entries.Add(entry);
    }

    public void EnableAllEntries()
    {
        while (_disabledEntries is { Count: > 0 }) EnableEntry(_disabledEntries[0]);
    }

    private static NavigationNotices Notices => GameContext.Current.NavigationNotices;
}
