/*
 * Tests how claims and purchases become stored coins and power-up uses, from direct calls to
 * GrantPurchase up to pointer presses on the shop page, the buy popup and the purchase overlay,
 * and how Back leaves the shop page. Each test starts its own ShopRig. PlayerData is static and a
 * new game may already hold coins and free uses, so tests set a balance or note it first and check
 * the difference. The waits after taps let pages and popups finish moving before a position or a
 * state is read.
 */
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Coins;
using RingMerge.Game.Screens.Shop;

namespace RingMerge.Game.Tests.Shop;

public sealed class ShopTests
{
    /// <summary>
    /// 0.0007f times a million is slightly under 700, and a plain cut would give 699; the row
    /// expects 100 + 700 = 800. The last two rows overflow in different places: 5000 means
    /// 5,000,000,000 coins, too many for an int by itself, while 1 means 1,000,000, which fits
    /// until it is added to the balance.
    /// </summary>
    [Theory]
    // Coins count in millions and are cut to whole coins; power-ups to whole uses.
    [InlineData(0.5f, 2f, 0f, 0f, 100, 500_100, 2, 0, 0)]
    // A float just under its decimal value still grants the coins it says.
    [InlineData(0.0007f, 0f, 2.9f, 1f, 100, 800, 0, 2, 1)]
    // Near the top the coins stop at the largest int instead of wrapping negative.
    [InlineData(5000f, 0f, 0f, 0f, int.MaxValue - 10, int.MaxValue, 0, 0, 0)]
    [InlineData(1f, 0f, 0f, 0f, int.MaxValue - 10, int.MaxValue, 0, 0, 0)]
    public void A_catalogue_entry_grants_what_it_holds(float coin, float undo, float popOne, float rainbow, int coinsBefore,
        int coinsAfter, int undos, int popOnes, int rainbows)
    {
        using var rig = new ShopRig();
        PlayerData.CoinAmount = coinsBefore;
        var entry = new PurchaseItem { Id = "test", Type = PurchaseType.Bundle };
        foreach (var (type, amount) in new[] { (ShopItemType.Coin, coin), (ShopItemType.Undo, undo), (ShopItemType.PopOne, popOne), (ShopItemType.RainbowBall, rainbow) })
            if (amount != 0f) entry.Content[type] = new SerializableRemoteFloat(false, "", amount);
        var (undoBefore, popBefore, rainbowBefore) = (PlayerData.UndoFreeUsages, PlayerData.PopOneFreeUsages, PlayerData.RainbowBallFreeUsages);

        // With no anchor there is no place for the coins to fly from, and the grant has to work
        // all the same.
        rig.Shop.GrantPurchase(entry, coinAnchor: null);

        Assert.Equal(coinsAfter, PlayerData.CoinAmount);
        Assert.Equal(undoBefore + undos, PlayerData.UndoFreeUsages);
        Assert.Equal(popBefore + popOnes, PlayerData.PopOneFreeUsages);
        Assert.Equal(rainbowBefore + rainbows, PlayerData.RainbowBallFreeUsages);
    }

    [Fact]
    public void The_catalogue_follows_its_remote_keys_and_holds_no_entry_that_turns_ads_off()
    {
        // 0.25 million is 250,000 coins, which the entry's label shortens to "250k".
        using var rig = new ShopRig(new Dictionary<string, object> { ["shopCoinPouchCoin"] = 0.25f });
        var pouch = rig.Shop.PurchaseItems.Single(item => item.Id == "coinPouch");

        Assert.Equal(250_000, ShopCatalogue.CoinsOf(pouch.AmountOf(ShopItemType.Coin)));
        Assert.Equal("250k", pouch.Element!.ElementDictionary[ShopItemType.Coin].ContentText);
        // The type is a set of flags, so the mask also finds an entry that combines NoAds with
        // something else.
        Assert.DoesNotContain(rig.Shop.PurchaseItems, item => (item.Type & PurchaseType.NoAds) != 0);
        Assert.Same(rig.Shop.PurchaseItems[0], rig.Shop.SpecialOfferItem);
    }

    [Theory]
    [InlineData(true, "specialOffer")]
    [InlineData(false, "coinPouch")]
    public void The_list_starts_with_the_first_shown_entry(bool offerOn, string first)
    {
        using var rig = new ShopRig(new Dictionary<string, object> { ["specialOfferEnabled"] = offerOn });
        rig.StepSeconds(0.1f);
        // Hidden entries stay in PurchaseItems, so they are filtered out first. Screen Y grows
        // downwards, which makes the smallest Y the top card.
        var top = rig.Shop.PurchaseItems.Where(item => item.Element!.GameObject.ActiveSelf)
            .MinBy(item => item.Element!.GameObject.GetRectTransform().ScreenRect.Y)!;

        Assert.Equal(first, top.Id);
        var card = top.Element!.GameObject.GetRectTransform();
        // The top card sits one spacing from the edge in both cases, so a hidden offer leaves no
        // gap above the pouch.
        Assert.Equal(ShopTemplates.EntrySpacing, card.AnchoredPosition.Y);
        Assert.Equal(rig.Host.Scene.Find("ShopList")!.GetRectTransform().ScreenRect.Center.X, card.ScreenRect.Center.X, 1f);
    }

    [Fact]
    public void A_claim_on_the_shop_page_by_pointer_stores_the_coins_at_once_and_flies_them_from_the_entry()
    {
        using var rig = new ShopRig();
        var slider = rig.Controller.Slider!;
        var pouch = rig.Shop.PurchaseItems.Single(item => item.Id == "coinPouch").Element!;
        var coins = PlayerData.CoinAmount;

        rig.Tap(slider.ShopButton!);
        // The page has to finish sliding in, since the next tap aims at the button's position on
        // the screen.
        rig.StepSeconds(1f);
        Assert.True(slider.IsActivePage(slider.ShopPage!));
        Assert.Equal("Claim", pouch.BuyButton!.GameObject.GetComponentInChildren<Label>()!.Text);

        rig.Tap(pouch.BuyButton);
        // Checked straight after the tap, while the coins are still flying, so the balance does
        // not wait for the animation.
        Assert.Equal(coins + 500, PlayerData.CoinAmount);
        Assert.True(MovingCrystalAnimator.Instance!.IsMoving);
        Assert.Equal(pouch.CoinAnchor!.ScreenRect.Center, MovingCrystalAnimator.Instance.StartPosition, new Vec2Near(2f));
    }

    [Fact]
    public void The_list_scrolls_to_its_last_entry_which_a_claim_then_reaches()
    {
        using var rig = new ShopRig();
        var slider = rig.Controller.Slider!;
        rig.Tap(slider.ShopButton!);
        rig.StepSeconds(1f);
        var vault = rig.Shop.PurchaseItems[^1].Element!;
        var list = rig.Host.Scene.Find("ShopList")!.GetRectTransform();
        // Shows that the last claim button starts outside the list, so reaching it later is the
        // work of the scroll.
        Assert.False(list.ScreenRect.Contains(vault.BuyButton!.GameObject.GetRectTransform().ScreenRect.Center));

        var at = list.ScreenRect.Center + new System.Numerics.Vector2(0, 300);
        rig.Host.Script.PointerPosition = at;
        rig.Host.Script.PointerHeld = true;
        // The pointer moves up 40 a frame for 20 frames, from 300 below the list's centre to 500
        // above it. Moving it bit by bit with the button held makes this a drag and not a tap.
        for (var i = 1; i <= 20; i++)
        {
            rig.Host.Script.PointerPosition = at - new System.Numerics.Vector2(0, 40 * i);
            rig.Host.Step();
        }
        rig.Host.Script.PointerHeld = false;
        rig.StepSeconds(1f);
        // The vertical drag must not turn the page. The button's position is read after the wait,
        // when the list has come to rest.
        Assert.True(slider.IsActivePage(slider.ShopPage!));
        var claim = vault.BuyButton!.GameObject.GetRectTransform().ScreenRect.Center;
        Assert.True(list.ScreenRect.Contains(claim));

        var coins = PlayerData.CoinAmount;
        rig.Tap(claim);
        Assert.Equal(coins + 4000, PlayerData.CoinAmount);
    }

    /// <summary>
    /// The price is 100, so the second row pays with exactly enough and ends at 0.
    /// </summary>
    [Theory]
    [InlineData(250, 150, 3)]
    [InlineData(100, 0, 3)]
    public void Buying_a_power_up_with_enough_coins_pays_and_grants_once_whatever_the_presses(int coins, int coinsAfter, int undosAdded)
    {
        using var rig = new ShopRig();
        PlayerData.CoinAmount = coins;
        var undos = PlayerData.UndoFreeUsages;
        var popup = OpenBuyPopup(rig);

        rig.Tap(popup.PurchaseButton!);
        // The second press comes while the popup is closing. 250 coins would cover two purchases,
        // so ending at 150 with 3 uses, and not at 50 with 6, shows that the press was ignored.
        rig.Tap(popup.PurchaseButton!);
        rig.StepSeconds(1f);

        Assert.False(popup.IsShowing);
        Assert.Equal(coinsAfter, PlayerData.CoinAmount);
        Assert.Equal(undos + undosAdded, PlayerData.UndoFreeUsages);
    }

    [Fact]
    public void Buying_with_too_few_coins_closes_the_popup_and_brings_up_the_shop_page()
    {
        using var rig = new ShopRig();
        // One coin short of the price.
        PlayerData.CoinAmount = 99;
        var undos = PlayerData.UndoFreeUsages;
        var slider = rig.Controller.Slider!;
        var popup = OpenBuyPopup(rig);

        rig.Tap(popup.PurchaseButton!);
        // Long enough for the popup to close and for the page to slide to the shop after it.
        rig.StepSeconds(1.5f);

        Assert.False(popup.IsShowing);
        Assert.True(slider.IsActivePage(slider.ShopPage!));
        Assert.Equal(99, PlayerData.CoinAmount);
        Assert.Equal(undos, PlayerData.UndoFreeUsages);
    }

    [Fact]
    public void The_purchase_overlay_buys_only_when_the_coins_cover_the_price()
    {
        using var rig = new ShopRig();
        PlayerData.CoinAmount = 99;
        var rainbows = PlayerData.RainbowBallFreeUsages;
        var overlay = Assert.IsType<PurchaseItemOverlay>(Nav.Overlay!.Open(new PurchaseItemOverlayParams
        {
            ItemName = "Rainbow ball", ItemAmount = 1, ItemPrice = 100, ItemType = ShopItemType.RainbowBall,
        }));
        rig.StepSeconds(1f);

        overlay.OnConfirmClicked();
        // Unlike the buy popup, the overlay stays open when the coins do not suffice, so the
        // player can confirm again.
        Assert.True(overlay.IsShowing);
        Assert.Equal(99, PlayerData.CoinAmount);

        // The balance changes while the overlay is open, so the price has to be compared at the
        // press and not when it opened.
        PlayerData.CoinAmount = 100;
        overlay.OnConfirmClicked();
        overlay.OnConfirmClicked();
        Assert.False(overlay.IsShowing);
        Assert.Equal(0, PlayerData.CoinAmount);
        Assert.Equal(rainbows + 1, PlayerData.RainbowBallFreeUsages);
    }

    /// <summary>
    /// Opens the popup and waits until it is the active view. The amount and price checked here, 3
    /// uses for 100 coins, are what the numbers in the calling tests rest on.
    /// </summary>
    private static BuyPowerUpPopup OpenBuyPopup(ShopRig rig)
    {
        Nav.RegisterPopup(ContentTypes.BuyPowerUpPopup, stackOrder: false, BuyPowerUpPopup.DeveloperOffer());
        rig.StepSeconds(1f);
        var popup = Assert.IsType<BuyPowerUpPopup>(Nav.Popup!.ActiveView);
        Assert.Equal("x3", popup.AmountText!.Text);
        Assert.Equal("100", popup.PriceText!.Text);
        return popup;
    }

    private sealed class Vec2Near(float tolerance) : IEqualityComparer<System.Numerics.Vector2>
    {
        public bool Equals(System.Numerics.Vector2 x, System.Numerics.Vector2 y) => System.Numerics.Vector2.Distance(x, y) <= tolerance;
        /// <summary>
        /// Two points within the tolerance may differ in every digit yet count as equal, so a
        /// constant is the hash that keeps equal points on equal hashes.
        /// </summary>
        public int GetHashCode(System.Numerics.Vector2 obj) => 0;
    }
}

public sealed class ShopPageBackTests
{
    [Fact]
    public void Back_on_the_shop_page_returns_to_the_game_page_and_does_not_count_as_a_quit_press()
    {
        using var rig = new ShopRig();
        var slider = rig.Controller.Slider!;
        rig.Tap(slider.ShopButton!);
        rig.StepSeconds(1f);
        Assert.True(slider.IsActivePage(slider.ShopPage!));

        // The first Back is used up by leaving the shop page, so it must not ask the game to quit.
        PressEscape(rig);
        rig.StepSeconds(1f);
        Assert.True(slider.IsGamePageActive);
        Assert.False(rig.Host.QuitRequested);

        // On the game page back is the quit press again: two within a second quit.
        PressEscape(rig);
        PressEscape(rig);
        Assert.True(rig.Host.QuitRequested);
    }

    /// <summary>
    /// The release needs a frame of its own, or a second call right after would look like a key
    /// still held and not like a new press.
    /// </summary>
    private static void PressEscape(ShopRig rig)
    {
        rig.Host.Script.Press(Engine.Input.Key.Escape);
        rig.Host.Step();
        rig.Host.Script.Release(Engine.Input.Key.Escape);
        rig.Host.Step();
    }
}
