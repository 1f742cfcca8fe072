/*
 * Builds the shop's views in code, as trees of scene objects whose labels and buttons are handed
 * to the components that run them. ShopController.Instance must be set before AddToMainMenu runs,
 * since the page and the offer button are left out while it is null. Register gives the managers
 * factories that build two popups and an overlay under a parent the manager passes in. ShopPage
 * makes one card per purchase item through Entry, while BuyPowerUp and PurchaseItem share the body
 * made by Offer. Vertical offsets grow downwards, so a view hung from the bottom edge takes a
 * negative y.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation;
using RingMerge.Game.Navigation.Widgets;
using RingMerge.Game.Screens.Panels;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Shop;

/// <summary>Builds the shop: its controller, the shop page of the main screen, the special-offer button, its popups and overlay.</summary>
public static class ShopTemplates
{
    /// <summary>
    /// Card height and gap are also the defaults of ShopListLayout. The first card starts at 24 and
    /// the next at 24 + 250 + 24 = 298, so three shown cards need a content height of 846.
    /// </summary>
    public const float EntryHeight = 250f;
    public const float EntrySpacing = 24f;
    /// <summary>Where the page's own backdrop starts: the HUD's score, level bar, coin badge and multiplier badge stay in view above it.</summary>
    public const float PageTop = 400f;

    private const float EntryWidth = 960f;
    /// <summary>
    /// The page title starts at PageTop + 20 and is 96 high, so it ends at 516 and the list begins
    /// just under it at 520. Move the two together.
    /// </summary>
    private const float ListTop = PageTop + 120f;

    public static ShopController CreateController(Scene scene) => scene.Create("ShopController").AddComponent<ShopController>();

    /// <summary>Registers the shop's popups and overlay with the managers.</summary>
    public static void Register(Scene scene, TalNavigation navigation)
    {
        // Both managers must already be set on the navigation, or this throws. The factories
        // capture the scene, so it has to outlive the registrations.
        navigation.PopupManager!.AddTemplate(ContentTypes.BuyPowerUpPopup, parent => BuyPowerUp(scene, parent));
        navigation.PopupManager.AddTemplate(ContentTypes.SpecialOffer, parent => SpecialOffer(scene, parent));
        navigation.OverlayManager!.AddTemplate(ContentTypes.PurchaseItemOverlay, parent => PurchaseItem(scene, parent));
    }

    /// <summary>Fills the main screen's shop page with the catalogue, puts the special-offer button on its game page, and names its shop button.</summary>
    public static void AddToMainMenu(Scene scene, MainMenuPanel panel, NewCarouselSlider slider)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(slider);
        // Stays null when the slider has no shop button or that object carries no Button.
        panel.ShopButton = slider.ShopButton?.GameObject.GetComponent<Button>();
        var shop = ShopController.Instance;
        // The slider's drag surface goes along so that sideways swipes begun on the list can be
        // passed on to it.
        if (slider.ShopPage is { } page && shop is not null) ShopPage(scene, page, slider.DragSurface, shop);
        if (slider.GamePage is { } game && shop is not null) shop.SpecialOfferButton = SpecialOfferButton(scene, game);
    }

    /// <summary>The catalogue as a scrolling list of cards, each with its contents and a claim button.</summary>
    public static ScrollRect ShopPage(Scene scene, RectTransform page, Component? pageDragReceiver, ShopController shop)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(shop);
        // The placeholder title of the strip's empty page goes.
        for (var i = page.ChildCount - 1; i >= 0; i--)
            if (page.GetChild(i).GameObject.Name == "Title") Component.Destroy(page.GetChild(i).GameObject);

        // Comes before the title and the list, so that they are drawn over it.
        var backdrop = scene.CreateUi<Image>("ShopBackdrop", page, i =>
        {
            i.Color = Palette.Night;
            i.CornerRadius = 48;
        });
        backdrop.RectTransform.Stretch(0, PageTop, 0, 0);
        var title = UiKit.Text(scene, page, "Shop", 80, Palette.Gold, UiAnchor.Top, new Vector2(0, PageTop + 20), new Vector2(700, 96));
        title.ShadowOffset = new Vector2(0, 5);

        // The image is fully transparent: it gives the list an area that receives drags, while the
        // mask below crops cards scrolled past its edges.
        var viewport = scene.CreateUi<Image>("ShopList", page, i => i.Color = Color.Clear);
        viewport.RectTransform.Stretch(0, ListTop, 0, CarouselSliderTemplate.PageListBottom);
        viewport.GameObject.AddComponent<RectMask>();
        var content = scene.CreateUi("Content", viewport.Transform).GetRectTransform();
        // Anchored to both top corners with a top-left pivot, the content follows the viewport's
        // width and grows downwards. That is why ShopListLayout sets a width delta of 0 and
        // changes just the height.
        content.SetAnchors(UiAnchor.TopLeft, UiAnchor.TopRight);
        content.Pivot = UiAnchor.TopLeft;
        content.AnchoredPosition = Vector2.Zero;

        foreach (var item in shop.PurchaseItems)
        {
            var entry = Entry(scene, content, item);
            // Each pass of the loop has its own item, so the handler grants the entry it was made
            // for. CoinAnchor is looked up at the press and is null for an entry without coins.
            entry.BuyButtonClicked += element => shop.GrantPurchase(item, element.CoinAnchor);
        }
        // Added after the cards because Entry leaves them at the same spot; this first Arrange
        // spreads them out and sizes the content. Later the layout reacts to cards being shown or
        // hidden.
        content.GameObject.AddComponent<ShopListLayout>().Arrange();

        // Must exist before the drag notifier below, which takes it as its SelfScroller.
        var scroll = viewport.GameObject.AddComponent<ScrollRect>(s => s.Content = content);
        // Sideways swipes on the list still turn the strip's pages.
        viewport.GameObject.AddComponent<ExternalDragNotifier>(n =>
        {
            n.Mode = DragMode.Horizontal;
            n.SelfScroller = scroll;
            n.Target = pageDragReceiver;
        });
        // Comes last because the entries' views are linked to their items by now, while their
        // amount labels are still blank.
        shop.RefreshShop();
        return scroll;
    }

    /// <summary>
    /// Builds the game page's offer button with its countdown and returns the element that
    /// AddToMainMenu stores on the shop. The holder is 170 high: the 110 button hangs from its top
    /// and the 48 countdown sits at its bottom, which leaves a gap of 12.
    /// </summary>
    public static SpecialOfferElement SpecialOfferButton(Scene scene, Transform parent)
    {
        // The button and its countdown side by side under one holder: a button draws through its
        // cached layer, which would cut off a countdown hanging below it.
        var root = scene.CreateUi("SpecialOffer", parent).GetRectTransform();
        root.Place(UiAnchor.TopLeft, new Vector2(1, 395), new Vector2(190, 170));
        var button = UiKit.IconButton(scene, root, IconShape.Gift, UiAnchor.Top, Vector2.Zero, 110);
        // Relies on IconButton using an Image as its target graphic; another kind of graphic would
        // fail this cast.
        var face = (Image)button.TargetGraphic!;
        face.Color = Palette.GoldDeep;
        face.OutlineColor = Palette.Gold;
        var holder = scene.CreateUi<Image>("Timer", root, i =>
        {
            i.Color = Palette.Ink.WithAlpha(0.9f);
            i.CornerRadius = 22;
            // The countdown's backing is not a press target, so presses are left to the button.
            i.RaycastTarget = false;
        });
        holder.RectTransform.Place(UiAnchor.Bottom, Vector2.Zero, new Vector2(190, 48));
        var timer = scene.CreateUi<Label>("TimerText", holder.Transform, l =>
        {
            l.FontSize = 34;
            l.Color = Palette.Gold;
            // The insets leave the text 174 by 44 inside the 190 by 48 backing, and a longer time
            // shrinks to fit.
            l.AutoShrink = true;
        });
        timer.RectTransform.Stretch(8, 2, 8, 2);
        var element = root.GameObject.AddComponent<SpecialOfferElement>(e =>
        {
            e.TimerText = timer;
            e.TimerHolder = holder.GameObject;
        });
        // The setter subscribes the element's click handler, so assigning the button is what makes
        // it open the popup.
        element.Button = button;
        // Hidden until the shop says an offer runs.
        root.GameObject.SetActive(false);
        return element;
    }

    /// <summary>
    /// Lays the card out from the top: title 60 to 160, gift 190 to 410, coins 440 to 560, caption
    /// 580 to 632, time 636 to 712. The claim button hangs 70 above the bottom of the 960 high
    /// card, so it covers 760 to 890. A taller row has to push down those below it.
    /// </summary>
    public static SpecialOfferPopup SpecialOffer(Scene scene, Transform parent)
    {
        var popup = UiKit.ViewRoot<SpecialOfferPopup>(scene, ContentTypes.SpecialOffer, parent);
        var card = UiKit.Card(scene, popup.Transform, new Vector2(860, 960));
        card.OutlineColor = Palette.Gold;
        UiKit.Text(scene, card.Transform, "Special offer", 78, Palette.Gold, UiAnchor.Top, new Vector2(0, 60), new Vector2(720, 100));
        var gift = scene.CreateUi<Icon>("Gift", card.Transform, i =>
        {
            i.Shape = IconShape.Gift;
            i.Color = Palette.Gold;
        });
        gift.RectTransform.Place(UiAnchor.Top, new Vector2(0, 190), new Vector2(220, 220));

        var coinRow = scene.CreateUi("Coins", card.Transform).GetRectTransform();
        coinRow.Place(UiAnchor.Top, new Vector2(0, 440), new Vector2(600, 120));
        var coinIcon = scene.CreateUi<Icon>("CoinIcon", coinRow, i =>
        {
            i.Shape = IconShape.Coin;
            i.Color = Palette.Gold;
        });
        coinIcon.RectTransform.Place(UiAnchor.Left, new Vector2(40, 0), new Vector2(100, 100));
        // Placeholder: Open writes the offer's coin amount here.
        var coins = UiKit.Text(scene, coinRow, "0", 100, Palette.Cream, UiAnchor.Left, new Vector2(170, 0), new Vector2(400, 120));
        coins.Alignment = TextAlign.Left;

        UiKit.Text(scene, card.Transform, "Ends in", 40, Palette.Muted, UiAnchor.Top, new Vector2(0, 580), new Vector2(600, 52));
        // Placeholder too: the popup's LateUpdate overwrites it with the shop's remaining time
        // while the popup is open.
        var timer = UiKit.Text(scene, card.Transform, "00:00:00", 60, Palette.Cream, UiAnchor.Top, new Vector2(0, 636), new Vector2(600, 76));
        var claim = UiKit.TextButton(scene, card.Transform, "Claim", UiAnchor.Bottom, new Vector2(0, -70), new Vector2(520, 130), Palette.Gold);

        // The popup has to be wired before it opens, because Open fills CoinText and starts
        // listening to PurchaseButton at that moment. The coin icon serves as the anchor, so
        // granted coins fly from the picture and not from the number.
        popup.CoinText = coins;
        popup.CoinAnchor = coinIcon.RectTransform;
        popup.TimerText = timer;
        popup.PurchaseButton = claim;
        popup.CloseButton = UiKit.CloseCross(scene, card.Transform);
        return popup;
    }

    /// <summary>
    /// Offer's rows end at 710 and the buy button covers 800 to 930 of the 1000 high card, so there
    /// is room for 90 more before they meet.
    /// </summary>
    public static BuyPowerUpPopup BuyPowerUp(Scene scene, Transform parent)
    {
        var popup = UiKit.ViewRoot<BuyPowerUpPopup>(scene, ContentTypes.BuyPowerUpPopup, parent);
        var card = UiKit.Card(scene, popup.Transform, new Vector2(860, 1000));
        popup.Card = Offer(scene, card.Transform);
        var buy = UiKit.TextButton(scene, card.Transform, "Buy", UiAnchor.Bottom, new Vector2(0, -70), new Vector2(520, 130), Palette.Mint);
        popup.PurchaseButton = buy;
        popup.CloseButton = UiKit.CloseCross(scene, card.Transform);
        return popup;
    }

    /// <summary>
    /// Has the same card and body as BuyPowerUp, but the buy button is handed over as
    /// ConfirmButton. Keep the sizes of the two in step, since both rely on the rows placed by
    /// Offer.
    /// </summary>
    public static PurchaseItemOverlay PurchaseItem(Scene scene, Transform parent)
    {
        var overlay = UiKit.ViewRoot<PurchaseItemOverlay>(scene, ContentTypes.PurchaseItemOverlay, parent);
        var card = UiKit.Card(scene, overlay.Transform, new Vector2(860, 1000));
        overlay.Card = Offer(scene, card.Transform);
        var buy = UiKit.TextButton(scene, card.Transform, "Buy", UiAnchor.Bottom, new Vector2(0, -70), new Vector2(520, 130), Palette.Mint);
        overlay.ConfirmButton = buy;
        overlay.CloseButton = UiKit.CloseCross(scene, card.Transform);
        return overlay;
    }

    /// <summary>
    /// The last arm serves RainbowBall and would also catch a newly added type, which then shows in
    /// mint until it gets an arm of its own.
    /// </summary>
    public static Color ColorOf(ShopItemType item) => item switch
    {
        ShopItemType.Coin => Palette.Gold,
        ShopItemType.Undo => Palette.Sky,
        ShopItemType.PopOne => Palette.Coral,
        _ => Palette.Mint,
    };

    /// <summary>
    /// Pairs with ColorOf: Entry draws each content with this shape in that colour. A type without
    /// its own arm falls through to the rainbow.
    /// </summary>
    public static IconShape IconOf(ShopItemType item) => item switch
    {
        ShopItemType.Coin => IconShape.Coin,
        ShopItemType.Undo => IconShape.Undo,
        ShopItemType.PopOne => IconShape.Bomb,
        _ => IconShape.Rainbow,
    };

    /// <summary>
    /// Builds one catalogue card and stores its views on the item, so building the page again
    /// points the items at the newer cards. The rows are title 22 to 88, extra text 88 to 134 and
    /// contents from about 150, within a height of 250.
    /// </summary>
    private static ShopItemElement Entry(Scene scene, RectTransform content, PurchaseItem item)
    {
        var card = scene.CreateUi<Image>("Entry_" + item.Id, content, i =>
        {
            i.Color = Palette.Card;
            i.CornerRadius = 40;
            i.OutlineColor = item.IsSpecialOffer ? Palette.Gold : Palette.CardEdge;
            i.OutlineThickness = item.IsSpecialOffer ? 6 : 4;
            // The list behind takes the drags; a card only draws.
            i.RaycastTarget = false;
        });
        // The vertical position is provisional: ShopListLayout moves the card when it arranges the
        // list.
        card.RectTransform.Place(UiAnchor.Top, Vector2.Zero, new Vector2(EntryWidth, EntryHeight));
        var title = UiKit.Text(scene, card.Transform, item.Title, 52, item.IsSpecialOffer ? Palette.Gold : Palette.Cream,
            UiAnchor.TopLeft, new Vector2(40, 22), new Vector2(600, 66));
        title.Alignment = TextAlign.Left;

        var element = card.GameObject.AddComponent<ShopItemElement>(e => e.Id = item.Id);
        var extra = UiKit.Text(scene, card.Transform, "", 34, Palette.Muted, UiAnchor.TopLeft, new Vector2(40, 88), new Vector2(600, 46));
        extra.Alignment = TextAlign.Left;
        item.ExtraTextContainer = extra.GameObject.AddComponent<ShopContentElement>(c => c.Label = extra);
        // Set after the container has its label, so there is a label to show the text on.
        item.ExtraTextContainer.ContentText = item.ExtraText;

        // Left edge of the next icon. With coins, undo and pop-one in that order, the icons stand
        // at 40, 250 and 400 and their amounts at 108, 318 and 468.
        var x = 40f;
        foreach (var type in item.Content.Keys)
        {
            // The special offer grants only its coins, so only they are shown.
            if (item.IsSpecialOffer && type != ShopItemType.Coin) continue;
            var icon = scene.CreateUi<Icon>("Icon_" + type, card.Transform, i =>
            {
                i.Shape = IconOf(type);
                i.Color = ColorOf(type);
            });
            icon.RectTransform.Place(UiAnchor.TopLeft, new Vector2(x, 150), new Vector2(60, 60));
            var amount = UiKit.Text(scene, card.Transform, "", 44, Palette.Cream, UiAnchor.TopLeft, new Vector2(x + 68, 148), new Vector2(type == ShopItemType.Coin ? 130 : 80, 64));
            amount.Alignment = TextAlign.Left;
            // Keyed by type so that the amount can be found again; the Coin key is also what
            // CoinAnchor looks up as the start of the flying coins.
            element.ElementDictionary[type] = amount.GameObject.AddComponent<ShopContentElement>(c =>
            {
                c.Label = amount;
                c.Prefix = type == ShopItemType.Coin ? "" : "x";
            });
            // The step has to cover icon, gap and amount: 68 + 130 = 198 of 210 for coins, 68 + 80
            // = 148 of 150 for the others.
            x += type == ShopItemType.Coin ? 210 : 150;
        }

        if (item.IsSpecialOffer)
        {
            // TimerText stays null on ordinary entries, so code that uses it has to check.
            var timer = UiKit.Text(scene, card.Transform, "", 38, Palette.Gold, UiAnchor.TopRight, new Vector2(-40, 26), new Vector2(240, 50));
            element.TimerText = timer;
        }
        // Centred on the 250 high card, the 110 high button would start at 70 and touch the timer,
        // which ends at 76. The special offer's shift of 30 makes it start at 100.
        element.BuyButton = UiKit.TextButton(scene, card.Transform, "Claim", UiAnchor.Right, new Vector2(-40, item.IsSpecialOffer ? 30 : 0),
            new Vector2(240, 110), item.IsSpecialOffer ? Palette.Gold : Palette.Mint);
        item.Element = element;
        return element;
    }

    /// <summary>
    /// Makes the body shared by the power-up popup and the purchase overlay, so a change here shows
    /// in both. The texts start empty and are handed to an OfferCard on the card's own object.
    /// </summary>
    private static OfferCard Offer(Scene scene, Transform card)
    {
        var name = UiKit.Text(scene, card, "", 78, Palette.Cream, UiAnchor.Top, new Vector2(0, 60), new Vector2(720, 100));
        var image = scene.CreateUi<Icon>("ItemImage", card, i => i.Color = Palette.Sky);
        image.RectTransform.Place(UiAnchor.Top, new Vector2(-40, 190), new Vector2(220, 220));
        // Placed right of the picture, which is moved 40 left to make room, and level with its
        // lower half.
        var amount = UiKit.Text(scene, card, "", 72, Palette.Gold, UiAnchor.Top, new Vector2(150, 300), new Vector2(200, 100));
        var description = UiKit.Text(scene, card, "", 44, Palette.Muted, UiAnchor.Top, new Vector2(0, 450), new Vector2(720, 130));
        var priceRow = scene.CreateUi("Price", card).GetRectTransform();
        priceRow.Place(UiAnchor.Top, new Vector2(0, 610), new Vector2(400, 100));
        var coin = scene.CreateUi<Icon>("CoinIcon", priceRow, i =>
        {
            i.Shape = IconShape.Coin;
            i.Color = Palette.Gold;
        });
        coin.RectTransform.Place(UiAnchor.Left, new Vector2(60, 0), new Vector2(80, 80));
        var price = UiKit.Text(scene, priceRow, "", 72, Palette.Cream, UiAnchor.Left, new Vector2(160, 0), new Vector2(220, 100));
        price.Alignment = TextAlign.Left;
        return card.GameObject.AddComponent<OfferCard>(c =>
        {
            c.NameText = name;
            c.AmountText = amount;
            c.ItemImage = image;
            c.DescriptionText = description;
            c.PriceText = price;
        });
    }
}
