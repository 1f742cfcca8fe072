/*
 * Draws the game's icons as vector shapes, chosen by Shape and scaled to the rectangle they are
 * given. Draw derives a centre, a half size and a stroke width, and each case places its
 * primitives as fractions of them, with y growing downwards. Later primitives paint over earlier
 * ones, so the order within a case matters. Slanted outlines are filled with overlapping parallel
 * strokes. DrawFilledStar, DrawLane and Scaled serve single shapes, and no state is kept between
 * draws.
 */
using System.Numerics;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Screens.Style;

/// <summary>
/// Close comes first and so is the Shape of an icon that was given none. A new name also needs a
/// case in Draw, whose switch has no default and would draw nothing for it.
/// </summary>
public enum IconShape { Close, Play, Trophy, Cart, Vibration, Coin, Star, Back, Refresh, Lock, Balloon, Undo, Bomb, Rainbow, Medal, Gift, Plus, Crystal, Shuffle, Video, Gear }

/// <summary>An icon drawn from primitives in its rectangle, so the game needs no image files.</summary>
public sealed class Icon : Graphic
{
    public IconShape Shape { get; set; }
    /// <summary>Stroke width as a share of the icon's size.</summary>
    public float Stroke { get; set; } = 0.12f;

    /// <summary>
    /// Icons are laid over buttons and cards, so by default they leave presses to what lies behind.
    /// </summary>
    public Icon() => RaycastTarget = false;

    /// <summary>
    /// Paints the current Shape around the middle of the rectangle. Parts in a fixed palette colour
    /// are faded by alpha alone, so changing Color does not recolour them.
    /// </summary>
    public override void Draw(IRenderer renderer, in Rect rect, float alpha)
    {
        var c = Faded(Color, alpha);
        // The shorter side decides, so a shape keeps its proportions in an oblong rectangle: 100
        // by 60 gives size 60, s 30 and, at the default stroke, w 7.2.
        var size = MathF.Min(rect.Width, rect.Height);
        var o = rect.Center;
        var s = size * 0.5f;
        // The floor of 2 keeps small icons visible; at the default stroke it applies below a size
        // of about 17.
        var w = MathF.Max(2f, size * Stroke);
        switch (Shape)
        {
            case IconShape.Close:
                // Ends at 0.7 of the half size on both axes lie about 0.99 s from the centre, so
                // the cross fits a circle of radius s.
                renderer.DrawLine(o + new Vector2(-s, -s) * 0.7f, o + new Vector2(s, s) * 0.7f, w, c);
                renderer.DrawLine(o + new Vector2(-s, s) * 0.7f, o + new Vector2(s, -s) * 0.7f, w, c);
                break;
            case IconShape.Play:
                // Fills a triangle with upright strokes that shrink towards the right. They stand
                // 0.19 s apart and are 0.22 s wide, so no gaps show; dividing by 5 makes the sixth
                // stroke land on the tip.
                for (var i = 0; i < 6; i++)
                {
                    var t = i / 5f;
                    var x = o.X - s * 0.45f + t * s * 0.95f;
                    var half = s * 0.75f * (1f - t);
                    renderer.DrawLine(new Vector2(x, o.Y - half), new Vector2(x, o.Y + half), s * 0.22f, c);
                }
                break;
            case IconShape.Trophy:
                // Rectangles are given by top-left corner and size: the cup spans -0.8 s to 0.1 s,
                // the stem starts inside it at 0.05 s, and the foot starts where the stem ends at
                // 0.5 s.
                renderer.DrawRoundedRectangle(o + new Vector2(-s * 0.55f, -s * 0.8f), new Vector2(s * 1.1f, s * 0.9f), s * 0.4f, c);
                renderer.DrawRing(o + new Vector2(-s * 0.6f, -s * 0.4f), s * 0.18f, s * 0.3f, c);
                renderer.DrawRing(o + new Vector2(s * 0.6f, -s * 0.4f), s * 0.18f, s * 0.3f, c);
                renderer.DrawRectangle(o + new Vector2(-s * 0.12f, s * 0.05f), new Vector2(s * 0.24f, s * 0.45f), c);
                renderer.DrawRoundedRectangle(o + new Vector2(-s * 0.5f, s * 0.5f), new Vector2(s, s * 0.28f), s * 0.1f, c);
                break;
            case IconShape.Cart:
                // Two strokes make the handle and the slanted post, then come the basket and two
                // wheels of equal size below it.
                renderer.DrawLine(o + new Vector2(-s * 0.9f, -s * 0.6f), o + new Vector2(-s * 0.55f, -s * 0.6f), w, c);
                renderer.DrawLine(o + new Vector2(-s * 0.55f, -s * 0.6f), o + new Vector2(-s * 0.35f, s * 0.3f), w, c);
                renderer.DrawRoundedRectangle(o + new Vector2(-s * 0.45f, -s * 0.4f), new Vector2(s * 1.25f, s * 0.6f), s * 0.12f, c);
                renderer.DrawCircle(o + new Vector2(-s * 0.2f, s * 0.6f), s * 0.16f, c);
                renderer.DrawCircle(o + new Vector2(s * 0.55f, s * 0.6f), s * 0.16f, c);
                break;
            case IconShape.Vibration:
                // An upright outline with two bars on each side; the outer bars are shorter, 0.4 s
                // against 0.7 s, so the shaking seems to fade outwards.
                renderer.DrawRoundedRectangleOutline(o + new Vector2(-s * 0.35f, -s * 0.75f), new Vector2(s * 0.7f, s * 1.5f), s * 0.15f, w, c);
                renderer.DrawLine(o + new Vector2(-s * 0.6f, -s * 0.35f), o + new Vector2(-s * 0.6f, s * 0.35f), w, c);
                renderer.DrawLine(o + new Vector2(s * 0.6f, -s * 0.35f), o + new Vector2(s * 0.6f, s * 0.35f), w, c);
                renderer.DrawLine(o + new Vector2(-s * 0.85f, -s * 0.2f), o + new Vector2(-s * 0.85f, s * 0.2f), w, c);
                renderer.DrawLine(o + new Vector2(s * 0.85f, -s * 0.2f), o + new Vector2(s * 0.85f, s * 0.2f), w, c);
                break;
            case IconShape.Coin:
                // The dark disc stays visible as a rim because the coloured one covers just 0.8 of
                // its radius. The rim and the inner ring keep GoldDeep whatever Color is.
                renderer.DrawCircle(o, s, Faded(Palette.GoldDeep, alpha));
                renderer.DrawCircle(o, s * 0.8f, c);
                renderer.DrawRing(o, s * 0.45f, s * 0.58f, Faded(Palette.GoldDeep, alpha));
                break;
            case IconShape.Star:
                DrawFilledStar(renderer, o, s, c);
                break;
            case IconShape.Back:
                // Both strokes meet at -0.4 s on the middle line, which forms the chevron's point.
                renderer.DrawLine(o + new Vector2(s * 0.3f, -s * 0.7f), o + new Vector2(-s * 0.4f, 0), w, c);
                renderer.DrawLine(o + new Vector2(-s * 0.4f, 0), o + new Vector2(s * 0.3f, s * 0.7f), w, c);
                break;
            case IconShape.Refresh:
                // The stroke grows outwards from 0.6 s. At the default width of 0.24 s the ring
                // ends at 0.84 s, and a Stroke above 0.2 would take it past the half size.
                renderer.DrawRing(o, s * 0.6f, s * 0.6f + w, c);
                renderer.DrawLine(o + new Vector2(s * 0.45f, -s * 0.75f), o + new Vector2(s * 0.75f, -s * 0.35f), w, c);
                break;
            case IconShape.Lock:
                // The shackle is a whole ring; the body starts at -0.2 s and fills its lower part,
                // so an arch is left showing.
                renderer.DrawRing(o + new Vector2(0, -s * 0.3f), s * 0.3f, s * 0.3f + w, c);
                renderer.DrawRoundedRectangle(o + new Vector2(-s * 0.6f, -s * 0.2f), new Vector2(s * 1.2f, s * 0.95f), s * 0.15f, c);
                break;
            case IconShape.Balloon:
                // The string goes first so that the discs cover its upper end. It is half as thick
                // as a normal stroke, but at least 1.5. The small lower disc narrows the large one
                // towards the knot.
                renderer.DrawLine(o + new Vector2(0, s * 0.35f), o + new Vector2(s * 0.12f, s * 0.95f), MathF.Max(1.5f, w * 0.5f), c);
                renderer.DrawCircle(o + new Vector2(0, -s * 0.25f), s * 0.62f, c);
                renderer.DrawCircle(o + new Vector2(0, s * 0.22f), s * 0.3f, c);
                renderer.DrawCircle(o + new Vector2(-s * 0.22f, -s * 0.48f), s * 0.14f, Faded(Color.White.WithAlpha(0.55f), alpha));
                break;
            case IconShape.Undo:
                // A three-quarter turn, open at the top left, with its head pointing back.
                renderer.PushClip(o + new Vector2(-s, -s * 0.05f), new Vector2(s * 2, s * 1.1f));
                // The first clip keeps the ring's lower part across the full width, from -0.05 s
                // downwards.
                renderer.DrawRing(o + new Vector2(0, s * 0.15f), s * 0.55f - w * 0.5f, s * 0.55f + w * 0.5f, c);
                renderer.PopClip();
                // The second clip adds the upper right quarter. It reaches down to 0.2 s and so
                // overlaps the first, which avoids a seam. Each clip must be popped before the
                // next is pushed, or the two would cut each other.
                renderer.PushClip(o + new Vector2(0, -s), new Vector2(s, s * 1.2f));
                renderer.DrawRing(o + new Vector2(0, s * 0.15f), s * 0.55f - w * 0.5f, s * 0.55f + w * 0.5f, c);
                renderer.PopClip();
                // The ring's top lies at 0.15 s - 0.55 s = -0.4 s, so this stroke runs on from it
                // to the left, and the two after it form the arrowhead at its end.
                renderer.DrawLine(o + new Vector2(-s * 0.05f, -s * 0.4f), o + new Vector2(-s * 0.55f, -s * 0.4f), w, c);
                renderer.DrawLine(o + new Vector2(-s * 0.55f, -s * 0.4f), o + new Vector2(-s * 0.2f, -s * 0.75f), w, c);
                renderer.DrawLine(o + new Vector2(-s * 0.55f, -s * 0.4f), o + new Vector2(-s * 0.2f, -s * 0.05f), w, c);
                break;
            case IconShape.Bomb:
                // Body, neck and fuse take the icon's colour. The spark stays gold and the
                // highlight white, so those two stand out on a bomb of another colour.
                renderer.DrawCircle(o + new Vector2(-s * 0.1f, s * 0.15f), s * 0.7f, c);
                renderer.DrawRectangle(o + new Vector2(s * 0.2f, -s * 0.72f), new Vector2(s * 0.3f, s * 0.3f), c);
                renderer.DrawLine(o + new Vector2(s * 0.42f, -s * 0.65f), o + new Vector2(s * 0.7f, -s * 0.9f), MathF.Max(1.5f, w * 0.6f), c);
                renderer.DrawCircle(o + new Vector2(s * 0.78f, -s * 0.92f), s * 0.14f, Faded(Palette.Gold, alpha));
                renderer.DrawCircle(o + new Vector2(-s * 0.35f, -s * 0.1f), s * 0.15f, Faded(Color.White.WithAlpha(0.45f), alpha));
                break;
            case IconShape.Rainbow:
                // The bands are whole rings centred at 0.3 s, and the clip ends at 0.25 s, so just
                // their arches remain.
                renderer.PushClip(o + new Vector2(-s, -s), new Vector2(s * 2, s * 1.25f));
                // Each band's inner radius is the next one's outer radius, so they touch without
                // gaps. The colours are fixed: Color has no effect on this shape, just alpha.
                renderer.DrawRing(o + new Vector2(0, s * 0.3f), s * 0.72f, s * 0.95f, Faded(Palette.Coral, alpha));
                renderer.DrawRing(o + new Vector2(0, s * 0.3f), s * 0.5f, s * 0.72f, Faded(Palette.Gold, alpha));
                renderer.DrawRing(o + new Vector2(0, s * 0.3f), s * 0.28f, s * 0.5f, Faded(Palette.Mint, alpha));
                renderer.DrawRing(o + new Vector2(0, s * 0.3f), s * 0.08f, s * 0.28f, Faded(Palette.Sky, alpha));
                renderer.PopClip();
                break;
            case IconShape.Medal:
            {
                // The ribbons take the disc's brightness, so a darkened medal darkens whole.
                var k = MathF.Max(c.R, MathF.Max(c.G, c.B));
                var centre = o + new Vector2(0, s * 0.3f);
                // Drawn before the disc, whose top is at 0.3 s - 0.62 s = -0.32 s, so the ribbons'
                // lower ends at -0.2 s disappear behind it. With a strongest channel of 0.5 in c,
                // the ribbons get half their brightness.
                renderer.DrawLine(o + new Vector2(-s * 0.45f, -s * 0.95f), o + new Vector2(-s * 0.1f, -s * 0.2f), w * 1.6f, Scaled(Palette.Coral, k, c.A));
                renderer.DrawLine(o + new Vector2(s * 0.45f, -s * 0.95f), o + new Vector2(s * 0.1f, -s * 0.2f), w * 1.6f, Scaled(Palette.Sky, k, c.A));
                renderer.DrawCircle(centre, s * 0.62f, c.Shade(-0.25f));
                renderer.DrawCircle(centre, s * 0.54f, c);
                renderer.DrawRing(centre, s * 0.34f, s * 0.42f, c.Shade(-0.2f));
                // Uses c.A because the fade is already part of it.
                renderer.DrawCircle(centre + new Vector2(-s * 0.2f, -s * 0.22f), s * 0.09f, Color.White.WithAlpha(0.55f * c.A));
                break;
            }
            case IconShape.Gift:
                // The lid ends at 0.05 s and the box starts at 0.1 s, which leaves a thin slit
                // between them. The coral ribbon is drawn afterwards so that it runs over both and
                // bridges the slit; two rings on top make the bow.
                renderer.DrawRoundedRectangle(o + new Vector2(-s * 0.75f, -s * 0.35f), new Vector2(s * 1.5f, s * 0.4f), s * 0.08f, c);
                renderer.DrawRoundedRectangle(o + new Vector2(-s * 0.62f, s * 0.1f), new Vector2(s * 1.24f, s * 0.8f), s * 0.08f, c);
                renderer.DrawRectangle(o + new Vector2(-s * 0.12f, -s * 0.35f), new Vector2(s * 0.24f, s * 1.25f), Faded(Palette.Coral, alpha));
                renderer.DrawRing(o + new Vector2(-s * 0.3f, -s * 0.58f), s * 0.1f, s * 0.24f, c);
                renderer.DrawRing(o + new Vector2(s * 0.3f, -s * 0.58f), s * 0.1f, s * 0.24f, c);
                break;
            case IconShape.Plus:
                // Half as thick again as a normal stroke, so that the two bars carry enough
                // weight.
                renderer.DrawLine(o + new Vector2(-s * 0.7f, 0), o + new Vector2(s * 0.7f, 0), w * 1.5f, c);
                renderer.DrawLine(o + new Vector2(0, -s * 0.7f), o + new Vector2(0, s * 0.7f), w * 1.5f, c);
                break;
            case IconShape.Crystal:
                // A cut gem: a wide crown over a tapering pavilion, drawn in horizontal strokes.
                for (var i = 0; i < 8; i++)
                {
                    // Runs from 0 at the top stroke to 1 at the bottom one. The strokes are 0.2 s
                    // apart and 0.22 s thick, so they overlap slightly.
                    var t = i / 7f;
                    var y = o.Y - s * 0.55f + t * s * 1.4f;
                    // Widens over the first 0.3 and then tapers: the half width is 0.55 s at the
                    // top, about 0.84 s at the third stroke, 0.74 s at the fourth and 0.05 s at
                    // the last, which keeps the point from vanishing.
                    var half = t < 0.3f ? s * (0.55f + t) : s * 0.85f * (1f - (t - 0.3f) / 0.7f) + s * 0.05f;
                    renderer.DrawLine(new Vector2(o.X - half, y), new Vector2(o.X + half, y), s * 0.22f, c);
                }
                renderer.DrawLine(o + new Vector2(-s * 0.3f, -s * 0.45f), o + new Vector2(0, -s * 0.2f), MathF.Max(1.5f, w * 0.4f), Faded(Color.White.WithAlpha(0.6f), alpha));
                break;
            case IconShape.Shuffle:
                // Two crossing lanes, each straight at both ends, each ending in an arrowhead to the right.
                DrawLane(renderer, o, s, w, c, startY: 0.5f);
                DrawLane(renderer, o, s, w, c, startY: -0.5f);
                break;
            case IconShape.Video:
                renderer.DrawRoundedRectangle(o + new Vector2(-s * 0.85f, -s * 0.5f), new Vector2(s * 1.2f, s), s * 0.15f, c);
                // The lens is a wedge of four upright strokes whose half height grows from 0.12 s
                // to 0.45 s to the right. Their spacing of 0.15 s is less than their width of 0.16
                // s, so it looks solid.
                for (var i = 0; i < 4; i++)
                {
                    var t = i / 3f;
                    var half = s * 0.12f + t * s * 0.33f;
                    var x = o.X + s * 0.4f + t * s * 0.45f;
                    renderer.DrawLine(new Vector2(x, o.Y - half), new Vector2(x, o.Y + half), s * 0.16f, c);
                }
                break;
            case IconShape.Gear:
                // Eight square teeth round a wheel with a hole in its middle.
                for (var i = 0; i < 8; i++)
                {
                    // Steps of 45 degrees, which spread the eight teeth evenly round the circle.
                    var a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Teeth start at 0.5 s, inside the wheel's outer radius of 0.68 s, so they
                    // join it without a gap and stand out by 0.24 s.
                    renderer.DrawLine(o + d * s * 0.5f, o + d * s * 0.92f, s * 0.3f, c);
                }
                renderer.DrawRing(o, s * 0.26f, s * 0.68f, c);
                break;
        }
    }

    // Five points filled the way the play triangle is: strokes across each point, narrowing to its tip,
    // around the inner pentagon's circle.
    private static void DrawFilledStar(IRenderer renderer, Vector2 centre, float radius, Color color)
    {
        const int strokesPerPoint = 5;
        // Radius of the inner corners. The base of a point is a side of the inner pentagon: its
        // middle lies inner * cos 36° from the centre and half its length is inner * sin 36°. For
        // a radius of 100 that gives 36.4 and 26.5, which leaves a point 63.6 long.
        var inner = radius * 0.45f;
        var baseDistance = inner * MathF.Cos(MathF.PI / 5f);
        var baseHalfWidth = inner * MathF.Sin(MathF.PI / 5f);
        var length = radius - baseDistance;
        // Slightly larger than the circle that touches the pentagon's sides, so it runs under the
        // first strokes and hides the seam.
        renderer.DrawCircle(centre, baseDistance * 1.04f, color);
        for (var i = 0; i < 5; i++)
        {
            // Points are 72 degrees apart, and the -90 turns the first one straight up because y
            // grows downwards.
            var angle = (i * 72f - 90f) * (MathF.PI / 180f);
            var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var across = new Vector2(-along.Y, along.X);
            for (var k = 0; k < strokesPerPoint; k++)
            {
                // Takes the middle of each fifth of the point: 0.1, 0.3, 0.5, 0.7 and 0.9.
                var t = (k + 0.5f) / strokesPerPoint;
                var middle = centre + along * (baseDistance + t * length);
                // The added 0.02 of the radius keeps the tip from thinning out: at radius 100 the
                // half width goes from about 25.8 at the first stroke to 4.6 at the last.
                var half = baseHalfWidth * (1f - t) + radius * 0.02f;
                // Each stroke is a tenth thicker than its share of the length, so neighbours
                // overlap.
                renderer.DrawLine(middle - across * half, middle + across * half, length / strokesPerPoint * 1.1f, color);
            }
        }
    }

    /// <summary>
    /// Draws one lane from left to right: level, slanting across the middle line, then level again
    /// at the mirrored height. startY is a share of s, positive for a start below the middle.
    /// </summary>
    private static void DrawLane(IRenderer renderer, Vector2 o, float s, float w, Color c, float startY)
    {
        var endY = -startY;
        renderer.DrawLine(o + new Vector2(-s * 0.85f, s * startY), o + new Vector2(-s * 0.35f, s * startY), w, c);
        renderer.DrawLine(o + new Vector2(-s * 0.35f, s * startY), o + new Vector2(s * 0.25f, s * endY), w, c);
        renderer.DrawLine(o + new Vector2(s * 0.25f, s * endY), o + new Vector2(s * 0.8f, s * endY), w, c);
        // Both barbs start at the tip at 0.85 s, a little beyond the shaft's end, and run back 0.3
        // s while spreading 0.28 s up and down.
        renderer.DrawLine(o + new Vector2(s * 0.85f, s * endY), o + new Vector2(s * 0.55f, s * (endY - 0.28f)), w, c);
        renderer.DrawLine(o + new Vector2(s * 0.85f, s * endY), o + new Vector2(s * 0.55f, s * (endY + 0.28f)), w, c);
    }

    /// <summary>
    /// Multiplies the colour channels by brightness and the colour's own alpha by the given one.
    /// The medal passes an alpha that is already faded, so it must not be faded again.
    /// </summary>
    private static Color Scaled(Color color, float brightness, float alpha) =>
        new(color.R * brightness, color.G * brightness, color.B * brightness, color.A * alpha);
}
