using System.Numerics;

namespace RingMerge.Engine.Rendering;

/// <summary>
/// A picture that seldom changes, such as a full-screen backdrop. A renderer may keep it as a
/// texture and draw only that, painting the picture again when its <see cref="Version"/> or the
/// window's scale changes. The picture is opaque: its first shape covers the whole rectangle, and
/// it is drawn over whatever lies beneath without blending. It pushes no clips.
/// </summary>
public interface ICachedPicture
{
    /// <summary>The rectangle in the reference space the picture fills.</summary>
    Vector2 Position { get; }
    Vector2 Size { get; }
    /// <summary>Differs whenever the picture would come out differently.</summary>
    int Version { get; }
    void Paint(IRenderer renderer);
}
