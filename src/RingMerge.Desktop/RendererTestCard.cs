/*
 * Paints one fixed page that exercises the renderer's gradients, circles, rings, rounded boxes,
 * lines and text. AddTo sets the backdrop and adds the component to the host's scene; Draw then
 * works down the page. Most positions are plain numbers laid out for a page 1080 wide, with 540 as
 * its middle.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;

namespace RingMerge.Desktop;

/// <summary>
/// A fixed picture of every kind of shape and text the renderer draws, to check by eye that
/// circles stay round, edges stay smooth and labels stay crisp at the window's scale.
/// </summary>
public sealed class RendererTestCard : DrawableComponent
{
    private static readonly Color Ink = Color.FromHex("#F4F1EA");
    private static readonly Color Accent = Color.FromHex("#FF7A59");
    private static readonly Color Teal = Color.FromHex("#2EC4B6");
    private static readonly Color Navy = Color.FromHex("#1D2B53");
    private static readonly float[] CircleRadii = [6, 14, 30, 60, 110];

    public static void AddTo(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.ClearColor = Navy;
        host.Scene.Create("Renderer test card").AddComponent<RendererTestCard>();
    }

    public override void Draw(IRenderer renderer)
    {
        var size = renderer.ReferenceSize;
        // The gradient ends in the backdrop's colour, so no seam should show at y 260.
        renderer.DrawRectangleGradientV(Vector2.Zero, new Vector2(size.X, 260), Teal, Navy);
        renderer.DrawText("RingMerge 2048", new Vector2(size.X / 2, 70), 120, Ink, TextAlign.Center);

        var x = 80f;
        foreach (var radius in CircleRadii)
        {
            renderer.DrawCircle(new Vector2(x + radius, 420), radius, Accent);
            // Leaves 40 between neighbouring edges whatever the radius: x runs 80, 132, 200, 300,
            // 460.
            x += radius * 2 + 40;
        }

        renderer.DrawCircleGradient(new Vector2(300, 760), 200, Color.White, Teal);
        renderer.DrawRing(new Vector2(780, 760), 150, 200, Accent);
        renderer.DrawCircle(new Vector2(780, 760), 90, Ink);
        renderer.DrawText("8", new Vector2(780, 700), 120, Accent, TextAlign.Center);

        renderer.DrawRoundedRectangle(new Vector2(90, 1040), new Vector2(900, 180), 48, Teal);
        renderer.DrawRoundedRectangleOutline(new Vector2(90, 1040), new Vector2(900, 180), 48, 10, Ink);
        renderer.DrawText("PLAY", new Vector2(540, 1080), 100, Ink, TextAlign.Center);

        // Starts are 18 apart and ends 30 apart, so each line has its own slope, from rising 40 to
        // falling 20, while the thickness grows from 1 to 11.
        for (var i = 0; i < 6; i++)
            renderer.DrawLine(new Vector2(90, 1300 + i * 18), new Vector2(990, 1260 + i * 30), 1 + i * 2, Ink);

        var label = "Left aligned, measured";
        var measured = renderer.MeasureText(label, 56);
        // The box shares the label's corner and size 56, so a wrong measurement shows as a box
        // that does not fit the text.
        renderer.DrawRectangle(new Vector2(90, 1500), measured, Accent.WithAlpha(0.35f));
        renderer.DrawText(label, new Vector2(90, 1500), 56, Ink);
        // These accented letters lie in the Latin-1 range that FontLocator.Codepoints asks for.
        renderer.DrawText("Right aligned · Ñandú é", new Vector2(990, 1600), 48, Ink, TextAlign.Right);
        renderer.DrawText("small text stays crisp 0123456789", new Vector2(540, 1700), 32, Ink, TextAlign.Center);
        renderer.DrawRectangle(new Vector2(0, size.Y - 12), new Vector2(size.X, 12), Accent);
    }
}
