/*
 * Draws the animal faces that players can wear as icons, each built from a few circles, boxes,
 * lines and convex outlines. CreateAll makes one object per animal; each passes its badge colour
 * to the RoundBadgeIcon base and overrides DrawFace to paint the face through a BadgePen.
 * Coordinates are in the pen's units, with (0, 0) at the badge's centre and y growing downwards.
 * Later shapes cover earlier ones, so the order of calls in DrawFace is part of the picture. The
 * helpers for eyes, cheeks, sides and circle points are shared by the nested classes, whose
 * colours and outlines are static and read again at each drawing.
 */
using System.Numerics;
using RingMerge.Engine.Rendering;
using static RingMerge.Game.Leaderboards.Identity.Art.IdentityColors;

namespace RingMerge.Game.Leaderboards.Identity.Art;

/// <summary>The twelve player icons, in the order their indexes are stored.</summary>
internal static class AnimalIcons
{
    /// <summary>
    /// A position in this array is an icon's index: 0 is the cat and 11 the pig. Moving or removing
    /// an entry would give an already stored index another picture, so an addition belongs at the
    /// end. Each call builds new objects.
    /// </summary>
    public static IBadgeImage[] CreateAll() =>
    [
        new CatIcon(), new DogIcon(), new BearIcon(), new PandaIcon(), new FoxIcon(), new FrogIcon(),
        new OwlIcon(), new PenguinIcon(), new RabbitIcon(), new MouseIcon(), new LionIcon(), new PigIcon(),
    ];

    /// <summary>
    /// Draws two ink discs at -spread and +spread, then a highlight on each. The discs must come
    /// first or they would hide the highlights.
    /// </summary>
    private static void Eyes(BadgePen pen, float spread, float y, float radius)
    {
        pen.Circle(-spread, y, radius, Ink);
        pen.Circle(spread, y, radius, Ink);
        // Both highlights move right and up by 0.35 of the radius, as if lit from one side, so
        // they are not mirrored. With spread 0.22 and radius 0.075 they sit at x -0.194 and 0.246.
        // Their far edge is about 0.85 of the radius from the eye's centre, so they stay inside
        // it.
        pen.Circle(-spread + radius * 0.35f, y - radius * 0.35f, radius * 0.35f, Snow);
        pen.Circle(spread + radius * 0.35f, y - radius * 0.35f, radius * 0.35f, Snow);
    }

    /// <summary>
    /// The pair is symmetric about x = 0; callers draw it after the face so that the face does not
    /// cover it.
    /// </summary>
    private static void Cheeks(BadgePen pen, float spread, float y, float radius, Color color)
    {
        pen.Circle(-spread, y, radius, color);
        pen.Circle(spread, y, radius, color);
    }

    private sealed class CatIcon() : RoundBadgeIcon(Ball(1))
    {
        private static readonly Color Fur = Ball(5);
        /// <summary>
        /// Left ear only: the right one is the same outline drawn with mirrored set, so a change
        /// here moves both. The corners must go round a convex outline in order, because the fill
        /// joins neighbours and fills between the outermost crossings.
        /// </summary>
        private static readonly Vector2[] Ear = [new(-0.56f, -0.08f), new(-0.48f, -0.74f), new(-0.08f, -0.42f)];
        private static readonly Vector2[] InnerEar = [new(-0.46f, -0.2f), new(-0.42f, -0.58f), new(-0.2f, -0.4f)];
        private static readonly Vector2[] Nose = [new(-0.07f, 0.13f), new(0.07f, 0.13f), new(0f, 0.21f)];

        protected override void DrawFace(BadgePen pen)
        {
            // Ears go down before the head, whose disc then hides their lower corners and leaves
            // the tips showing.
            pen.Shape(Ear, Fur);
            pen.Shape(Ear, Fur, mirrored: true);
            pen.Shape(InnerEar, Blush);
            pen.Shape(InnerEar, Blush, mirrored: true);
            pen.Circle(0, 0.06f, 0.56f, Fur);
            // The corner radius is half the height of 0.26, which makes the muzzle's ends fully
            // round.
            pen.Box(0, 0.24f, 0.44f, 0.26f, 0.13f, Cream);
            Eyes(pen, 0.22f, -0.02f, 0.075f);
            pen.Shape(Nose, Ball(3));
            pen.Line(0, 0.2f, 0, 0.26f, 0.035f, Ink);
            // The mouth continues from the foot of the nose line at (0, 0.26): on each side one
            // stroke falls to x 0.06 and the next rises to x 0.12, giving a small w.
            foreach (var side in Sides)
            {
                pen.Line(0, 0.26f, side * 0.06f, 0.3f, 0.035f, Ink);
                pen.Line(side * 0.06f, 0.3f, side * 0.12f, 0.26f, 0.035f, Ink);
            }
            // Whiskers run out to x 0.7, past the head's radius of 0.56, so they are drawn after
            // the head and end over the badge.
            foreach (var side in Sides)
            {
                pen.Line(side * 0.26f, 0.2f, side * 0.7f, 0.12f, 0.03f, Ink);
                pen.Line(side * 0.26f, 0.27f, side * 0.7f, 0.3f, 0.03f, Ink);
            }
        }
    }

    private sealed class DogIcon() : RoundBadgeIcon(Ball(8))
    {
        private static readonly Color Fur = Color.FromHex("#E3B27A");
        private static readonly Color Ear = Color.FromHex("#8D5A3B");

        protected override void DrawFace(BadgePen pen)
        {
            pen.Circle(0, 0.04f, 0.54f, Fur);
            // Unlike the cat's, these ears follow the head and so hang over its sides. The
            // thickness of 0.3 gives each capsule end a radius of 0.15.
            pen.Capsule(-0.44f, -0.36f, -0.6f, 0.16f, 0.3f, Ear);
            pen.Capsule(0.44f, -0.36f, 0.6f, 0.16f, 0.3f, Ear);
            // A patch of ear colour around the right eye only; it has to come before Eyes, which
            // draws on top of it.
            pen.Circle(0.22f, -0.1f, 0.16f, Ear);
            pen.Circle(0, 0.26f, 0.28f, Cream);
            Eyes(pen, 0.22f, -0.08f, 0.075f);
            pen.Box(0, 0.14f, 0.2f, 0.13f, 0.065f, Ink);
            pen.Line(0, 0.18f, 0, 0.3f, 0.035f, Ink);
            pen.Line(-0.12f, 0.32f, 0.12f, 0.32f, 0.035f, Ink);
            // The tongue's top edge is 0.4 - 0.07 = 0.33, within the thickness of the mouth line
            // at 0.32, so the two join without a gap.
            pen.Box(0, 0.4f, 0.12f, 0.14f, 0.06f, Ball(3));
        }
    }

    private sealed class BearIcon() : RoundBadgeIcon(Ball(4))
    {
        private static readonly Color Fur = Color.FromHex("#9C6644");
        private static readonly Color Muzzle = Color.FromHex("#E8C39E");

        protected override void DrawFace(BadgePen pen)
        {
            // Each ear and its lighter middle are laid before the head, which cuts off the part
            // nearest the face.
            foreach (var side in Sides)
            {
                pen.Circle(side * 0.4f, -0.4f, 0.2f, Fur);
                pen.Circle(side * 0.4f, -0.4f, 0.1f, Muzzle);
            }
            pen.Circle(0, 0.06f, 0.56f, Fur);
            pen.Circle(0, 0.24f, 0.25f, Muzzle);
            Eyes(pen, 0.22f, -0.06f, 0.075f);
            pen.Box(0, 0.15f, 0.2f, 0.13f, 0.065f, Ink);
            pen.Line(0, 0.18f, 0, 0.3f, 0.035f, Ink);
            pen.Line(-0.1f, 0.32f, 0.1f, 0.32f, 0.035f, Ink);
        }
    }

    private sealed class PandaIcon() : RoundBadgeIcon(Ball(3))
    {
        protected override void DrawFace(BadgePen pen)
        {
            pen.Circle(-0.42f, -0.42f, 0.19f, Ink);
            pen.Circle(0.42f, -0.42f, 0.19f, Ink);
            pen.Circle(0, 0.06f, 0.58f, Snow);
            // The dark patches serve as the eyes themselves, so the shared Eyes helper is not
            // used: its ink discs would not show on ink. The light dots sit 0.02 inwards and 0.02
            // up from each patch's centre, mirrored left to right.
            pen.Circle(-0.23f, 0.0f, 0.16f, Ink);
            pen.Circle(0.23f, 0.0f, 0.16f, Ink);
            pen.Circle(-0.21f, -0.02f, 0.06f, Snow);
            pen.Circle(0.21f, -0.02f, 0.06f, Snow);
            pen.Box(0, 0.2f, 0.16f, 0.1f, 0.05f, Ink);
            pen.Line(-0.08f, 0.32f, 0.08f, 0.32f, 0.035f, Ink);
            Cheeks(pen, 0.36f, 0.24f, 0.07f, Blush);
        }
    }

    private sealed class FoxIcon() : RoundBadgeIcon(Ball(9))
    {
        private static readonly Color Fur = Ball(4).Shade(-0.05f);
        private static readonly Vector2[] Ear = [new(-0.6f, -0.1f), new(-0.52f, -0.76f), new(-0.08f, -0.38f)];
        private static readonly Vector2[] InnerEar = [new(-0.48f, -0.22f), new(-0.46f, -0.6f), new(-0.22f, -0.38f)];
        /// <summary>
        /// The jaw is a triangle whose wide top overlaps the head's disc in the same colour, so
        /// head and snout read as one shape narrowing to (0, 0.62).
        /// </summary>
        private static readonly Vector2[] Jaw = [new(-0.66f, -0.06f), new(0.66f, -0.06f), new(0f, 0.62f)];
        private static readonly Vector2[] Cheek = [new(-0.66f, -0.02f), new(-0.08f, 0.2f), new(0f, 0.62f)];

        protected override void DrawFace(BadgePen pen)
        {
            pen.Shape(Ear, Fur);
            pen.Shape(Ear, Fur, mirrored: true);
            pen.Shape(InnerEar, Ink);
            pen.Shape(InnerEar, Ink, mirrored: true);
            pen.Circle(0, -0.08f, 0.46f, Fur);
            pen.Shape(Jaw, Fur);
            // The two white cheeks meet at the jaw's tip and leave a wedge of fur between them.
            // They follow the jaw, which would otherwise paint over them.
            pen.Shape(Cheek, Snow);
            pen.Shape(Cheek, Snow, mirrored: true);
            Eyes(pen, 0.22f, -0.04f, 0.07f);
            // The nose reaches down to 0.52 + 0.08 = 0.6, just short of the jaw's tip at 0.62.
            pen.Circle(0, 0.52f, 0.08f, Ink);
        }
    }

    private sealed class FrogIcon() : RoundBadgeIcon(Ball(2))
    {
        private static readonly Color Skin = Color.FromHex("#7BC96F");

        protected override void DrawFace(BadgePen pen)
        {
            // These bumps carry the eyes above the head. The box drawn next has the same colour
            // and starts at y -0.24, so it merges with their lower halves.
            pen.Circle(-0.3f, -0.3f, 0.22f, Skin);
            pen.Circle(0.3f, -0.3f, 0.22f, Skin);
            pen.Box(0, 0.12f, 1.2f, 0.72f, 0.34f, Skin);
            pen.Circle(-0.3f, -0.32f, 0.14f, Snow);
            pen.Circle(0.3f, -0.32f, 0.14f, Snow);
            // Both pupils lie 0.02 to the right of their whites (-0.28 against -0.3, 0.32 against
            // 0.3), so the frog looks sideways; equal and opposite values would make it squint.
            pen.Circle(-0.28f, -0.3f, 0.075f, Ink);
            pen.Circle(0.32f, -0.3f, 0.075f, Ink);
            // Three strokes share their end points, so the mouth is one unbroken curve; moving one
            // end means moving its neighbour too.
            pen.Line(-0.32f, 0.16f, -0.14f, 0.26f, 0.045f, Ink);
            pen.Line(-0.14f, 0.26f, 0.14f, 0.26f, 0.045f, Ink);
            pen.Line(0.14f, 0.26f, 0.32f, 0.16f, 0.045f, Ink);
            pen.Circle(-0.06f, 0.02f, 0.025f, Ink);
            pen.Circle(0.06f, 0.02f, 0.025f, Ink);
            Cheeks(pen, 0.42f, 0.2f, 0.08f, Blush);
        }
    }

    private sealed class OwlIcon() : RoundBadgeIcon(Ball(6))
    {
        private static readonly Color Feathers = Color.FromHex("#8A6248");
        private static readonly Vector2[] Tuft = [new(-0.5f, -0.2f), new(-0.5f, -0.72f), new(-0.12f, -0.4f)];
        private static readonly Vector2[] Beak = [new(-0.08f, 0.1f), new(0.08f, 0.1f), new(0f, 0.28f)];

        protected override void DrawFace(BadgePen pen)
        {
            pen.Shape(Tuft, Feathers);
            pen.Shape(Tuft, Feathers, mirrored: true);
            pen.Circle(0, 0.08f, 0.58f, Feathers);
            pen.Circle(0, 0.42f, 0.3f, Feathers.Shade(0.3f));
            // The radius equals the distance from the middle, 0.23, so the two eye discs just
            // touch at x = 0. The beak is drawn last, over the place below where they part.
            pen.Circle(-0.23f, -0.02f, 0.23f, Cream);
            pen.Circle(0.23f, -0.02f, 0.23f, Cream);
            Eyes(pen, 0.23f, -0.02f, 0.11f);
            pen.Shape(Beak, Ball(4));
        }
    }

    private sealed class PenguinIcon() : RoundBadgeIcon(Ball(0))
    {
        private static readonly Vector2[] Beak = [new(-0.12f, 0.14f), new(0.12f, 0.14f), new(0f, 0.3f)];

        protected override void DrawFace(BadgePen pen)
        {
            pen.Circle(0, 0.04f, 0.6f, Ink);
            // Three overlapping white discs form a heart-shaped face. The lowest reaches 0.24 +
            // 0.3 = 0.54 from the body's centre, inside its radius of 0.6, so a dark rim remains
            // all round.
            pen.Circle(-0.18f, 0.06f, 0.28f, Snow);
            pen.Circle(0.18f, 0.06f, 0.28f, Snow);
            pen.Circle(0, 0.28f, 0.3f, Snow);
            Eyes(pen, 0.18f, 0.0f, 0.075f);
            pen.Shape(Beak, Ball(5));
            Cheeks(pen, 0.32f, 0.22f, 0.07f, Blush);
        }
    }

    private sealed class RabbitIcon() : RoundBadgeIcon(Ball(10))
    {
        protected override void DrawFace(BadgePen pen)
        {
            foreach (var side in Sides)
            {
                // Each ear leans outwards from x 0.2 to 0.26, and its round end tops out at -0.68
                // - 0.12 = -0.8. The head is the same white and follows, so the ear's foot blends
                // into it.
                pen.Capsule(side * 0.2f, -0.2f, side * 0.26f, -0.68f, 0.24f, Snow);
                pen.Capsule(side * 0.2f, -0.26f, side * 0.26f, -0.64f, 0.11f, Blush);
            }
            pen.Circle(0, 0.18f, 0.48f, Snow);
            Eyes(pen, 0.19f, 0.1f, 0.07f);
            pen.Circle(0, 0.26f, 0.06f, Ball(3));
            pen.Line(0, 0.3f, 0, 0.36f, 0.03f, Ink);
            // The teeth begin at 0.41 - 0.045 = 0.365, directly under the line that ends at 0.36.
            pen.Box(0, 0.41f, 0.1f, 0.09f, 0.02f, Cream.Shade(-0.1f));
            Cheeks(pen, 0.3f, 0.3f, 0.07f, Blush);
        }
    }

    private sealed class MouseIcon() : RoundBadgeIcon(Ball(5))
    {
        private static readonly Color Fur = Color.FromHex("#A9B4C2");

        protected override void DrawFace(BadgePen pen)
        {
            // The ears come before the head, so it overlaps their inner edges.
            foreach (var side in Sides)
            {
                pen.Circle(side * 0.42f, -0.3f, 0.3f, Fur);
                pen.Circle(side * 0.42f, -0.3f, 0.19f, Blush);
            }
            pen.Circle(0, 0.14f, 0.46f, Fur);
            Eyes(pen, 0.18f, 0.06f, 0.07f);
            pen.Circle(0, 0.3f, 0.075f, Ball(3));
            // Two whiskers a side, fanning out from near the nose: one rises to y 0.22 and the
            // other falls to 0.38.
            foreach (var side in Sides)
            {
                pen.Line(side * 0.12f, 0.3f, side * 0.56f, 0.22f, 0.028f, Ink);
                pen.Line(side * 0.12f, 0.34f, side * 0.56f, 0.38f, 0.028f, Ink);
            }
        }
    }

    private sealed class LionIcon() : RoundBadgeIcon(Ball(0).Shade(-0.35f))
    {
        private static readonly Color Mane = Color.FromHex("#D9773A");
        private static readonly Color Face = Ball(6);
        private static readonly Vector2[] Nose = [new(-0.09f, 0.12f), new(0.09f, 0.12f), new(0f, 0.22f)];
        /// <summary>
        /// Twelve points, 30 degrees apart, worked out once when the class is first used.
        /// </summary>
        private static readonly Vector2[] ManeTufts = CirclePoints(12, 0.56f);

        protected override void DrawFace(BadgePen pen)
        {
            pen.Circle(0, 0.04f, 0.6f, Mane);
            // The tufts take the same 0.04 shift as the mane's disc to stay concentric with it.
            // They reach 0.56 + 0.16 = 0.72, which is 0.12 beyond the disc, and so give the mane a
            // scalloped edge.
            foreach (var tuft in ManeTufts) pen.Circle(tuft.X, tuft.Y + 0.04f, 0.16f, Mane);
            pen.Circle(-0.3f, -0.3f, 0.12f, Face);
            pen.Circle(0.3f, -0.3f, 0.12f, Face);
            pen.Circle(0, 0.06f, 0.42f, Face);
            pen.Circle(-0.09f, 0.22f, 0.12f, Cream);
            pen.Circle(0.09f, 0.22f, 0.12f, Cream);
            Eyes(pen, 0.18f, -0.04f, 0.07f);
            pen.Shape(Nose, Ink);
        }
    }

    private sealed class PigIcon() : RoundBadgeIcon(Ball(7))
    {
        private static readonly Color Skin = Color.FromHex("#F7A8BE");
        private static readonly Vector2[] Ear = [new(-0.52f, -0.2f), new(-0.54f, -0.64f), new(-0.16f, -0.44f)];

        protected override void DrawFace(BadgePen pen)
        {
            pen.Shape(Ear, Skin.Shade(-0.12f));
            pen.Shape(Ear, Skin.Shade(-0.12f), mirrored: true);
            pen.Circle(0, 0.06f, 0.56f, Skin);
            Eyes(pen, 0.22f, -0.08f, 0.07f);
            // The snout is a pill 0.38 wide, since its corner radius is half its height; the
            // nostrils must follow it.
            pen.Box(0, 0.2f, 0.38f, 0.26f, 0.13f, Skin.Shade(-0.15f));
            pen.Circle(-0.08f, 0.2f, 0.045f, Skin.Shade(-0.55f));
            pen.Circle(0.08f, 0.2f, 0.045f, Skin.Shade(-0.55f));
            Cheeks(pen, 0.36f, 0.22f, 0.07f, Ball(3).WithAlpha(0.6f));
        }
    }

    /// <summary>
    /// Factors for mirroring a shape by its x: multiplying by -1 gives the left side and by 1 the
    /// right.
    /// </summary>
    private static readonly float[] Sides = [-1f, 1f];

    /// <summary>
    /// Spreads count points evenly round the origin, beginning at the right. With 12 and 0.56,
    /// point 0 is (0.56, 0) and point 3 is about (0, 0.56), which is the bottom because y grows
    /// downwards. A count of zero gives an empty array.
    /// </summary>
    private static Vector2[] CirclePoints(int count, float radius)
    {
        var points = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var angle = i * MathF.Tau / count;
            points[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        return points;
    }
}
