/*
 * Builds the power-up buttons as UI objects and wires each to the element that runs it. Create
 * makes a stretched row and calls Add once per power-up, passing its position, look and purchase
 * texts. Add builds the round face, the icon and the badge, then attaches the PowerUpElement last,
 * because it needs references to the parts made before it.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Screens.Shop;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Gameplay.PowerUps;

/// <summary>The three power-up buttons in a row under the ring, each with its count badge at the top right.</summary>
public static class PowerUpTemplates
{
    /// <summary>
    /// Sets the face's size, rounding and icon margin, but not the spacing: the centres in Create
    /// are 190 apart, so 130 leaves gaps of 60.
    /// </summary>
    public const float ButtonSize = 130f;
    /// <summary>
    /// The vertical centre of the buttons, not their top edge.
    /// </summary>
    public const float RowY = 1490f;
    private const float BadgeSize = 58f;

    /// <summary>Builds the row on <paramref name="page"/>, a full-screen page of the main screen.</summary>
    public static void Create(Scene scene, Transform page)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var row = scene.CreateUi("PowerUps", page).GetRectTransform();
        row.Stretch();
        Add<UndoElement>(scene, row, 350f, IconShape.Undo, Palette.Sky, "Undo",
            "Takes back your last throw.", ShopItemType.Undo);
        Add<PopOneElement>(scene, row, 540f, IconShape.Bomb, Palette.Coral, "Pop one",
            "Your next ball is a bomb: it pops the ball it hits.", ShopItemType.PopOne);
        Add<RainbowBallElement>(scene, row, 730f, IconShape.Rainbow, Palette.Cream, "Rainbow ball",
            "Your next ball joins any ball and doubles it.", ShopItemType.RainbowBall);
    }

    private static T Add<T>(Scene scene, Transform row, float centreX, IconShape shape, Color iconColor,
        string name, string description, ShopItemType itemType) where T : PowerUpElement, new()
    {
        var face = scene.CreateUi<Image>(name, row, i =>
        {
            i.Color = Palette.Ink.WithAlpha(0.9f);
            // Half the side as radius makes the square face a circle.
            i.CornerRadius = ButtonSize / 2;
            i.OutlineColor = Palette.Gold.WithAlpha(0.55f);
            i.OutlineThickness = 5;
            i.ShadowColor = Palette.Shadow;
            i.ShadowOffset = new Vector2(0, 8);
        });
        var half = ButtonSize / 2;
        // Place is given the top left corner, so half the size comes off the centre: Undo at 350
        // gets x 285 and y 1425.
        face.RectTransform.Place(UiAnchor.TopLeft, new Vector2(centreX - half, RowY - half), new Vector2(ButtonSize, ButtonSize));
        var icon = scene.CreateUi<Icon>("Icon", face.Transform, i =>
        {
            i.Shape = shape;
            i.Color = iconColor;
        });
        icon.RectTransform.Stretch(ButtonSize * 0.22f);
        var button = face.GameObject.AddComponent<Button>(b => b.TargetGraphic = face);

        var badge = scene.CreateUi<Image>("Badge", face.Transform, i =>
        {
            i.Color = Palette.Gold;
            i.CornerRadius = BadgeSize / 2;
            i.OutlineColor = Palette.Night;
            i.OutlineThickness = 4;
            // The badge overlaps the button, so its image is kept from catching taps meant for the
            // face.
            i.RaycastTarget = false;
        });
        badge.RectTransform.Place(UiAnchor.TopRight, new Vector2(10, -10), new Vector2(BadgeSize, BadgeSize));
        var count = scene.CreateUi<Label>("Count", badge.Transform, l =>
        {
            l.Text = "0";
            l.FontSize = 36;
            l.AutoShrink = true;
            l.Color = Palette.Night;
        });
        count.RectTransform.Stretch(6);
        var ad = scene.CreateUi<Icon>("AdBadge", badge.Transform, i =>
        {
            i.Shape = IconShape.Video;
            i.Color = Palette.Night;
        });
        ad.RectTransform.Stretch(10);
        // Count and ad icon share the badge. The count shows first, until ToggleAdImage chooses
        // between them.
        ad.GameObject.SetActive(false);

        // The references are set in this callback because PowerUpElement.Awake hooks the click
        // only if RewardedButton is already there.
        return face.GameObject.AddComponent<T>(e =>
        {
            e.RewardedButton = button;
            e.RemainingCount = count;
            e.AdImage = ad.GameObject;
            e.ItemName = name;
            e.ItemImage = shape;
            e.ItemDescription = description;
            e.ItemType = itemType;
        });
    }
}
