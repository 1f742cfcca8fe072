namespace RingMerge.Engine.Core;

/// <summary>Anything the engine can destroy; a destroyed thing is "null" to the game.</summary>
public interface IDestroyable
{
    bool IsDestroyed { get; }
}
