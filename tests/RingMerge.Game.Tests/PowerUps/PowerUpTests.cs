/*
 * Plays one tap on a power-up button per case, in a whole headless game built by PowerUpRig, and
 * checks what the tap cost and what it did. Each case sets the free uses, the shop switch and the
 * way a rewarded video ends, then compares popup, ad, remaining uses, ring and waiting ball with
 * the row's expectations. PlayerData is static, so the free uses are set only once the rig has
 * built its game. SetFree and Free are the write and read sides of the same counters and must map
 * the types alike.
 */
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.PowerUps;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Shop;
using RingMerge.Game.Tests.Ads.Policy;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.PowerUps;

public sealed class PowerUpTests
{
    private static readonly int[] Ring = [1, 3, 5, 7, 9, 11, 13];

    public enum Ad { None, Watched, ClosedEarly, NoVideo }

    /// <summary>
    /// Free uses go first: with any left, neither popup nor ad appears, whatever the shop switch
    /// says. At zero the shop switch picks the coin popup (on) or a rewarded video (off), and only
    /// a video watched long enough gives the effect.
    /// </summary>
    public static TheoryData<PowerUpType, int, bool, Ad, bool, bool, int, bool> Cases => new()
    {
        // power-up, free uses, shop on, the ad's end → popup registered, ad shown, free uses after, power-up taken effect
        { PowerUpType.Undo, 1, true, Ad.None, false, false, 0, true },
        { PowerUpType.Undo, 0, true, Ad.None, true, false, 0, false },
        { PowerUpType.Undo, 0, false, Ad.Watched, false, true, 0, true },
        { PowerUpType.Undo, 0, false, Ad.ClosedEarly, false, true, 0, false },
        { PowerUpType.Bomb, 2, false, Ad.None, false, false, 1, true },
        { PowerUpType.Bomb, 0, false, Ad.Watched, false, true, 0, true },
        { PowerUpType.Bomb, 0, false, Ad.NoVideo, false, false, 0, false },
        { PowerUpType.Rainbow, 0, true, Ad.None, true, false, 0, false },
        { PowerUpType.Rainbow, 3, true, Ad.None, false, false, 2, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_tap_spends_a_free_use_or_opens_the_coin_popup_or_plays_an_ad(
        PowerUpType type, int free, bool shopOn, Ad ad, bool popup, bool adShown, int freeAfter, bool used)
    {
        var network = AdPolicyRig.Instant();
        // A fill rate of 0 leaves the rewarded format without a video, so the tap must end with no
        // ad, no effect and no lasting wait.
        if (ad == Ad.NoVideo) network = network.With(AdUnitFormat.RewardedVideo, f => f with { FillRate = 0f });
        using var rig = new PowerUpRig(Ring, shopOn, network: network);
        SetFree(type, free);
        // The tap must find a loaded video; otherwise the case would test loading and not the way
        // the ad ends.
        if (ad is Ad.Watched or Ad.ClosedEarly) Assert.True(rig.StepUntil(() => rig.Context.Ads.IsRewardedVideoReady), "No rewarded video loaded.");

        int[] ringBefore = rig.Numbers;
        int thrown = 0;
        // Undo needs a throw to take back, and its button arms only after a delay, hence the extra
        // 0.1 seconds. For the other types both ring snapshots are the same.
        if (type == PowerUpType.Undo)
        {
            thrown = rig.ThrowAndSettle();
            rig.StepSeconds(UndoElement.ArmDelaySeconds + 0.1f);
        }
        int[] ringBeforeTap = rig.Numbers;
        var waitingBefore = rig.Waiting!.Number;
        var throws = rig.Throws;
        var element = rig.Element(type);
        Assert.True(element.CanUsePowerUp);

        rig.Tap(element);
        var shown = false;
        if (ad is Ad.Watched or Ad.ClosedEarly)
        {
            shown = rig.StepUntil(() => rig.Network.FullScreen.IsShowing, 5f);
            // 2.3 seconds on screen earns the reward and 1.2 does not, though the close button is
            // pressed in both cases.
            if (shown) CloseAd(rig, ad == Ad.Watched ? 2.3f : 1.2f);
        }
        rig.StepSeconds(1f);

        // The tap on the button must not reach the thrower as well and send off the waiting ball.
        Assert.Equal(throws, rig.Throws);
        Assert.Equal(adShown, shown);
        Assert.Equal(freeAfter, Free(type));
        Assert.False(element.WaitingForAd);
        // SingleOrDefault throws on a second offer, so this also proves that one tap opens at most
        // one popup.
        var offer = rig.Opened.OfType<BuyPowerUpPopupParams>().SingleOrDefault();
        Assert.Equal(popup, offer is not null);
        if (offer is not null)
        {
            var (amount, price) = type == PowerUpType.Undo ? (3, 100) : (1, 100);
            Assert.Equal((amount, price, ShopItemTypeOf(type)), (offer.ItemAmount, offer.ItemPrice, offer.ItemType));
        }

        if (type == PowerUpType.Undo)
        {
            // A used undo restores the ring from before the throw and hands back the thrown
            // number; an unused one leaves the ring as the throw left it.
            Assert.Equal(used ? ringBefore : ringBeforeTap, rig.Numbers);
            if (used) Assert.Equal(thrown, rig.Waiting!.Number);
            Assert.False(used && element.CanUsePowerUp, "Undo stays armed after its use.");
        }
        else
        {
            // Bomb and rainbow change the waiting ball and never the ring. Once that ball is
            // special the button refuses another use, so CanUsePowerUp is the opposite of used.
            Assert.Equal(ringBeforeTap, rig.Numbers);
            Assert.Equal(used ? type.ToBallType() : EBallType.Normal, rig.Waiting!.BallType);
            if (!used) Assert.Equal(waitingBefore, rig.Waiting.Number);
            Assert.Equal(!used, element.CanUsePowerUp);
        }
    }

    private static void CloseAd(PowerUpRig rig, float secondsOnScreen)
    {
        rig.StepSeconds(secondsOnScreen);
        Assert.True(rig.StepUntil(() => rig.Network.FullScreen.IsCloseOffered, 5f), "The ad never offered its close.");
        // Adding half the size to the button's position aims the tap at its middle.
        rig.TapAt(FullScreenAdView.CloseButtonPosition + FullScreenAdView.CloseButtonSize / 2);
    }

    private static ShopItemType ShopItemTypeOf(PowerUpType type) => type switch
    {
        PowerUpType.Undo => ShopItemType.Undo,
        PowerUpType.Bomb => ShopItemType.PopOne,
        _ => ShopItemType.RainbowBall,
    };

    internal static void SetFree(PowerUpType type, int count)
    {
        switch (type)
        {
            case PowerUpType.Undo: PlayerData.UndoFreeUsages = count; break;
            case PowerUpType.Bomb: PlayerData.PopOneFreeUsages = count; break;
            default: PlayerData.RainbowBallFreeUsages = count; break;
        }
    }

    internal static int Free(PowerUpType type) => type switch
    {
        PowerUpType.Undo => PlayerData.UndoFreeUsages,
        PowerUpType.Bomb => PlayerData.PopOneFreeUsages,
        _ => PlayerData.RainbowBallFreeUsages,
    };
}
