/*
 * Paints small country flags from simple shapes. FlagImage.Draw sets up a FlagCanvas for the
 * wanted place and size, lets the subclass paint, and adds the outline last. The simple band and
 * cross flags take their colours as arguments, while the others hold their own design. Bands are
 * placed in flag units (x 0 to 1.5, y 0 to 1), and emblems through a BadgePen whose origin is the
 * emblem's centre. Later shapes cover earlier ones, so the order within Paint matters. StarShape
 * supplies the points for stars and wheel spokes, computed once into static fields.
 */
using System.Numerics;
using RingMerge.Engine.Rendering;
using static RingMerge.Game.Leaderboards.Identity.Art.IdentityColors;

namespace RingMerge.Game.Leaderboards.Identity.Art;

/// <summary>A country flag: painted in flag units, then outlined.</summary>
internal abstract class FlagImage : IBadgeImage
{
    /// <summary>
    /// The size is the flag's width, and its height is size / 1.5: a size of 150 gives a flag 100
    /// high, starting 75 left of the centre and 50 above it.
    /// </summary>
    public void Draw(IRenderer renderer, Vector2 center, float size)
    {
        var flag = new FlagCanvas(renderer, center, size);
        Paint(flag);
        // Drawn after painting, because the fills reach the flag's edge and would cover the
        // border.
        flag.Outline();
    }

    /// <summary>
    /// Paints the whole field and any emblem. Nothing clips the result, so shapes must keep within
    /// the flag by their own coordinates.
    /// </summary>
    protected abstract void Paint(FlagCanvas flag);
}

/// <summary>Three equal bands, across or upright.</summary>
internal sealed class TricolourFlag(bool horizontal, Color first, Color second, Color third) : FlagImage
{
    protected override void Paint(FlagCanvas flag)
    {
        // The first colour is the top band when horizontal, otherwise the band at the hoist, on
        // the left.
        if (horizontal) flag.HorizontalBands(first, second, third);
        else flag.VerticalBands(first, second, third);
    }
}

/// <summary>Two equal bands across.</summary>
internal sealed class BicolourFlag(Color top, Color bottom) : FlagImage
{
    protected override void Paint(FlagCanvas flag)
    {
        // Each half touches two of the flag's corners and gets those rounded by Region, while the
        // edge shared at 0.5 stays square.
        flag.Region(0, 0, FlagCanvas.Width, 0.5f, top);
        flag.Region(0, 0.5f, FlagCanvas.Width, 1, bottom);
    }
}

/// <summary>A cross set towards the hoist.</summary>
internal sealed class NordicCrossFlag(Color field, Color cross) : FlagImage
{
    protected override void Paint(FlagCanvas flag)
    {
        flag.Fill(field);
        // Both arms are 0.2 thick. The upright is centred on x 0.5, a third of the width, and the
        // crossbar on half the height.
        flag.Region(0, 0.4f, FlagCanvas.Width, 0.6f, cross);
        flag.Region(0.4f, 0, 0.6f, 1, cross);
    }
}

/// <summary>
/// Thirteen stripes with a canton of dots in place of stars.
/// </summary>
internal sealed class StarsAndStripesFlag : FlagImage
{
    private const int Stripes = 13;
    private const float CantonWidth = 0.66f;
    /// <summary>
    /// Seven stripes high, about 0.538, so the canton's lower edge falls exactly on a stripe
    /// boundary.
    /// </summary>
    private const float CantonHeight = 7f / Stripes;

    protected override void Paint(FlagCanvas flag)
    {
        flag.Fill(FlagRed);
        // The first and last stripes are red, so every white one lies inside the flag.
        for (var stripe = 1; stripe < Stripes; stripe += 2)
            flag.Region(0, stripe / (float)Stripes, FlagCanvas.Width, (stripe + 1) / (float)Stripes, Snow);
        // The canton has to follow the stripes, which run the full width beneath it.
        flag.Region(0, 0, CantonWidth, CantonHeight, FlagNavy);
        for (var row = 0; row < 5; row++)
        {
            // Rows alternate between four and three dots, 4 + 3 + 4 + 3 + 4 = 18 in all, spaced a
            // sixth of the canton's height apart.
            var count = row % 2 == 0 ? 4 : 3;
            var y = CantonHeight * (row + 1) / 6;
            for (var column = 0; column < count; column++)
            {
                // Odd rows shift by half a column, so their dots fall between those above: row 0
                // has x 0.132, 0.264, 0.396 and 0.528, row 1 has 0.198, 0.33 and 0.462.
                var x = CantonWidth * (column + 1 + (row % 2 == 0 ? 0 : 0.5f)) / 5;
                flag.Pen(x, y).Circle(0, 0, 0.028f, Snow);
            }
        }
    }
}

/// <summary>
/// Diagonals first, then the upright cross over them, each in white before red.
/// </summary>
internal sealed class UnionFlag : FlagImage
{
    private const float WhiteDiagonal = 0.2f;

    protected override void Paint(FlagCanvas flag)
    {
        flag.Fill(FlagNavy);
        // Both white diagonals precede the red ones; otherwise the second white line would cut
        // through the first red one where they cross.
        flag.Diagonal(falling: true, WhiteDiagonal, WhiteDiagonal, Snow);
        flag.Diagonal(falling: false, WhiteDiagonal, WhiteDiagonal, Snow);
        // The red lines pass the white width as widest, so they get the same inset, 0.75 * 0.2 +
        // 0.6 * 0.08 = 0.198, and end level with the white.
        flag.Diagonal(falling: true, 0.07f, WhiteDiagonal, FlagRed);
        flag.Diagonal(falling: false, 0.07f, WhiteDiagonal, FlagRed);
        // The white cross is 0.34 thick and the red one 0.2, with the same centre lines, which
        // leaves a white border of 0.07 on each side.
        flag.Region(0, 0.33f, FlagCanvas.Width, 0.67f, Snow);
        flag.Region(0.58f, 0, 0.92f, 1, Snow);
        flag.Region(0, 0.4f, FlagCanvas.Width, 0.6f, FlagRed);
        flag.Region(0.65f, 0, 0.85f, 1, FlagRed);
    }
}

/// <summary>
/// Gold fills the middle half of the height, and the emblem sits towards the hoist.
/// </summary>
internal sealed class SpainFlag : FlagImage
{
    protected override void Paint(FlagCanvas flag)
    {
        flag.Fill(FlagRed);
        flag.Region(0, 0.25f, FlagCanvas.Width, 0.75f, FlagGold);
        // The arms, reduced to a crowned shield.
        var pen = flag.Pen(0.48f, 0.5f);
        // Box positions are centres relative to the pen. The crown ends at y -0.11 and the shield
        // starts at -0.09, so a thin line of gold parts them.
        pen.Box(0, -0.14f, 0.16f, 0.06f, 0.02f, Ball(5).Shade(-0.3f));
        pen.Box(0, 0.02f, 0.18f, 0.22f, 0.06f, FlagRed.Shade(-0.15f));
        pen.Box(0, 0.02f, 0.08f, 0.1f, 0.03f, FlagGold.Shade(-0.1f));
    }
}

/// <summary>
/// The crescent is a white disc with a smaller red one laid over it.
/// </summary>
internal sealed class CrescentFlag : FlagImage
{
    /// <summary>
    /// A star is not convex, so it is kept as convex pieces that are filled one by one.
    /// </summary>
    private static readonly Vector2[][] Star = StarShape.Pieces(0.38f);

    protected override void Paint(FlagCanvas flag)
    {
        flag.Fill(FlagRed);
        var pen = flag.Pen(0.62f, 0.5f);
        pen.Circle(0, 0, 0.25f, Snow);
        // Shifting the red disc right by 0.06 leaves white 0.11 thick on the left. On the right it
        // reaches 0.26, past the white disc's 0.25, so the crescent opens there.
        pen.Circle(0.06f, 0, 0.2f, FlagRed);
        foreach (var piece in Star) pen.Shape(piece, 0.36f, 0, 0.13f, Snow);
    }
}

internal sealed class RisingSunFlag : FlagImage
{
    protected override void Paint(FlagCanvas flag)
    {
        flag.Fill(Snow);
        // The disc's diameter is 0.6 of the flag's height.
        flag.Pen(FlagCanvas.Width / 2, 0.5f).Circle(0, 0, 0.3f, FlagRed.Shade(-0.05f));
    }
}

/// <summary>
/// A two-coloured disc in the middle with a group of three bars towards each corner.
/// </summary>
internal sealed class TaegeukFlag : FlagImage
{
    private static readonly Color Red = FlagRed.Shade(-0.05f);
    private static readonly Color Blue = FlagNavy;
    private static readonly Color Bars = Ink;
    // Each corner's three bars, the innermost first: broken or whole.
    private static readonly (Vector2 Direction, bool[] Broken)[] Trigrams =
    [
        (Vector2.Normalize(new Vector2(-1.5f, -1)), [false, false, false]),
        (Vector2.Normalize(new Vector2(1.5f, 1)), [true, true, true]),
        (Vector2.Normalize(new Vector2(1.5f, -1)), [true, false, true]),
        (Vector2.Normalize(new Vector2(-1.5f, 1)), [false, true, false]),
    ];

    protected override void Paint(FlagCanvas flag)
    {
        flag.Fill(Snow);
        var pen = flag.Pen(FlagCanvas.Width / 2, 0.5f);
        pen.Circle(0, 0, 0.25f, Blue);
        // The red half covers y -0.25 to 0. Its upper corners lie about 0.354 from the centre,
        // within the ring's outer radius of 0.4, so the ring drawn next hides them fully.
        pen.Box(0, -0.125f, 0.5f, 0.25f, 0, Red);
        // The red half was laid as a box: the field's colour cuts it back to the disc.
        pen.Ring(0, 0, 0.25f, 0.4f, Snow);
        // Two half-size discs bend the straight border into an S: red dips below it on the left,
        // and blue rises above it on the right.
        pen.Circle(-0.125f, 0, 0.125f, Red);
        pen.Circle(0.125f, 0, 0.125f, Blue);
        // The bars must follow the white ring: the innermost begins at 0.4 - 0.02 = 0.38, inside
        // the ring's reach.
        foreach (var (direction, broken) in Trigrams) DrawTrigram(pen, direction, broken);
    }

    /// <summary>
    /// Lays the bars at right angles to direction, a unit vector from the centre, at distances 0.4,
    /// 0.465 and 0.53. Each is 0.24 long and 0.04 thick, which leaves 0.025 between neighbours.
    /// </summary>
    private static void DrawTrigram(BadgePen pen, Vector2 direction, bool[] broken)
    {
        var across = new Vector2(-direction.Y, direction.X);
        for (var bar = 0; bar < broken.Length; bar++)
        {
            var middle = direction * (0.4f + bar * 0.065f);
            var from = middle - across * 0.12f;
            var to = middle + across * 0.12f;
            if (!broken[bar]) pen.Line(from.X, from.Y, to.X, to.Y, 0.04f, Bars);
            else
            {
                // Half the break: the two pieces stop 0.02 either side of the middle, so each is
                // 0.1 long.
                var gap = across * 0.02f;
                pen.Line(from.X, from.Y, middle.X - gap.X, middle.Y - gap.Y, 0.04f, Bars);
                pen.Line(middle.X + gap.X, middle.Y + gap.Y, to.X, to.Y, 0.04f, Bars);
            }
        }
    }
}

internal sealed class DiamondFlag : FlagImage
{
    /// <summary>
    /// Corners in order round the outline; they stay 0.13 from the flag's sides and 0.11 from its
    /// top and bottom.
    /// </summary>
    private static readonly Vector2[] Diamond = [new(-0.62f, 0), new(0, -0.39f), new(0.62f, 0), new(0, 0.39f)];

    protected override void Paint(FlagCanvas flag)
    {
        flag.Fill(FlagGreen);
        var pen = flag.Pen(FlagCanvas.Width / 2, 0.5f);
        pen.Shape(Diamond, FlagGold);
        pen.Circle(0, 0, 0.21f, FlagNavy);
        // The end points lie about 0.206 and 0.204 from the centre, just within the disc's radius
        // of 0.21, so the band spans it.
        pen.Line(-0.2f, -0.05f, 0.2f, 0.04f, 0.04f, Snow);
    }
}

/// <summary>
/// The leaf is assembled from overlapping convex parts, because the fill would bridge the notches
/// of a single outline.
/// </summary>
internal sealed class MapleLeafFlag : FlagImage
{
    private static readonly Vector2[] Spike = [new(0, -1), new(0.24f, -0.5f), new(0.2f, 0.45f), new(-0.2f, 0.45f), new(-0.24f, -0.5f)];
    /// <summary>
    /// Right-hand lobes only; drawing them mirrored gives the left. They start at x 0.1, inside the
    /// spike, so no gap shows between the parts.
    /// </summary>
    private static readonly Vector2[] UpperLobe = [new(0.1f, -0.2f), new(0.62f, -0.46f), new(0.98f, -0.5f), new(0.72f, 0.12f), new(0.1f, 0.4f)];
    private static readonly Vector2[] LowerLobe = [new(0.1f, 0.12f), new(0.72f, 0.1f), new(0.58f, 0.42f), new(0.1f, 0.56f)];

    protected override void Paint(FlagCanvas flag)
    {
        flag.Fill(Snow);
        flag.Region(0, 0, FlagCanvas.Width / 4, 1, FlagRed);
        flag.Region(FlagCanvas.Width * 3 / 4, 0, FlagCanvas.Width, 1, FlagRed);
        // After scaling, one unit is 0.32 of the flag's height. The widest lobe reaches 0.98 *
        // 0.32 = 0.31 from the middle, clear of the red side bands, which begin at 0.375.
        var leaf = flag.Pen(FlagCanvas.Width / 2, 0.48f).Scaled(0.32f);
        leaf.Shape(Spike, FlagRed);
        leaf.Shape(UpperLobe, FlagRed);
        leaf.Shape(UpperLobe, FlagRed, mirrored: true);
        leaf.Shape(LowerLobe, FlagRed);
        leaf.Shape(LowerLobe, FlagRed, mirrored: true);
        leaf.Line(0, 0.3f, 0, 0.95f, 0.09f, FlagRed);
    }
}

/// <summary>
/// Three bands with a twelve-spoked wheel; its radius of 0.15 fits the middle band, whose half
/// height is about 0.167.
/// </summary>
internal sealed class WheelFlag : FlagImage
{
    private static readonly Vector2[] Spokes = StarShape.Directions(12, 0);

    protected override void Paint(FlagCanvas flag)
    {
        flag.HorizontalBands(FlagSaffron, Snow, FlagGreen.Shade(-0.05f));
        var pen = flag.Pen(FlagCanvas.Width / 2, 0.5f);
        pen.Ring(0, 0, 0.12f, 0.15f, FlagNavy);
        // Spokes end at 0.13, between the rim's inner 0.12 and outer 0.15, so they join it without
        // poking through. The hub, drawn next, covers the point where they meet.
        foreach (var spoke in Spokes) pen.Line(0, 0, spoke.X * 0.13f, spoke.Y * 0.13f, 0.018f, FlagNavy);
        pen.Circle(0, 0, 0.035f, FlagNavy);
    }
}

/// <summary>
/// The emblem's outer radius of 0.15 fits the white band, which extends 0.25 either side of the
/// middle.
/// </summary>
internal sealed class EagleFlag : FlagImage
{
    private static readonly Color Eagle = Color.FromHex("#8D5A3B");
    private static readonly Color EagleHead = Color.FromHex("#5E3A24");

    protected override void Paint(FlagCanvas flag)
    {
        flag.VerticalBands(FlagGreen.Shade(-0.1f), Snow, FlagRed);
        // The arms, reduced to a wreathed eagle's disc.
        var pen = flag.Pen(FlagCanvas.Width / 2, 0.5f);
        pen.Ring(0, 0.02f, 0.11f, 0.15f, FlagGreen.Shade(-0.1f));
        // The disc sits slightly higher than the wreath and follows it, so it overlaps the
        // wreath's inner edge at the top.
        pen.Circle(0, -0.01f, 0.1f, Eagle);
        pen.Circle(0.03f, -0.06f, 0.035f, EagleHead);
    }
}

/// <summary>The flag of every code with no flag of its own: a plain globe.</summary>
internal sealed class GlobeFlag : FlagImage
{
    private static readonly Color Field = Color.FromHex("#8FA3B8");
    private static readonly Color Lines = Snow.WithAlpha(0.9f);

    protected override void Paint(FlagCanvas flag)
    {
        flag.Fill(Field);
        var pen = flag.Pen(FlagCanvas.Width / 2, 0.5f);
        const float radius = 0.33f;
        pen.Ring(0, 0, radius - 0.045f, radius, Lines);
        pen.Line(-radius, 0, radius, 0, 0.035f, Lines);
        pen.Line(0, -radius, 0, radius, 0.035f, Lines);
        // Circles of latitude: chords at a third of the way up and down.
        var half = MathF.Sqrt(radius * radius - 0.16f * 0.16f);
        pen.Line(-half, -0.16f, half, -0.16f, 0.03f, Lines);
        pen.Line(-half, 0.16f, half, 0.16f, 0.03f, Lines);
        pen.Ring(0, 0, radius * 0.5f, radius * 0.5f + 0.035f, Lines);
    }
}

/// <summary>Five-pointed stars and evenly spread directions.</summary>
internal static class StarShape
{
    /// <summary><paramref name="count"/> unit directions, the first at <paramref name="startAngle"/> (radians, clockwise on screen from the right).</summary>
    public static Vector2[] Directions(int count, float startAngle)
    {
        var directions = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            // Steps by a full turn / count. With count 5 and a start of -π/2 the first direction
            // is (0, -1), straight up, and the next is 72 degrees clockwise.
            var angle = startAngle + i * MathF.Tau / count;
            directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return directions;
    }

    /// <summary>A star of radius 1, point up, as convex pieces: its inner pentagon and five points.</summary>
    public static Vector2[][] Pieces(float innerRadius)
    {
        var outer = Directions(5, -MathF.PI / 2);
        // The inner corners are turned by 36 degrees, half of a 72-degree step, so each lies
        // midway between two tips.
        var inner = Directions(5, -MathF.PI / 2 + MathF.PI / 5);
        var pieces = new Vector2[6][];
        pieces[0] = inner.Select(direction => direction * innerRadius).ToArray();
        for (var i = 0; i < 5; i++)
            pieces[i + 1] = [outer[i], inner[i] * innerRadius, inner[(i + 4) % 5] * innerRadius];
        return pieces;
    }
}
