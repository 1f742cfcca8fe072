using System.Numerics;

namespace RingMerge.Engine.Input;

/// <summary>
/// Input as the game reads it for the current frame: pointer with press/drag/release edges,
/// keys with their edges, and named actions. The UI claims the pointer first: when a UI element
/// takes a press, <see cref="PointerOverUi"/> is set and gameplay leaves that press alone.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly InputFrame _frame = new();
    private Vector2 _pressPosition;

    public InputState()
    {
        Actions = new InputActions(this);
    }

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>
    /// The pointer went down in this frame. It may also have come up (<see cref="PointerReleased"/>):
    /// not held, it was a quick click (down, then up); held, the last press ended and a new one began.
    /// </summary>
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>Where the current (or last) press started.</summary>
    public Vector2 PressPosition => _pressPosition;
    public float WheelDelta { get; private set; }
    public IReadOnlyList<char> TypedCharacters => _frame.TypedCharacters;

    /// <summary>Set by the UI when the current press started on one of its raycast targets.</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>When false gameplay input is ignored (UI still works). Owned by whoever locks input.</summary>
    public bool GameplayEnabled { get; set; } = true;

    public InputActions Actions { get; }

    public bool IsKeyHeld(Key key) => _held.Contains(key);
    /// <summary>The key went down in this frame; a key tapped between two frames was both pressed and released.</summary>
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);
    public bool WasKeyReleased(Key key) => _released.Contains(key);

    /// <summary>Reads the backend and works out this frame's edges.</summary>
    public void BeginFrame(IInputSource? source)
    {
        _frame.ClearTransient();
        source?.Poll(_frame);
        Apply(_frame);
    }

    private void Apply(InputFrame frame)
    {
        PointerDelta = frame.PointerPosition - PointerPosition;
        PointerPosition = frame.PointerPosition;
        // Down and up again (or up and down again) between two polls: the held state alone would miss it.
        var bothEdges = frame.PointerWentDown && frame.PointerHeld == PointerHeld;
        PointerPressed = (frame.PointerHeld && !PointerHeld) || bothEdges;
        PointerReleased = (!frame.PointerHeld && PointerHeld) || bothEdges;
        PointerHeld = frame.PointerHeld;
        if (PointerPressed)
        {
            _pressPosition = PointerPosition;
            PointerOverUi = false;
        }
        WheelDelta = frame.WheelDelta;

        _pressed.Clear();
        _released.Clear();
        foreach (var key in frame.HeldKeys)
            if (!_held.Contains(key)) _pressed.Add(key);
        foreach (var key in _held)
            if (!frame.HeldKeys.Contains(key)) _released.Add(key);
        foreach (var key in frame.KeysWentDown)
            if (frame.HeldKeys.Contains(key) == _held.Contains(key))
            {
                _pressed.Add(key);
                _released.Add(key);
            }
        _held.Clear();
        foreach (var key in frame.HeldKeys) _held.Add(key);

        Actions.Dispatch();
    }
}
