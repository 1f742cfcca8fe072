using System.Numerics;

namespace RingMerge.Engine.Input;

/// <summary>What a backend reports once per frame. Positions are in the reference space.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the device state of this frame.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// The raw state of one frame: pointer, wheel, held keys and typed characters, and the presses
/// that arrived since the last poll. A quick click or a touchpad tap can go down and up again
/// between two polls, leaving the held state as it was; only the press tells it happened.
/// </summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    /// <summary>A press of the pointer arrived since the last poll, whether or not it is still held.</summary>
    public bool PointerWentDown;
    public float WheelDelta;
    public readonly HashSet<Key> HeldKeys = new();
    /// <summary>Keys a press arrived for since the last poll, whether or not they are still held.</summary>
    public readonly HashSet<Key> KeysWentDown = new();
    public readonly List<char> TypedCharacters = new();

    public void ClearTransient()
    {
        WheelDelta = 0;
        PointerWentDown = false;
        KeysWentDown.Clear();
        TypedCharacters.Clear();
    }
}
