using System.Numerics;

namespace RingMerge.Engine.Rendering;

/// <summary>
/// A picture that seldom changes, such as a full-screen backdrop. A renderer may keep it as a
/// texture and draw only that, painting the picture again when its <see cref="Version"/> or the
/// window's scale changes. An opaque picture's first shape covers the whole rectangle, and it is
/// drawn over whatever lies beneath without blending; a see-through one is blended over it as its
/// shapes would have been. It pushes no clips.
/// </summary>
public interface ICachedPicture
{
    /// <summary>The rectangle in the reference space the picture fills.</summary>
    Vector2 Position { get; }
    Vector2 Size { get; }
    /// <summary>Differs whenever the picture would come out differently.</summary>
    int Version { get; }
    bool IsOpaque => true;
    void Paint(IRenderer renderer);
}
