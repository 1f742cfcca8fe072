using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The play field behind the ring: a deep gradient and a soft round table under the ring. It only
/// changes with the field's projection, so the renderer keeps it as a picture. The ring's groove,
/// while it holds still, is kept in a second picture with it, so a steady frame blends it no more.
/// </summary>
public sealed class PlayFieldBackdrop : DrawableComponent, ICachedPicture
{
    private static readonly Color Top = Color.FromHex("#1B1640");
    private static readonly Color Bottom = Color.FromHex("#3A2370");
    private static readonly Color Table = Color.FromHex("#2A2158");
    private readonly WithGroove _withGroove;
    private Vector2 _size = new(1080, 1920);

    public PlayFieldBackdrop() => _withGroove = new WithGroove(this);

    public Vector2 Position => Vector2.Zero;
    public Vector2 Size => _size;
    public int Version => HashCode.Combine(_size, PlayFieldProjection.ScreenCenter, PlayFieldProjection.PixelsPerUnit);

    /// <summary>The groove painted into the picture, or none while it moves (its track draws it then).</summary>
    public RingTrack.Groove? Groove { get; set; }

    public override void Draw(IRenderer renderer)
    {
        _size = renderer.ReferenceSize;
        renderer.DrawCached(Groove is null ? this : _withGroove);
    }

    public void Paint(IRenderer renderer)
    {
        renderer.DrawRectangleGradientV(Vector2.Zero, _size, Top, Bottom);
        var center = PlayFieldProjection.ScreenCenter;
        var table = PlayFieldProjection.ToPixels(2.55f);
        renderer.DrawCircle(center, table, Table.Shade(-0.2f).WithAlpha(0.55f));
        renderer.DrawCircleGradient(center, table * 0.97f, Table.Shade(0.08f), Table);
    }

    private sealed class WithGroove(PlayFieldBackdrop plain) : ICachedPicture
    {
        public Vector2 Position => plain.Position;
        public Vector2 Size => plain.Size;
        public int Version => HashCode.Combine(plain.Version, plain.Groove);

        public void Paint(IRenderer renderer)
        {
            plain.Paint(renderer);
            plain.Groove?.Paint(renderer);
        }
    }
}
