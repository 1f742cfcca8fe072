using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The play field behind the ring: a deep gradient and a soft round table under the ring.
/// </summary>
public sealed class PlayFieldBackdrop : DrawableComponent
{
    private static readonly Color Top = Color.FromHex("#1B1640");
    private static readonly Color Bottom = Color.FromHex("#3A2370");
    private static readonly Color Table = Color.FromHex("#2A2158");

    public override void Draw(IRenderer renderer)
    {
        var size = renderer.ReferenceSize;
        renderer.DrawRectangleGradientV(Vector2.Zero, size, Top, Bottom);
        var center = PlayFieldProjection.ScreenCenter;
        var table = PlayFieldProjection.ToPixels(2.55f);
        renderer.DrawCircle(center, table, Table.Shade(-0.2f).WithAlpha(0.55f));
        renderer.DrawCircleGradient(center, table * 0.97f, Table.Shade(0.08f), Table);
    }
}
