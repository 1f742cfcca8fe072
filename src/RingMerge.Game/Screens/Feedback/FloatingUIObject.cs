using RingMerge.Engine.Core;

namespace RingMerge.Game.Screens.Feedback;

/// <summary>
/// A short-lived item floating over play: it grows, moves and fades, then goes. Pooled items are
/// started by whoever takes them from the pool; the others start themselves on their first frame.
/// </summary>
public abstract class FloatingUIObject : Component
{
    public float ScaleTime { get; set; } = 1f;
    public float FadeTime { get; set; } = 0.5f;
    public float MoveTime { get; set; } = 1f;

    /// <summary>Whether the item comes from a pool and goes back to it instead of being destroyed.</summary>
    public virtual bool IsPooled => false;

    /// <summary>Starts the item's animation.</summary>
    public abstract void SetSequence();

    protected override void Start()
    {
        if (!IsPooled) SetSequence();
    }
}
