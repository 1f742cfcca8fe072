/*
 * Builds the object trees for the feedback shown during play and wires them to the components that
 * run them. Create makes one canvas with the badge, a parent for the texts and a parent for the
 * stars, then hands a FloatingTextController factories that build texts and stars under whatever
 * parent they are given. The star target is looked up once, during Create, so the HUD has to exist
 * by then for stars to reach the real score label.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Screens.Hud;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Feedback;

/// <summary>The play's floating feedback: the texts over the ring, the stars flying to the score and the multiplier badge.</summary>
public static class FeedbackTemplate
{
    // Over the HUD and the ring's particles, under every panel and popup.
    public const int SortingOrder = 30;
    public static readonly Vector2 TextOrigin = new(540, 900);
    public static readonly Vector2 BadgeCentre = new(540, 345);
    public static readonly Vector2 BadgeSize = new(300, 80);
    public static readonly Vector2 StarSize = new(46, 46);
    // Where the stars fly when the scene has no score text (a scene built without the HUD).
    private static readonly Vector2 ScoreCentre = new(540, 145);

    public static FloatingTextController Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var canvas = scene.CreateCanvas("Feedback", SortingOrder);
        var root = canvas.RectTransform;
        CreateBadge(scene, root);

        var texts = scene.CreateUi("FloatingTexts", root).GetRectTransform();
        // A rect of zero size acts as a point: the texts are placed from their parent's centre, so
        // their offsets count from TextOrigin itself.
        texts.Place(UiAnchor.TopLeft, TextOrigin, Vector2.Zero);
        var stars = scene.CreateUi("FloatingStars", root).GetRectTransform();
        // Stars are positioned in reference screen coordinates, so their parent has to cover the
        // whole canvas; a smaller or shifted parent would displace both their path and their
        // landing point.
        stars.Stretch();

        var controller = canvas.GameObject.AddComponent<FloatingTextController>(c =>
        {
            // Each of these is a factory rather than a finished object: every call builds a new
            // instance in the captured scene.
            c.ComboTextPrefab = parent => CreateComboText(scene, parent);
            c.MultiplyTextPrefab = parent => CreateMultiplierText(scene, parent);
            c.ShufflingTextPrefab = parent => CreateShufflingText(scene, parent);
            c.FloatingStarPrefab = parent => CreateStar(scene, parent);
            c.ComboTextParent = texts;
            c.FloatingStarParent = stars;
            // The placeholder is created only when the lookup finds no score component or one
            // without a label. The choice is not repeated, so a HUD built later does not become
            // the target.
            c.StarTarget = ScoreText(scene) ?? ScorePlaceholder(scene, root);
        });
        // A developer's way to see it all without playing for it.
        if (KesLog.AreDebugLinesOn) canvas.GameObject.AddComponent<FeedbackDeveloperKey>(k => k.Controller = controller);
        return controller;
    }

    public static ScoreMultiplierElement CreateBadge(Scene scene, Transform parent)
    {
        var badge = scene.CreateUi("ScoreMultiplier", parent).GetRectTransform();
        // Placed by its top-left corner, hence the half size taken off: (540, 345) - (150, 40) =
        // (390, 305).
        badge.Place(UiAnchor.TopLeft, BadgeCentre - BadgeSize / 2, BadgeSize);

        var multiplierPart = scene.CreateUi<Image>("MultiplierPart", badge, i =>
        {
            i.Color = Palette.Gold;
            // Half the part's height of 80, which makes its ends fully round; the timer part does
            // the same with 32 of 64.
            i.CornerRadius = 40;
            i.ShadowColor = Palette.Shadow;
            i.RaycastTarget = false;
        });
        multiplierPart.RectTransform.Place(UiAnchor.Left, Vector2.Zero, new Vector2(110, 80));
        var multiplierText = scene.CreateUi<Label>("MultiplierText", multiplierPart.Transform, l =>
        {
            l.FontSize = 54;
            l.Color = Palette.Night;
        });
        multiplierText.RectTransform.Stretch();

        var timerPart = scene.CreateUi<Image>("TimerPart", badge, i =>
        {
            i.Color = Palette.Ink.WithAlpha(0.85f);
            i.CornerRadius = 32;
            i.OutlineColor = Palette.Gold.WithAlpha(0.6f);
            i.OutlineThickness = 3;
            i.RaycastTarget = false;
        });
        // The two parts share the badge's width: 110 + 176 = 286 of 300, which leaves a gap of 14
        // between them. Widening either one by more than that makes them overlap.
        timerPart.RectTransform.Place(UiAnchor.Right, Vector2.Zero, new Vector2(176, 64));
        var timerText = scene.CreateUi<Label>("TimerText", timerPart.Transform, l =>
        {
            l.FontSize = 44;
            l.Color = Palette.Cream;
            // A long multiplier runs past 99 minutes.
            l.AutoShrink = true;
        });
        timerText.RectTransform.Stretch();

        // Only the two parts start switched off. The badge object stays on, because it carries the
        // element added below.
        multiplierPart.GameObject.SetActive(false);
        timerPart.GameObject.SetActive(false);
        return badge.GameObject.AddComponent<ScoreMultiplierElement>(e =>
        {
            e.MultiplierText = multiplierText;
            e.TimerText = timerText;
        });
    }

    public static ComboFloatingText CreateComboText(Scene scene, Transform parent)
    {
        var text = RisingLabel(scene, parent, "ComboText", 84, Palette.Gold, startY: 40);
        return text.GameObject.AddComponent<ComboFloatingText>(t =>
        {
            t.TextObject = text;
            t.TargetScale = 1.3f;
            t.TargetPositionY = 200;
        });
    }

    public static MultiplierFloatingText CreateMultiplierText(Scene scene, Transform parent)
    {
        var text = RisingLabel(scene, parent, "MultiplierText", 46, Palette.Cream, startY: 150);
        var stars = new Graphic[2];
        for (var i = 0; i < stars.Length; i++)
        {
            // The first star goes left and the second right, at x = -170 and 170 from the label's
            // centre. As children of the label they move along with it.
            var side = i == 0 ? -1 : 1;
            var star = scene.CreateUi<Icon>("Star", text.Transform, s =>
            {
                s.Shape = IconShape.Star;
                s.Color = Palette.Gold;
            });
            star.RectTransform.Place(UiAnchor.Center, new Vector2(side * 170, -4), new Vector2(40, 40));
            stars[i] = star;
        }
        return text.GameObject.AddComponent<MultiplierFloatingText>(t =>
        {
            t.TextObject = text;
            t.Stars = stars;
        });
    }

    public static ShufflingFloatingText CreateShufflingText(Scene scene, Transform parent)
    {
        var text = RisingLabel(scene, parent, "ShufflingText", 46, Palette.Sky, startY: 150);
        return text.GameObject.AddComponent<ShufflingFloatingText>(t => t.TextObject = text);
    }

    /// <summary>
    /// The new star rests until it is given its start through PlaceAt and then its target through
    /// Setup, in that order, because Setup reads the current position as the start of the path.
    /// </summary>
    public static FloatingStar CreateStar(Scene scene, Transform parent)
    {
        var icon = scene.CreateUi<Icon>("FloatingStar", parent, i =>
        {
            i.Shape = IconShape.Star;
            i.Color = Palette.Gold;
        });
        var rect = icon.RectTransform;
        // With top-left anchors and a centred pivot, AnchoredPosition is the star's centre
        // measured from the screen's corner, which is what FloatingStar writes. A corner pivot
        // would shift each star by half its size, 23 units.
        rect.SetAnchors(UiAnchor.TopLeft, UiAnchor.TopLeft);
        rect.Pivot = UiAnchor.Center;
        rect.SizeDelta = StarSize;
        return icon.GameObject.AddComponent<FloatingStar>();
    }

    private static Label RisingLabel(Scene scene, Transform parent, string name, float fontSize, Color color, float startY)
    {
        var label = scene.CreateUi<Label>(name, parent, l =>
        {
            l.FontSize = fontSize;
            l.Color = color;
            l.ShadowColor = Palette.Shadow;
            l.ShadowOffset = new Vector2(0, 5);
        });
        // The box height follows the font, 84 giving 126 and 46 giving 69, while the width stays
        // at 560 whatever the text.
        label.RectTransform.Place(UiAnchor.Center, new Vector2(0, startY), new Vector2(560, fontSize * 1.5f));
        return label;
    }

    private static RectTransform? ScoreText(Scene scene) => scene.FindObjectOfType<ScoreTextBehaviour>()?.HighScoreLabel?.RectTransform;

    private static RectTransform ScorePlaceholder(Scene scene, Transform parent)
    {
        var target = scene.CreateUi("ScoreTarget", parent).GetRectTransform();
        // The size can be zero because a star aims at the centre of its target's rect, which here
        // is ScoreCentre itself.
        target.Place(UiAnchor.TopLeft, ScoreCentre, Vector2.Zero);
        return target;
    }
}
