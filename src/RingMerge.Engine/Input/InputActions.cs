using RingMerge.Engine.Core;

namespace RingMerge.Engine.Input;

/// <summary>A named action bound to keys, with press and release callbacks.</summary>
public sealed class InputAction
{
    private readonly List<Key> _keys = new();
    private readonly CallbackList _pressed;
    private readonly CallbackList _released;

    internal InputAction(string name)
    {
        Name = name;
        _pressed = new CallbackList($"the {name} action's Pressed");
        _released = new CallbackList($"the {name} action's Released");
    }

    public string Name { get; }
    public bool Enabled { get; set; } = true;
    public bool IsHeld { get; internal set; }

    public event Action? Pressed
    {
        add => _pressed.Add(value);
        remove => _pressed.Remove(value);
    }

    public event Action? Released
    {
        add => _released.Add(value);
        remove => _released.Remove(value);
    }

    public InputAction Bind(Key key)
    {
        if (!_keys.Contains(key)) _keys.Add(key);
        return this;
    }

    internal void Update(InputState state)
    {
        var held = false;
        var tapped = false;
        foreach (var key in _keys)
        {
            held |= state.IsKeyHeld(key);
            tapped |= state.WasKeyPressed(key) && state.WasKeyReleased(key);
        }
        if (held == IsHeld)
        {
            // A key tapped between two frames still presses and releases the action once.
            if (tapped && !held && Enabled)
            {
                _pressed.Raise();
                _released.Raise();
            }
            return;
        }
        IsHeld = held;
        if (!Enabled) return;
        if (held) _pressed.Raise();
        else _released.Raise();
    }

    /// <summary>Raises the action as if a bound key went down or up (on-screen controls use this).</summary>
    public void Trigger(bool pressed)
    {
        if (!Enabled) return;
        if (pressed) _pressed.Raise();
        else _released.Raise();
    }
}

/// <summary>The set of named actions of one input state.</summary>
public sealed class InputActions
{
    private readonly Dictionary<string, InputAction> _actions = new(StringComparer.Ordinal);
    private readonly List<InputAction> _ordered = new();
    private readonly InputState _state;

    internal InputActions(InputState state) => _state = state;

    /// <summary>The action of this name, made on first use.</summary>
    public InputAction this[string name]
    {
        get
        {
            if (_actions.TryGetValue(name, out var action)) return action;
            action = new InputAction(name);
            _actions.Add(name, action);
            _ordered.Add(action);
            return action;
        }
    }

    internal void Dispatch()
    {
        for (var i = 0; i < _ordered.Count; i++) _ordered[i].Update(_state);
    }
}
