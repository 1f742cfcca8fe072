/*
 * Runs the game with its screens and a simulated ad network to check the hourly coin reward: the
 * free claim, the countdown after it and the extra claim paid for by watching an ad. Rig writes
 * settings and an optional claim moment into the store, starts the game on them, and then offers
 * taps, waits and ad viewing to the tests. The claim moment is the time at which the next free
 * claim opens, stored as local ticks. Time comes from the game's clock, which moves as the rig
 * steps, so periods of minutes pass without real waiting.
 */
using System.Globalization;
using System.Text.Json;
using RingMerge.Engine.Storage;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Screens.Coins;
using RingMerge.Game.Screens.HourlyReward;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.Tests.Ads.Policy;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.HourlyReward;

public sealed class HourlyRewardTests
{
    private const int Amount = 30;
    /// <summary>
    /// In seconds: five minutes, short enough to step through in a test.
    /// </summary>
    private const int Period = 300;

    /// <summary>The game with its screens and the simulated ad network, the hourly reward on (or off), on a stored claim moment.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly AdPolicyRig _rig;

        public Rig(bool enabled = true, Func<DateTime, string>? storedMoment = null)
        {
            // The store is filled before the game is built, because the settings and the claim
            // moment have to be there when it starts.
            var store = new InMemoryKeyValueStore();
            store.SetString("settings", JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["hourlyRewardEnabled"] = enabled, ["hourlyRewardDuration"] = Period, ["hourlyRewardAmount"] = Amount,
            }));
            // Without a moment the key stays absent, as for a new player. Otherwise the callback
            // gets the launch time in local time, the form in which the game keeps the moment.
            if (storedMoment is not null)
                store.SetString(HourlyRewardElement.ClaimDateTimeKey, storedMoment(AdPolicyRig.Launch.ToLocalTime()));
            _rig = new AdPolicyRig(store, buildGame: true);
            Assert.True(_rig.Host.StepUntil(() => GameController.IsInitialized && Element is not null), "The main screen never came up.");
            // The main screen slides in before it takes presses.
            _rig.StepSeconds(1f);
            // Set once the game is up, so the expected totals start from 100 whatever the game
            // began with.
            PlayerData.CoinAmount = 100;
        }

        public Engine.Core.HeadlessHost Host => _rig.Host;
        public HourlyRewardElement Element => Host.Scene.FindObjectOfType<HourlyRewardElement>()!;
        public HourlyRewardNotifierElement Notifier => Host.Scene.FindObjectOfType<HourlyRewardNotifierElement>()!;
        public SimulatedAdNetwork Network => _rig.Network;
        public bool NotifierLit => Notifier.Icon!.ActiveSelf;
        public string Remaining => Element.RemainingTimeText!.Text;
        /// <summary>
        /// Taken from the game's clock and not the machine's, so it agrees with the moments the
        /// game stores.
        /// </summary>
        public static DateTime LocalNow => KesGm.Clock.GetLocalNow().DateTime;

        /// <summary>
        /// Parses the stored ticks and throws when the text is missing or not a number, so read it
        /// only after a claim or a valid stored moment.
        /// </summary>
        public DateTime StoredMoment => new(long.Parse(_rig.Store.GetString(HourlyRewardElement.ClaimDateTimeKey), CultureInfo.InvariantCulture));

        /// <summary>A press and release on the button where it is drawn, as a player's finger would.</summary>
        public void Tap(Button button)
        {
            // Aims at the centre of the button's image, so the press takes the normal input path
            // and the button must be showing; the step then delivers it.
            Host.Script.PointerPosition = button.GetComponent<Image>()!.RectTransform.ScreenRect.Center;
            Host.Script.Click();
            Host.Step();
        }

        public void StepSeconds(float seconds) => _rig.StepSeconds(seconds);

        public void WaitUntilRewardedReady() => Assert.True(Host.StepUntil(() => _rig.Policy.IsRewardedVideoReady, 20f), "No rewarded video loaded.");

        /// <summary>
        /// Waits up to five seconds for the ad, leaves it up for the given time and closes it. The
        /// time decides the outcome in these tests: 2.3 seconds earns the reward and 1.2 does not.
        /// </summary>
        public void WatchAd(float secondsOnScreen)
        {
            Assert.True(Host.StepUntil(() => Network.FullScreen.IsShowing, 5f), "No ad came up.");
            StepSeconds(secondsOnScreen);
            _rig.CloseFullScreenAd();
        }

        public void Dispose() => _rig.Dispose();
    }

    [Fact]
    public void A_new_player_can_claim_at_once_and_the_shop_button_is_lit()
    {
        // Nothing is stored about a claim, so the reward is open from the start and the free
        // button shows in place of the ad button and the countdown.
        using var rig = new Rig();

        Assert.True(rig.Element.Container!.ActiveSelf);
        Assert.True(rig.Element.CanClaim);
        Assert.True(rig.Element.ClaimButton!.GameObject.ActiveSelf);
        Assert.False(rig.Element.RewardedClaimButton!.GameObject.ActiveSelf);
        Assert.False(rig.Element.RemainingTimeText!.GameObject.ActiveSelf);
        Assert.Equal(Amount.ToString(CultureInfo.InvariantCulture), rig.Element.RewardCoinText!.Text);
        Assert.True(rig.NotifierLit);
    }

    [Fact]
    public void With_the_reward_off_its_card_stays_hidden()
    {
        using var rig = new Rig(enabled: false);
        Assert.False(rig.Element.Container!.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_claim_grants_the_coins_at_once_and_starts_a_period_that_ends_in_a_ready_reward()
    {
        using var rig = new Rig();
        rig.Tap(rig.Element.ClaimButton!);

        Assert.Equal(100 + Amount, PlayerData.CoinAmount);
        Assert.True(MovingCrystalAnimator.Instance!.IsMoving);
        Assert.False(rig.Element.CanClaim);
        Assert.False(rig.NotifierLit);
        Assert.True(rig.Element.RewardedClaimButton!.GameObject.ActiveSelf);
        // The new moment is one period after the tap; the half second allows for the frame that
        // has passed since.
        Assert.InRange((rig.StoredMoment - Rig.LocalNow).TotalSeconds, Period - 0.5, Period);
        // Slightly less than 300 seconds remain after that frame, and the fraction is dropped, so
        // the text starts at 4M 59S and not 5M 0S.
        Assert.Equal("REWARD IN: 4M 59S", rig.Remaining);

        rig.StepSeconds(Period + 0.2f);
        Assert.True(rig.Element.CanClaim);
        Assert.True(rig.NotifierLit);
        // The period's end only opens the next claim; the total stays at 130 until someone taps.
        Assert.Equal(100 + Amount, PlayerData.CoinAmount);
    }

    /// <summary>
    /// Seconds are cut, not rounded: 125.7 becomes 125, or 2 minutes and 5 seconds. Minutes show
    /// while at least one is left, even with 0 seconds, and disappear at 59.9.
    /// </summary>
    public static TheoryData<double, string> Countdowns => new()
    {
        // seconds left, what the countdown reads
        { 125.7, "REWARD IN: 2M 5S" },
        { 60.2, "REWARD IN: 1M 0S" },
        { 59.9, "REWARD IN: 59S" },
        { 0.6, "REWARD IN: 0S" },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_countdown_shows_whole_minutes_and_seconds_left(double secondsLeft, string expected)
    {
        using var rig = new Rig();
        // Sets the moment directly and refreshes the card without stepping a frame, so no time
        // passes between the two and the fraction stays as given.
        HourlyRewardElement.ClaimDateTime = Rig.LocalNow.AddSeconds(secondsLeft);
        rig.Element.SetState();
        Assert.Equal(expected, rig.Remaining);
    }

    /// <summary>
    /// The seconds left are counted from launch. A moment a day ahead is cut to one period, 300
    /// seconds, while a past or unreadable one counts as 0 and leaves the reward open.
    /// </summary>
    public static TheoryData<string, double> StoredMoments => new()
    {
        // the stored moment (from the device's local now), seconds left at start
        { "a minute ahead", 60 },
        { "exactly one period ahead", Period },
        { "a day ahead, after a clock turned back", Period },
        { "an hour behind", 0 },
        { "not a number", 0 },
    };

    [Theory]
    [MemberData(nameof(StoredMoments))]
    public void A_stored_moment_further_ahead_than_one_period_counts_as_one_period_from_now(string name, double secondsLeft)
    {
        // The row's name picks the text to store; the last arm supplies one that cannot be parsed
        // as ticks.
        using var rig = new Rig(storedMoment: now => name switch
        {
            "a minute ahead" => now.AddSeconds(60).Ticks.ToString(CultureInfo.InvariantCulture),
            "exactly one period ahead" => now.AddSeconds(Period).Ticks.ToString(CultureInfo.InvariantCulture),
            "a day ahead, after a clock turned back" => now.AddDays(1).Ticks.ToString(CultureInfo.InvariantCulture),
            "an hour behind" => now.AddHours(-1).Ticks.ToString(CultureInfo.InvariantCulture),
            _ => "soon",
        });
        // The game took a moment to start and show its main screen: the time left runs from the launch.
        var elapsed = (Rig.LocalNow - AdPolicyRig.Launch.ToLocalTime()).TotalSeconds;
        Assert.Equal(secondsLeft <= 0, rig.Element.CanClaim);
        if (secondsLeft <= 0) return;
        // If starting took 3 seconds, a moment 60 seconds ahead should have about 57 left, and
        // anything from 56 to 58 passes. The margin also covers a cut made shortly after launch.
        Assert.InRange(rig.Element.SecondsLeft, secondsLeft - elapsed - 1.0, secondsLeft - elapsed + 1.0);
        // The cut moment is what is stored, so the next start counts from it too.
        Assert.InRange((rig.StoredMoment - Rig.LocalNow).TotalSeconds, secondsLeft - elapsed - 1.0, secondsLeft - elapsed + 1.0);
    }

    [Fact]
    public void An_ad_claim_during_the_countdown_grants_the_coins_and_leaves_the_countdown_as_it_was()
    {
        using var rig = new Rig();
        rig.Tap(rig.Element.ClaimButton!);
        rig.WaitUntilRewardedReady();
        // Kept so that the check below can show that the ad claim did not move the next free
        // claim.
        var moment = rig.StoredMoment;

        rig.Tap(rig.Element.RewardedClaimButton!);
        Assert.True(rig.Element.WaitingForAd);
        var left = rig.Element.SecondsLeft;
        // A second press while the ad is on its way starts nothing more, whatever reaches it.
        rig.Element.OnRewardedClicked();
        rig.WatchAd(2.3f);
        rig.StepSeconds(0.5f);

        Assert.False(rig.Element.WaitingForAd);
        // 100 plus 30 for the free claim and 30 for one ad makes 160; a second grant from the
        // extra press would make 190.
        Assert.Equal(100 + 2 * Amount, PlayerData.CoinAmount);
        Assert.Equal(moment, rig.StoredMoment);
        Assert.False(rig.Element.CanClaim);
        // The ad ran for 2.3 seconds and half a second followed, so the countdown kept going
        // behind the ad and lost about 2.8 seconds plus a few frames.
        Assert.InRange(rig.Element.SecondsLeft, left - 4f, left - 2f);
        Assert.False(rig.Network.FullScreen.IsShowing);
    }

    [Fact]
    public void An_ad_closed_early_grants_nothing_and_the_button_works_again()
    {
        using var rig = new Rig();
        rig.Tap(rig.Element.ClaimButton!);
        rig.WaitUntilRewardedReady();

        rig.Tap(rig.Element.RewardedClaimButton!);
        rig.WatchAd(1.2f);
        rig.StepSeconds(0.5f);

        Assert.False(rig.Element.WaitingForAd);
        // The 130 comes from the free claim alone.
        Assert.Equal(100 + Amount, PlayerData.CoinAmount);
        // Another video has to load before the button can be tried again.
        rig.WaitUntilRewardedReady();
        rig.Tap(rig.Element.RewardedClaimButton!);
        Assert.True(rig.Element.WaitingForAd);
    }
}
