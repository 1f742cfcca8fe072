using System.Globalization;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Screens.Shop;

namespace RingMerge.Game.Tests.Shop;

public sealed class SpecialOfferTests
{
    private const string Unset = "unset";

    /// <summary>
    /// What runs at start from what the last run stored. End times are seconds from the launch
    /// ("" is the emptied text, anything not a number is stored as it is); cooldowns are seconds left.
    /// </summary>
    [Theory]
    // A new install: a full offer at once.
    [InlineData(Unset, -1f, 60f, 48, TimerState.Running, "48:00:00")]
    // An offer still running shows its own time left, hours in full: 1 day, 2 hours, 3 minutes and 4 seconds.
    [InlineData("93784.5", -1f, 60f, 48, TimerState.Running, "26:03:04")]
    // Killed during an offer whose end has passed since: the cooldown starts at once.
    [InlineData("-5", -1f, 60f, 48, TimerState.Ended, null)]
    // Killed during a cooldown: it goes on from the stored seconds...
    [InlineData("", 20f, 60f, 48, TimerState.Ended, null)]
    // ...even when the designer has since set a shorter cooldown than what was left.
    [InlineData("", 20f, 10f, 48, TimerState.Ended, null)]
    // An end time that does not read counts as no timer: a fresh offer, not a cooldown.
    [InlineData("sometime next week", 20f, 60f, 48, TimerState.Running, "48:00:00")]
    // A duration that cannot run keeps the offer off.
    [InlineData(Unset, -1f, 60f, 0, TimerState.Started, null)]
    public void Start_resumes_what_the_last_run_left(string storedEnd, float storedCooldown, float remoteCooldown, int duration,
        TimerState expected, string? timeLeft)
    {
        using var rig = new ShopRig(
            new Dictionary<string, object> { ["specialOfferCooldown"] = remoteCooldown, ["specialOfferDuration"] = duration },
            stored: store => Store(store, storedEnd, storedCooldown));

        Assert.Equal(expected, rig.Shop.TimerState);
        Assert.Equal(expected == TimerState.Ended, rig.Shop.IsCooldownRunning);
        Assert.Equal(expected == TimerState.Running, rig.Shop.SpecialOfferButton!.GameObject.ActiveSelf);
        Assert.Equal(expected == TimerState.Running, rig.Shop.SpecialOfferItem!.Element!.GameObject.ActiveSelf);
        if (timeLeft is not null) Assert.Equal(timeLeft, rig.Shop.SpecialOfferTimeDiffAsString);
        if (storedEnd is not (Unset or "") && !double.TryParse(storedEnd, CultureInfo.InvariantCulture, out _))
            Assert.Contains(rig.Log, line => line.Contains("special offer end time cannot be read", StringComparison.Ordinal));
        if (duration <= 0) Assert.Contains(rig.Log, line => line.Contains("special offer stays off", StringComparison.Ordinal));
    }

    [Fact]
    public void An_interrupted_cooldown_runs_its_stored_seconds_then_a_fresh_offer_starts_and_the_next_cooldown_is_full()
    {
        using var rig = new ShopRig(new Dictionary<string, object> { ["specialOfferCooldown"] = 10f },
            stored: store => Store(store, "", 20f));

        rig.StepSeconds(18.5f);
        Assert.True(rig.Shop.IsCooldownRunning);
        Assert.InRange(PlayerData.SpecialOfferCooldown, 0f, 2f);
        rig.StepSeconds(2.5f);
        Assert.Equal(TimerState.Running, rig.Shop.TimerState);
        Assert.StartsWith("47:59:", rig.Shop.SpecialOfferTimeDiffAsString, StringComparison.Ordinal);
        Assert.Equal(10f, PlayerData.SpecialOfferCooldown);
        Assert.True(rig.Shop.SpecialOfferButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_offer_that_ends_during_play_empties_its_end_time_and_rests_for_the_cooldown()
    {
        using var rig = new ShopRig(new Dictionary<string, object> { ["specialOfferCooldown"] = 5f },
            stored: store => Store(store, "3", -1f));
        var states = new List<TimerState>();
        ShopController.OnSpecialOfferTimerStateChanged += states.Add;

        rig.StepSeconds(4f);
        Assert.Equal([TimerState.Ended], states);
        Assert.Equal("", rig.Store.GetString(ShopController.SpecialOfferEndTimeKey, "?"));
        Assert.False(rig.Shop.SpecialOfferButton!.GameObject.ActiveSelf);

        rig.StepSeconds(6f);
        Assert.Equal([TimerState.Ended, TimerState.Started, TimerState.Running], states);
        Assert.Equal(rig.Now.AddHours(48), PlayerData.SpecialOfferEndTime!.Value, TimeSpan.FromSeconds(5));
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void The_popup_opens_by_itself_only_from_the_second_session_and_when_allowed(bool firstSession, bool automatic, bool opens)
    {
        using var rig = new ShopRig(new Dictionary<string, object> { ["automaticSpecialOfferPopupEnabled"] = automatic }, firstSession: firstSession);
        Assert.Equal(TimerState.Running, rig.Shop.TimerState);
        Assert.Equal(opens, rig.SpecialOfferPopupWaitingOrOpen);
    }

    [Fact]
    public void Taking_the_offer_grants_its_coins_once_stores_the_flag_at_once_and_ends_it_for_the_run_and_the_next()
    {
        var store = new InMemoryKeyValueStore();
        int coins;
        using (var rig = new ShopRig(new Dictionary<string, object> { ["specialOfferCooldown"] = 2f, ["specialOfferDuration"] = 1 }, store: store))
        {
            coins = PlayerData.CoinAmount;
            rig.Shop.GrantSpecialOffer(null);
            Assert.Equal(coins + 5000, PlayerData.CoinAmount);
            // Both are in the store the moment of the grant, so a killed game neither loses nor repeats it.
            Assert.Equal(1, store.GetInt("SpecialOfferBought", 0));
            Assert.Equal(coins + 5000, store.GetInt("CoinAmount", 0));
            Assert.Equal(TimerState.Ended, rig.Shop.TimerState);
            Assert.False(rig.Shop.IsSpecialOfferTimerRunning || rig.Shop.IsCooldownRunning);
            Assert.False(rig.Shop.SpecialOfferButton!.GameObject.ActiveSelf);
            Assert.False(rig.Shop.SpecialOfferItem!.Element!.GameObject.ActiveSelf);

            rig.Shop.GrantSpecialOffer(null);
            // Past the offer's hour and any cooldown: no new offer this run.
            rig.Clock.Shift = TimeSpan.FromHours(2);
            rig.StepSeconds(5f);
            Assert.Equal(coins + 5000, PlayerData.CoinAmount);
            Assert.False(rig.Shop.SpecialOfferButton.GameObject.ActiveSelf);
            Assert.Equal(TimerState.Ended, rig.Shop.TimerState);
        }

        using var next = new ShopRig(store: store, firstSession: false,
            settings: new Dictionary<string, object> { ["automaticSpecialOfferPopupEnabled"] = true });
        Assert.False(next.Shop.IsSpecialOfferTimerRunning || next.Shop.IsCooldownRunning);
        Assert.False(next.Shop.SpecialOfferButton!.GameObject.ActiveSelf);
        Assert.False(next.SpecialOfferPopupWaitingOrOpen);
    }

    [Fact]
    public void The_offer_button_opens_the_popup_which_grants_once_however_often_its_claim_is_pressed()
    {
        using var rig = new ShopRig();
        var coins = PlayerData.CoinAmount;
        var button = rig.Shop.SpecialOfferButton!;
        Assert.True(button.TimerHolder!.ActiveSelf);
        Assert.Equal(rig.Shop.SpecialOfferTimeDiffAsString, button.TimerText!.Text);

        rig.Tap(button.Button!);
        rig.StepSeconds(1f);
        var popup = Assert.IsType<SpecialOfferPopup>(Game.Navigation.Nav.Popup!.ActiveView);
        Assert.Equal("5k", popup.CoinText!.Text);
        Assert.Equal(rig.Shop.SpecialOfferTimeDiffAsString, popup.TimerText!.Text);

        rig.Tap(popup.PurchaseButton!);
        rig.Tap(popup.PurchaseButton!);
        Assert.Equal(coins + 5000, PlayerData.CoinAmount);
        rig.StepSeconds(1f);
        Assert.False(popup.IsShowing);
        Assert.Equal(coins + 5000, PlayerData.CoinAmount);
    }

    [Theory]
    // The offer takes the place of every seventh attempt while its timer runs.
    [InlineData(7, 7, true, true, 1)]
    [InlineData(7, 6, true, false, 6)]
    [InlineData(7, 14, true, true, 1)]
    // A period of 0 never matches, -1 always does.
    [InlineData(0, 7, true, false, 7)]
    [InlineData(-1, 3, true, true, 1)]
    // No running timer (offer off): an interstitial is tried as ever.
    [InlineData(7, 7, false, false, 7)]
    public void Every_period_th_interstitial_shows_the_running_offer_instead(int period, int count, bool offerOn, bool offerShown, int countAfter)
    {
        using var rig = new ShopRig(new Dictionary<string, object>
        {
            ["specialOfferPeriod"] = period, ["specialOfferEnabled"] = offerOn, ["automaticSpecialOfferPopupEnabled"] = true,
        });
        PlayerData.InterstitialCount = count;

        rig.Controller.TryShowingInterstitial(afterMerge: false, source: null);

        Assert.Equal(offerShown, rig.SpecialOfferPopupWaitingOrOpen);
        Assert.Equal(offerShown ? 0 : 1, rig.Ads.InterstitialAttempts);
        Assert.Equal(countAfter, PlayerData.InterstitialCount);
        if (offerShown) Assert.Equal(rig.Now, rig.Ads.InterstitialLastShownAt, TimeSpan.FromSeconds(1));
    }

    private static void Store(InMemoryKeyValueStore store, string end, float cooldown)
    {
        if (end != Unset)
        {
            var text = double.TryParse(end, CultureInfo.InvariantCulture, out var seconds)
                ? StoredText.WriteTime(ShopRig.Launch.AddSeconds(seconds))
                : end;
            store.SetString(ShopController.SpecialOfferEndTimeKey, text);
        }
        if (cooldown >= 0f) store.SetFloat(ShopController.SpecialOfferCooldownKey, cooldown);
    }
}
