/*
 * Wires up the multiplier balloon feature: a canvas holding one button, and a spawn controller
 * that receives that button, the route points and a factory for balloons. The button is built
 * first because the factory closes over its ad badge. The controller calls the factory for each
 * spawn, while the button and badge exist once and are shared by successive balloons.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Gameplay.Balloons;

/// <summary>The balloon spawner with its button, route and balloon template.</summary>
public static class BalloonTemplates
{
    /// <summary>Above the HUD, under the menu's pages and every popup: a page or popup covers the balloon.</summary>
    public const int SortingOrder = 20;
    public const float ButtonSize = 150f;
    /// <summary>
    /// With a 150-pixel button this gives x = -75, so a button centred there has its right edge at
    /// x = 0, just outside the screen. An entry in the left half makes the controller put the exit
    /// beyond the right edge.
    /// </summary>
    public static readonly Vector2 SpawnScreenPoint = new(-ButtonSize / 2, 600);
    // A gentle wave over the upper field, above the ring and under the multiplier badge.
    public static readonly Vector2[] PathScreenPoints = [new(180, 560), new(420, 630), new(670, 545), new(900, 620)];

    public static BaloonSpawnController Create(Scene scene)
    {
        var canvas = scene.CreateCanvas("BalloonCanvas", SortingOrder);
        var button = CreateButton(scene, canvas.Transform, out var badge);
        return scene.Create("BaloonSpawnController").AddComponent<BaloonSpawnController>(c =>
        {
            c.BaloonButton = button;
            c.SpawnScreenPoint = SpawnScreenPoint;
            c.PathScreenPoints = PathScreenPoints;
            // Returns the balloon inactive; the controller activates it, then passes it the speed,
            // route and button.
            c.BaloonTemplate = s => s.CreateInactive("MultiplierBalloon").AddComponent<MultiplierBalloonBehaviour>(b =>
            {
                // One below the 10 given to ball renderers.
                b.SortingOrder = 9;
                b.AdBadge = badge;
            });
        });
    }

    /// <summary>
    /// The badge is handed out separately because it is nested inside the button, yet each balloon
    /// needs its own reference to it.
    /// </summary>
    private static RectTransform CreateButton(Scene scene, Transform parent, out GameObject badge)
    {
        var body = scene.CreateUi<Icon>("BalloonButton", parent, i =>
        {
            i.Shape = IconShape.Balloon;
            i.Color = Palette.Coral;
            // The whole balloon is the button, string included.
            i.RaycastTarget = true;
        });
        body.RectTransform.Place(UiAnchor.Center, Vector2.Zero, new Vector2(ButtonSize, ButtonSize));
        var label = scene.CreateUi<Label>("Multiplier", body.Transform, l =>
        {
            l.Text = "x2";
            l.FontSize = 40;
            l.Color = Palette.Cream;
            l.ShadowColor = Palette.Shadow;
            l.ShadowOffset = new Vector2(0, 3);
            // Lets a tap on the text reach the balloon body beneath, which is the button's target
            // graphic.
            l.RaycastTarget = false;
        });
        // On the balloon's round body, which sits above the icon's centre.
        label.RectTransform.Place(UiAnchor.Center, new Vector2(0, -ButtonSize * 0.08f), new Vector2(ButtonSize * 0.7f, 56));

        var adBadge = scene.CreateUi<Image>("AdBadge", body.Transform, i =>
        {
            i.Color = Palette.Gold;
            i.CornerRadius = 28;
            i.OutlineColor = Palette.Ink.WithAlpha(0.6f);
            i.OutlineThickness = 3;
            i.RaycastTarget = false;
        });
        adBadge.RectTransform.Place(UiAnchor.TopRight, new Vector2(4, 0), new Vector2(56, 56));
        var video = scene.CreateUi<Icon>("Video", adBadge.Transform, i =>
        {
            i.Shape = IconShape.Video;
            i.Color = Palette.Ink;
        });
        video.RectTransform.Stretch(12);
        // Starts hidden, and the video icon with it, since that is its child.
        adBadge.GameObject.SetActive(false);
        badge = adBadge.GameObject;

        // Added before the balloon element, which takes a reference to it.
        var button = body.GameObject.AddComponent<Button>(b => b.TargetGraphic = body);
        body.GameObject.AddComponent<MultiplierBalloonElement>(e => e.Button = button);
        return body.RectTransform;
    }
}
