using System.Numerics;

namespace RingMerge.Engine.Input;

/// <summary>What a backend reports once per frame. Positions are in the reference space.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the device state of this frame.</summary>
    void Poll(InputFrame frame);
}

/// <summary>The raw state of one frame: pointer, wheel, held keys and typed characters.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public float WheelDelta;
    public readonly HashSet<Key> HeldKeys = new();
    public readonly List<char> TypedCharacters = new();

    public void ClearTransient()
    {
        WheelDelta = 0;
        TypedCharacters.Clear();
    }
}
