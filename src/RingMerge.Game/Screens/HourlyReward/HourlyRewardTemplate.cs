/*
 * Builds the hourly reward's card and its notifier dot from code and wires their parts to the
 * components that run them. Create returns an element that holds the card's buttons and labels and
 * shows or hides them as the reward's state changes. AddNotifier shares no reference with it: the
 * dot follows the element's static event, which is not replayed, so a dot added after a state
 * report stays dark until the next one.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.HourlyReward;

/// <summary>The hourly reward's card at the top right of the main screen, and its notifier dot.</summary>
public static class HourlyRewardTemplate
{
    public static readonly Vector2 Size = new(260, 120);
    /// <summary>The card's centre, under the coin badge.</summary>
    public static readonly Vector2 Centre = new(910, 400);

    public static HourlyRewardElement Create(Scene scene, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateUi("HourlyReward", parent).GetRectTransform();
        // The centre becomes a top-left corner: (910, 400) less half of (260, 120) is (780, 340).
        root.Place(UiAnchor.TopLeft, Centre - Size / 2, Size);

        // The card is a child of the root that carries the element, so hiding the card leaves the
        // element active to show it again once the settings arrive.
        var card = scene.CreateUi<Image>("Container", root, i =>
        {
            i.Color = Palette.Ink.WithAlpha(0.88f);
            i.CornerRadius = 30;
            i.OutlineColor = Palette.CardEdge;
            i.OutlineThickness = 4;
            i.ShadowColor = Palette.Shadow;
        });
        card.RectTransform.Stretch();

        var gift = scene.CreateUi<Icon>("Gift", card.Transform, i =>
        {
            i.Shape = IconShape.Gift;
            i.Color = Palette.Gold;
        });
        gift.RectTransform.Place(UiAnchor.TopLeft, new Vector2(14, 8), new Vector2(58, 58));
        var coin = scene.CreateUi<Icon>("Coin", card.Transform, i =>
        {
            i.Shape = IconShape.Coin;
            i.Color = Palette.Gold;
        });
        coin.RectTransform.Place(UiAnchor.TopLeft, new Vector2(84, 18), new Vector2(38, 38));
        var amount = scene.CreateUi<Label>("RewardCoinText", card.Transform, l =>
        {
            l.FontSize = 40;
            l.Color = Palette.Cream;
            l.Alignment = TextAlign.Left;
            // The amount comes from the config, so its length is not known here.
            l.AutoShrink = true;
        });
        amount.RectTransform.Place(UiAnchor.TopLeft, new Vector2(130, 10), new Vector2(70, 54));

        var ad = UiKit.IconButton(scene, card.Transform, IconShape.Video, UiAnchor.TopRight, new Vector2(-10, 8), 56);
        ad.GameObject.Name = "RewardedClaimButton";

        var remaining = scene.CreateUi<Label>("RemainingTimeText", card.Transform, l =>
        {
            l.FontSize = 30;
            l.Color = Palette.Muted;
            l.AutoShrink = true;
            l.MinFontSize = 20;
        });
        remaining.RectTransform.Place(UiAnchor.Bottom, new Vector2(0, -10), new Vector2(240, 44));

        // Shares the bottom strip with the remaining time: SetState shows this button when the
        // reward is ready, and the time and ad button otherwise.
        var claim = UiKit.TextButton(scene, card.Transform, "CLAIM", UiAnchor.Bottom, new Vector2(0, -10), new Vector2(228, 50), Palette.Mint);
        claim.GameObject.Name = "ClaimButton";
        // The kit's caption margin is for taller buttons; this one is a slim bar.
        var caption = claim.GameObject.GetComponentInChildren<Label>()!;
        caption.FontSize = 34;
        caption.RectTransform.Stretch(12, 2, 12, 2);

        return root.GameObject.AddComponent<HourlyRewardElement>(e =>
        {
            e.Container = card.GameObject;
            e.ClaimButton = claim;
            e.RewardedClaimButton = ad;
            e.RemainingTimeText = remaining;
            e.RewardCoinText = amount;
            // Claimed coins fly from the gift, not from the small coin beside the amount.
            e.CoinIcon = gift.RectTransform;
        });
    }

    /// <summary>A lit dot at the top right of <paramref name="button"/> while the reward is ready.</summary>
    public static HourlyRewardNotifierElement AddNotifier(Scene scene, Transform button)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var dot = scene.CreateUi<Image>("HourlyRewardNotifier", button, i =>
        {
            i.Color = Palette.Coral;
            // Half of the dot's 34-pixel side, which rounds the square into a circle.
            i.CornerRadius = 17;
            i.OutlineColor = Palette.Cream;
            i.OutlineThickness = 4;
            // Keeps the dot from taking taps meant for the button under it.
            i.RaycastTarget = false;
        });
        dot.RectTransform.Place(UiAnchor.TopRight, new Vector2(-26, 22), new Vector2(34, 34));
        // The component sits on the button because it switches the dot itself off and on.
        return button.GameObject.AddComponent<HourlyRewardNotifierElement>(n => n.Icon = dot.GameObject);
    }
}
