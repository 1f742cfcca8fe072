using RingMerge.Engine.Core;

namespace RingMerge.Engine.Rendering;

/// <summary>A component that draws itself each frame, ordered by <see cref="SortingOrder"/>.</summary>
public interface IDrawable
{
    int SortingOrder { get; }
    /// <summary>Creation order, so drawables of one sorting order draw in the order they were made.</summary>
    long DrawSequence { get; }
    void Draw(IRenderer renderer);
}

/// <summary>Base for components that draw.</summary>
public abstract class DrawableComponent : Component, IDrawable
{
    private static long _sequence;

    protected DrawableComponent() => DrawSequence = Interlocked.Increment(ref _sequence);

    public int SortingOrder { get; set; }
    public long DrawSequence { get; }

    public abstract void Draw(IRenderer renderer);
}
