using Raylib_cs;
using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Raylib;

/// <summary>
/// The textures kept for cached pictures, a handful at most, so a list is searched. A picture not
/// drawn for a while (its object gone or hidden) gives its texture back.
/// </summary>
internal sealed class PictureCache
{
    public const int UnusedFramesBeforeDrop = 120;

    private readonly List<Kept> _kept = new(4);

    public sealed class Kept(ICachedPicture picture, RenderTexture2D target)
    {
        public ICachedPicture Picture { get; } = picture;
        public RenderTexture2D Target { get; set; } = target;
        public int Version { get; set; }
        public (int X, int Y, int Width, int Height) Rect { get; set; }
        public long LastFrame { get; set; }
    }

    public Kept? Find(ICachedPicture picture)
    {
        foreach (var kept in _kept)
            if (ReferenceEquals(kept.Picture, picture)) return kept;
        return null;
    }

    public Kept Add(ICachedPicture picture, RenderTexture2D target)
    {
        var kept = new Kept(picture, target);
        _kept.Add(kept);
        return kept;
    }

    public void DropUnused(long frame)
    {
        for (var i = _kept.Count - 1; i >= 0; i--)
        {
            if (frame - _kept[i].LastFrame <= UnusedFramesBeforeDrop) continue;
            Raylib_cs.Raylib.UnloadRenderTexture(_kept[i].Target);
            _kept.RemoveAt(i);
        }
    }

    public void DropAll()
    {
        foreach (var kept in _kept) Raylib_cs.Raylib.UnloadRenderTexture(kept.Target);
        _kept.Clear();
    }
}
