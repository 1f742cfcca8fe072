using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>
/// A toggle group that knows its toggles in order and tells, with the index, which one was
/// turned on. Tabs need the index; the engine's group only keeps one toggle on.
/// </summary>
public sealed class TalToggleGroup : Component
{
    private readonly List<Toggle> _toggleList = new();
    private readonly List<Action<bool>> _listeners = new();
    private ToggleGroup? _group;

    /// <summary>Toggle turned on, and its index in <see cref="ToggleList"/>.</summary>
    public event Action<Toggle?, int>? OnChange;

    public IReadOnlyList<Toggle> ToggleList => _toggleList;
    public Toggle? ActiveToggle => _group?.ActiveToggle;

    /// <summary>Toggles the group starts with (scene data); more come with <see cref="AddToggle"/>.</summary>
    public IList<Toggle> InitialToggles { get; } = new List<Toggle>();

    public void AddToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        EnsureGroup();
        _toggleList.Add(toggle);
        toggle.Group = _group;
        Action<bool> listener = on =>
        {
            if (on) OnChange?.Invoke(ActiveToggle, _toggleList.IndexOf(toggle));
        };
        _listeners.Add(listener);
        toggle.Changed += listener;
    }

    public Toggle? GetToggle(int index) => index >= 0 && index < _toggleList.Count ? _toggleList[index] : null;

    public void RemoveToggle(int index)
    {
        if (index < 0 || index >= _toggleList.Count) return;
        var toggle = _toggleList[index];
        toggle.Changed -= _listeners[index];
        toggle.Group = null;
        toggle.Enabled = false;
        _toggleList.RemoveAt(index);
        _listeners.RemoveAt(index);
    }

    /// <summary>Turns every toggle off (they hear it), then the one at <paramref name="index"/> on.</summary>
    public void SelectToggle(int index)
    {
        _group?.SetAllTogglesOff();
        if (GetToggle(index) is { } toggle) toggle.IsOn = true;
        OnChange?.Invoke(ActiveToggle, index);
    }

    /// <summary>Forgets every toggle and stops listening to them.</summary>
    public void ClearToggles()
    {
        for (var i = 0; i < _toggleList.Count; i++)
        {
            _toggleList[i].Changed -= _listeners[i];
            if (!_toggleList[i].IsDestroyed) _toggleList[i].Group = null;
        }
        _toggleList.Clear();
        _listeners.Clear();
    }

    protected override void Awake()
    {
        EnsureGroup();
        foreach (var toggle in InitialToggles) AddToggle(toggle);
    }

    // Tabs may all be off (before the first selection, or after CloseAll), so the group must not
    // force one on by itself; a tab that is on cannot be tapped off because it is not interactable.
    private void EnsureGroup() =>
        _group ??= GetComponent<ToggleGroup>() ?? GameObject.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = true);
}
