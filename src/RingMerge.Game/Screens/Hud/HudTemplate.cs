/*
 * Builds the play HUD's canvas in code and wires up the behaviours that keep it current. Create
 * makes the widgets, then attaches components that own their changing state, handing them the
 * labels and images to write into. The template itself keeps no reference to what it built, so
 * later changes come through those components' events and frame methods. Offsets grow rightwards
 * and downwards from the named anchor, which is why widgets at the right or bottom use negative
 * ones.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Hud;

/// <summary>The play HUD: score on top, the level bar with its label under it, coins in the corner, a hint below the ring.</summary>
public static class HudTemplate
{
    public const int SortingOrder = 10;
    public const string NotSavedText = "Your progress cannot be saved\non this computer this time";
    /// <summary>
    /// Ink here is Palette.Night, while Palette.Ink goes by the name Track, so check which one is
    /// meant when copying colours from another template.
    /// </summary>
    private static readonly Color Ink = Palette.Night;
    private static readonly Color Track = Palette.Ink;
    private static readonly Color Gold = Palette.Gold;
    private static readonly Color Cream = Palette.Cream;
    private static readonly Color Shadow = Palette.Shadow;

    public static Canvas Create(Scene scene)
    {
        var canvas = scene.CreateCanvas("Hud", SortingOrder);
        var root = canvas.Transform;

        var score = scene.CreateUi<Label>("Score", root, l =>
        {
            l.Text = "0";
            l.FontSize = 120;
            l.AutoShrink = true;
            l.Color = Cream;
            l.ShadowColor = Shadow;
            l.ShadowOffset = new Vector2(0, 6);
        });
        // Spans 70 to 220 from the top, which leaves 30 units before the level bar at 250.
        score.RectTransform.Place(UiAnchor.Top, new Vector2(0, 70), new Vector2(760, 150));
        // Sits on the canvas object rather than on the label, and writes both score and high score
        // into this one label.
        canvas.GameObject.AddComponent<ScoreTextBehaviour>(s => s.HighScoreLabel = score);

        var barBack = scene.CreateUi<Image>("LevelBar", root, i =>
        {
            i.Color = Track;
            // Half of the bar's height of 60, so its ends are full half circles.
            i.CornerRadius = 30;
            i.OutlineColor = new Color(1, 1, 1, 0.12f);
            i.OutlineThickness = 4;
            i.ShadowColor = Shadow;
        });
        barBack.RectTransform.Place(UiAnchor.Top, new Vector2(0, 250), new Vector2(700, 60));
        // Glow, track, fill and label are many see-through layers that seldom change.
        barBack.GameObject.AddComponent<CachedLayer>();
        var fill = scene.CreateUi<Image>("Fill", barBack.Transform, i =>
        {
            i.Color = Gold;
            i.CornerRadius = 24;
            i.FillMethod = FillMethod.Horizontal;
            // Agrees with LevelBarBehaviour's starting value: 0.2 maps to (0.2 - 0.2) / 0.6 = 0,
            // and 0.5 would show as half a bar.
            i.FillAmount = 0;
        });
        // Leaves a rim of 7 units of track, so the fill measures 686 by 46.
        fill.RectTransform.Stretch(7);
        var centre = scene.CreateUi<Label>("LevelCentre", barBack.Transform, l =>
        {
            l.FontSize = 40;
            l.Color = Color.White;
            l.ShadowColor = Ink.WithAlpha(0.7f);
            l.ShadowOffset = new Vector2(0, 3);
        });
        centre.RectTransform.Stretch(0);
        // At the bar's left end rather than beside it, where the round buttons' column runs.
        var side = scene.CreateUi<Label>("LevelSide", barBack.Transform, l =>
        {
            l.FontSize = 40;
            l.Alignment = TextAlign.Left;
            l.Color = Color.White;
            l.ShadowColor = Ink.WithAlpha(0.7f);
            l.ShadowOffset = new Vector2(0, 3);
        });
        side.RectTransform.Place(UiAnchor.Left, new Vector2(28, 0), new Vector2(200, 60));
        // The two level labels take turns: LevelTextBehaviour shows this one and hides the centre
        // one while a multiplier runs. It starts hidden so that both don't show before the first
        // switch.
        side.GameObject.SetActive(false);
        barBack.GameObject.AddComponent<LevelBarBehaviour>(b => b.Bar = fill);
        // Gets both labels because it writes the same text into each, so a switch between them
        // needs no rewrite.
        barBack.GameObject.AddComponent<LevelTextBehaviour>(t =>
        {
            t.CenterLabel = centre;
            t.SideLabel = side;
        });

        var coins = scene.CreateUi<Image>("Coins", root, i =>
        {
            i.Color = Track.WithAlpha(0.85f);
            i.CornerRadius = 34;
            i.ShadowColor = Shadow;
        });
        coins.RectTransform.Place(UiAnchor.TopRight, new Vector2(-40, 40), new Vector2(230, 68));
        coins.GameObject.AddComponent<CachedLayer>();
        var coinIcon = scene.CreateUi<Icon>("CoinIcon", coins.Transform, i =>
        {
            i.Color = Gold;
            i.Shape = IconShape.Coin;
        });
        coinIcon.RectTransform.Place(UiAnchor.Left, new Vector2(12, 0), new Vector2(48, 48));
        // The coin flight is given the icon's rectangle, so the icon has to be created first.
        Coins.CoinFlightTemplate.Create(scene, coinIcon.RectTransform);
        var coinLabel = scene.CreateUi<Label>("CoinAmount", coins.Transform, l =>
        {
            l.FontSize = 40;
            l.Color = Cream;
            l.Alignment = TextAlign.Right;
        });
        // The icon ends at 12 + 48 = 60, so text kept 70 from the left clears it by 10, and 230 -
        // 70 - 22 leaves 138 for the amount.
        coinLabel.RectTransform.Stretch(70, 0, 22, 0);
        coins.GameObject.AddComponent<CoinTextBehaviour>(c =>
        {
            c.Label = coinLabel;
            c.Badge = coins.GameObject;
        });

        var hint = scene.CreateUi<Label>("Hint", root, l =>
        {
            l.FontSize = 50;
            l.Color = new Color(1, 1, 1, 0.78f);
            l.AutoShrink = true;
        });
        hint.RectTransform.Place(UiAnchor.Bottom, new Vector2(0, -300), new Vector2(640, 70));
        // Searches for the RunOverPrompt once, in its first LateUpdate with a label. A prompt
        // added to the scene after that is not found, and the defeat hint would then not appear.
        hint.GameObject.AddComponent<HintTextBehaviour>(h => h.Label = hint);

        // Read once while the HUD is built, so a later change of SavesProgress neither adds nor
        // removes the notice.
        if (!GameContext.Current.SavesProgress) AddNotSavedNotice(scene, root);

        var stick = scene.CreateUi<Image>("Stick", root, i =>
        {
            i.Color = Track.WithAlpha(0.7f);
            // Half of 170, which makes the square a circle; the knob does the same with 40 for 80.
            // Change size and radius together.
            i.CornerRadius = 85;
            i.OutlineColor = new Color(1, 1, 1, 0.18f);
            i.OutlineThickness = 5;
        });
        // Right of the hint and above the main screen's page buttons.
        stick.RectTransform.Place(UiAnchor.BottomRight, new Vector2(-40, -270), new Vector2(170, 170));
        stick.GameObject.AddComponent<CachedLayer>();
        var knob = scene.CreateUi<Image>("Knob", stick.Transform, i =>
        {
            i.Color = Cream;
            i.CornerRadius = 40;
            i.ShadowColor = Shadow;
            // Keeps the knob from taking the pointer, so a press on it reaches the stick
            // underneath.
            i.RaycastTarget = false;
        });
        knob.RectTransform.Place(UiAnchor.Center, Vector2.Zero, new Vector2(80, 80));
        stick.GameObject.AddComponent<Gameplay.OnScreenStick>(s => s.Knob = knob.RectTransform);
        return canvas;
    }

    /// <summary>A quiet line under the level bar for as long as the game runs: the player should know before playing for an hour.</summary>
    private static void AddNotSavedNotice(Scene scene, Transform root)
    {
        var notice = scene.CreateUi<Label>("NotSavedNotice", root, l =>
        {
            l.Text = NotSavedText;
            l.FontSize = 32;
            l.AutoShrink = true;
            l.Color = Gold;
            l.ShadowColor = Shadow;
            l.ShadowOffset = new Vector2(0, 3);
        });
        // Under the multiplier badge, between the special offer's button and the hourly reward.
        notice.RectTransform.Place(UiAnchor.Top, new Vector2(0, 392), new Vector2(560, 84));
    }
}
