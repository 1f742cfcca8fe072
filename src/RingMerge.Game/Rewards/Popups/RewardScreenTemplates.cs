/*
 * Builds the two reward popups in code and hands their builders to the popup manager under their
 * content types. Register must run once the navigation has its popup manager; each registered
 * builder then takes the parent it is given and returns a finished view. Both builders lay out a
 * card, share one helper for the coin row, and end by assigning the created labels and buttons to
 * the popup's properties. The popup classes fill in and react through those properties, so the
 * layout here holds no reward logic.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Leaderboards.Leagues;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Rewards.Popups;

/// <summary>The reward popups: the league payout and the plain reward popup.</summary>
public static class RewardScreenTemplates
{
    public static void Register(Scene scene, TalNavigation navigation)
    {
        // Only the navigation itself is checked here; a navigation whose PopupManager is still
        // null fails on the next line instead.
        ArgumentNullException.ThrowIfNull(navigation);
        navigation.PopupManager!.AddTemplate(ContentTypes.LeagueRewardPopup, parent => LeagueReward(scene, parent));
        navigation.PopupManager.AddTemplate(ContentTypes.TalRewardPopup, parent => Reward(scene, parent));
    }

    /// <summary>A gold-rimmed card: the title, a trophy, the place the league ended at, the coins and the claim button.</summary>
    public static LeaderboardRewardPopup LeagueReward(Scene scene, Transform parent)
    {
        var popup = UiKit.ViewRoot<LeaderboardRewardPopup>(scene, ContentTypes.LeagueRewardPopup, parent);
        var card = UiKit.Card(scene, popup.Transform, new Vector2(860, 1040));
        card.OutlineColor = Palette.Gold;
        var title = UiKit.Text(scene, card.Transform, LeaderboardRewardPopup.LeagueTitle, 76, Palette.Gold, UiAnchor.Top, new Vector2(0, 70), new Vector2(700, 100));
        var trophy = scene.CreateUi<Icon>("Trophy", card.Transform, i =>
        {
            i.Shape = IconShape.Trophy;
            i.Color = Palette.Gold;
        });
        // Each top offset clears the element before it: the trophy takes 200 + 230 = 430 and the
        // message starts at 470, which ends at 540, ahead of the coin row at 580. Resizing one
        // means shifting those after it.
        trophy.RectTransform.Place(UiAnchor.Top, new Vector2(0, 200), new Vector2(230, 230));
        var message = UiKit.Text(scene, card.Transform, "", 50, Palette.Cream, UiAnchor.Top, new Vector2(0, 470), new Vector2(760, 70));
        var (amount, coinIcon) = CoinRow(scene, card.Transform, new Vector2(0, 580), 110);
        var claim = UiKit.TextButton(scene, card.Transform, "Claim", UiAnchor.Bottom, new Vector2(0, -70), new Vector2(520, 130), Palette.Gold);

        popup.TitleText = title;
        popup.MessageText = message;
        popup.AmountText = amount;
        popup.CoinAnchor = coinIcon.RectTransform;
        popup.ClaimButton = claim;
        popup.CloseButton = UiKit.CloseCross(scene, card.Transform);
        return popup;
    }

    /// <summary>The plain popup: title, message, one amount view per kind it can show, and the claim button.</summary>
    public static TalRewardPopup Reward(Scene scene, Transform parent)
    {
        var popup = UiKit.ViewRoot<TalRewardPopup>(scene, ContentTypes.TalRewardPopup, parent);
        var card = UiKit.Card(scene, popup.Transform, new Vector2(860, 820));
        var title = UiKit.Text(scene, card.Transform, "", 76, Palette.Gold, UiAnchor.Top, new Vector2(0, 70), new Vector2(700, 100));
        var message = UiKit.Text(scene, card.Transform, "", 48, Palette.Cream, UiAnchor.Top, new Vector2(0, 200), new Vector2(760, 70));
        var (amount, _) = CoinRow(scene, card.Transform, new Vector2(0, 320), 110);
        // The label's parent is the pill, so the element sits on the whole row: switching its
        // object on or off takes the coin and outline along with the number. It starts hidden and
        // InitializeRewardView shows it when the reward grants this kind.
        var coins = amount.Transform.Parent!.GameObject.AddComponent<TalRewardElement>(e => e.AmountText = amount);
        coins.GameObject.SetActive(false);
        var claim = UiKit.TextButton(scene, card.Transform, "Claim", UiAnchor.Bottom, new Vector2(0, -70), new Vector2(520, 130), Palette.Gold);

        // TalRewardPopupBase skips a null label or button without an error, so an assignment
        // dropped here shows up only as blank text or a dead button.
        popup.TitleText = title;
        popup.MessageText = message;
        // The key is compared ordinally with the names from the reward's Enumerate; a kind with no
        // entry here is not shown.
        popup.Elements[RewardTypes.SoftCurrency] = coins;
        popup.ClaimButton = claim;
        popup.CloseButton = UiKit.CloseCross(scene, card.Transform);
        return popup;
    }

    /// <summary>A coin and its amount in a pill centred on the card, so a short amount still sits in the middle.</summary>
    private static (Label Amount, Icon Coin) CoinRow(Scene scene, Transform card, Vector2 position, float height)
    {
        const float width = 460;
        var pill = scene.CreateUi<Image>("Coins", card, i =>
        {
            i.Color = Palette.Ink;
            // Half the height as radius makes the ends full semicircles.
            i.CornerRadius = height / 2;
            i.OutlineColor = Palette.GoldDeep;
            i.OutlineThickness = 4;
        });
        pill.RectTransform.Place(UiAnchor.Top, position, new Vector2(width, height));
        var coinSize = height - 24;
        var coin = scene.CreateUi<Icon>("CoinIcon", pill.Transform, i =>
        {
            i.Shape = IconShape.Coin;
            i.Color = Palette.Gold;
        });
        coin.RectTransform.Place(UiAnchor.Left, new Vector2(12, 0), new Vector2(coinSize, coinSize));
        var amountLeft = 12 + coinSize;
        // The label fills what the coin leaves, less the rounded right end. At height 110 the coin
        // is 86, the text starts at 98 and is 460 - 98 - 55 = 307 wide.
        var amount = UiKit.Text(scene, pill.Transform, "0", height * 0.7f, Palette.Cream, UiAnchor.Left,
            new Vector2(amountLeft, 0), new Vector2(width - amountLeft - height / 2, height));
        return (amount, coin);
    }
}
