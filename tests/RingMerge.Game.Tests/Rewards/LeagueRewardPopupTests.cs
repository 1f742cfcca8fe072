/*
 * Follows league rewards from the service's reply to the coins in the player's purse, with the
 * real popups on screen. Several tests run a chain of game sessions over one
 * InMemoryKeyValueStore: a reward pushed in one session is stored, shown at the next start and
 * remembered as claimed afterwards. Each session is disposed before the next begins, so only the
 * store carries over. RewardGame wraps a session with pushing, waiting and tapping; the last class
 * covers the plain reward popup, which claims without paying.
 */
using RingMerge.Engine.Core;
using RingMerge.Engine.Input;
using RingMerge.Engine.Storage;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards.Leagues;
using RingMerge.Game.Navigation;
using RingMerge.Game.Rewards;

namespace RingMerge.Game.Tests.Rewards;

public sealed class LeagueRewardPopupTests
{
    /// <summary>
    /// Comes from the formula, so the reward the popup pays is tied to the league split: 140 for
    /// second of ten with a pool of 1000.
    /// </summary>
    private static readonly int SecondOfTen = LeagueRewardFormula.GetReward(10, 1000f, 2);

    [Fact]
    public void A_finished_league_pays_its_coins_in_a_popup_at_the_next_start_once()
    {
        Assert.Equal(140, SecondOfTen);
        var store = new InMemoryKeyValueStore();
        using (var game = RewardGame.Start(store))
        {
            // A reward that arrives during play is only stored; two seconds without a popup show
            // that it waits for the next start.
            game.Push(RewardRecords.League(42, rank: 2, soft: SecondOfTen));
            game.Game.Host.StepSeconds(2f, 0.1f);
            Assert.Null(game.OpenPopup);
        }

        using (var game = RewardGame.Start(store))
        {
            // The popup is seen but not claimed before this session ends, which leaves the record
            // in the store.
            var popup = game.WaitForPopup();
            Assert.Equal("League Completed!", popup.TitleText!.Text);
            Assert.Equal("You've completed at 2. Place!", popup.MessageText!.Text);
            Assert.Equal("140", popup.AmountText!.Text);
        }

        // Quit before claiming: it comes back.
        int coinsBefore;
        using (var game = RewardGame.Start(store))
        {
            var popup = game.WaitForPopup();
            coinsBefore = PlayerData.CoinAmount;
            game.Tap(popup.ClaimButton!);
            game.Game.Host.StepSeconds(1f, 0.1f);
            // A second tap at the same place, a second after the first, must not pay again: the
            // total may rise by 140 only once.
            game.Tap(popup.ClaimButton!);
            Assert.True(game.Game.RunUntil(() => game.OpenPopup is null, 3f));
            Assert.Equal(coinsBefore + 140, PlayerData.CoinAmount);
            // The service sends the same record again with its next replies.
            game.Push(RewardRecords.League(42, rank: 2, soft: SecondOfTen));
        }

        using (var game = RewardGame.Start(store))
        {
            // The claim has to outlast the restart: the repeated record is recognised by its
            // stored id, so no popup opens and no coins are added.
            game.Push(RewardRecords.League(42, rank: 2, soft: SecondOfTen));
            game.Game.Host.StepSeconds(2f, 0.1f);
            Assert.Null(game.OpenPopup);
            Assert.Equal(coinsBefore + 140, PlayerData.CoinAmount);
        }
        // The repeated records left nothing behind in the unclaimed list. A claimed id is the
        // source type and source id joined by a colon, here 1 and 42.
        Assert.Equal("""{"_list":[]}""", store.GetString(RewardData.UnclaimedRewardsKey, ""));
        Assert.Equal("""{"_list":["1:42"]}""", store.GetString(RewardData.ClaimedRewardIdsKey, ""));
    }

    public enum Way { ClaimButton, CloseButton, Escape }

    [Theory]
    [InlineData(Way.ClaimButton)]
    [InlineData(Way.CloseButton)]
    [InlineData(Way.Escape)]
    public void Every_way_of_closing_pays_the_coins_once_and_claims(Way way)
    {
        var store = new InMemoryKeyValueStore();
        // This session only puts the reward in the store; the next one, started on the same store,
        // shows it.
        using (var game = RewardGame.Start(store)) game.Push(RewardRecords.League(7, rank: 2, soft: 140));

        using (var game = RewardGame.Start(store))
        {
            var popup = game.WaitForPopup();
            var before = PlayerData.CoinAmount;
            switch (way)
            {
                case Way.ClaimButton: game.Tap(popup.ClaimButton!); break;
                case Way.CloseButton: game.Tap(popup.CloseButton!); break;
                case Way.Escape: game.Game.Host.Script.Tap(Key.Escape); break;
            }
            // Waits until the popup is gone as well as inactive, so a payment made late in the
            // closing would be counted too.
            Assert.True(game.Game.RunUntil(() => game.OpenPopup is null && !popup.IsShowing, 3f));
            Assert.Equal(before + 140, PlayerData.CoinAmount);
        }

        using (var game = RewardGame.Start(store))
        {
            // No popup after a restart shows that the claim itself was stored, and not just the
            // coins paid.
            game.Game.Host.StepSeconds(2f, 0.1f);
            Assert.Null(game.OpenPopup);
        }
    }

    /// <summary>
    /// Halves go to the even neighbour: 250.5 pays 250 and 251.5 pays 252. The label for 12,345.6
    /// is shortened to thousands with two decimals, so it cannot be read back as the sum paid.
    /// </summary>
    [Theory]
    [InlineData(250.5f, 250, "250")]
    [InlineData(251.5f, 252, "252")]
    [InlineData(12_345.6f, 12_346, "12.35k")]
    public void The_coins_paid_are_the_amount_to_the_nearest_coin_halves_to_even(float soft, int paid, string shown)
    {
        var store = new InMemoryKeyValueStore();
        using (var game = RewardGame.Start(store)) game.Push(RewardRecords.League(7, rank: 1, soft: soft));

        using var next = RewardGame.Start(store);
        var popup = next.WaitForPopup();
        Assert.Equal(shown, popup.AmountText!.Text);
        var before = PlayerData.CoinAmount;
        next.Tap(popup.ClaimButton!);
        // Read straight after the tap, without waiting for the popup to close, so the coins must
        // be paid when the claim is made.
        Assert.Equal(before + paid, PlayerData.CoinAmount);
    }

    [Fact]
    public void Rewards_for_the_same_board_kind_and_rank_show_as_one_popup_that_claims_them_all()
    {
        var store = new InMemoryKeyValueStore();
        // Records 42 and 43 share mode 2 and rank 3 and merge to 100 + 50 = 150. Record 44 has
        // rank 1 and must get a popup of its own.
        using (var game = RewardGame.Start(store))
            game.Push(RewardRecords.Of((42, 2, 3, 100f), (43, 2, 3, 50f), (44, 2, 1, 70f)));

        using (var game = RewardGame.Start(store))
        {
            var before = PlayerData.CoinAmount;
            var merged = game.WaitForPopup();
            Assert.Equal("150", merged.AmountText!.Text);
            Assert.Equal("You've completed at 3. Place!", merged.MessageText!.Text);
            game.Tap(merged.ClaimButton!);
            // The next reward uses the same kind of popup, so the rank in its message tells it
            // from the one just claimed.
            Assert.True(game.Game.RunUntil(() => game.OpenPopup is { } next && next.MessageText!.Text.Contains("at 1.", StringComparison.Ordinal), 5f));
            Assert.Equal(before + 150, PlayerData.CoinAmount);
            // Only the other rank's record is left; the stored list still holds records as they came.
            Assert.Equal([44], TalRewardsController.Current!.Data.UnclaimedRewards.Select(r => r.SourceId));
        }
        // Both ids of the merged reward are stored as claimed; 44 is missing because its popup is
        // still open and unclaimed.
        Assert.Equal("""{"_list":["1:42","1:43"]}""", store.GetString(RewardData.ClaimedRewardIdsKey, ""));
    }

    [Fact]
    public void With_the_boards_switched_off_a_reward_waits_without_a_popup()
    {
        var store = new InMemoryKeyValueStore();
        using (var game = RewardGame.Start(store)) game.Push(RewardRecords.League(7, rank: 2, soft: 140));

        // With the boards off the record must be neither shown nor dropped; the session after this
        // one, with the boards on, still finds it in the store.
        using (var game = RewardGame.Start(store, new Dictionary<string, object> { ["leaderboardEnabled"] = false }))
        {
            game.Game.Host.StepSeconds(2f, 0.1f);
            Assert.Null(game.OpenPopup);
        }
        using (var game = RewardGame.Start(store, new Dictionary<string, object> { ["leaderboardEnabled"] = true }))
            Assert.Equal("140", game.WaitForPopup().AmountText!.Text);
    }
}

/// <summary>A headless game with its real screens, for the reward popups.</summary>
internal sealed class RewardGame : IDisposable
{
    private RewardGame(TestGame game) => Game = game;

    public TestGame Game { get; }

    /// <summary>
    /// Sessions share progress only when given the same store. Real screens are needed because the
    /// tests read popup texts and tap buttons.
    /// </summary>
    public static RewardGame Start(InMemoryKeyValueStore store, IReadOnlyDictionary<string, object>? settings = null) =>
        new(TestGame.Start(store: store, realScreens: true, settings: settings));

    /// <summary>
    /// Null both when no popup is active and when the active one is of another type.
    /// </summary>
    public LeaderboardRewardPopup? OpenPopup => Nav.Popup?.ActiveView as LeaderboardRewardPopup;

    public void Push(string rewardsData) => Game.Context.PendingRewards.PushRewardData(rewardsData);

    /// <summary>
    /// Waits for the popup to be fully opened, not merely active, and fails the test after 10
    /// seconds.
    /// </summary>
    public LeaderboardRewardPopup WaitForPopup()
    {
        Assert.True(Game.RunUntil(() => OpenPopup is { IsOpened: true }, 10f), "The league reward popup never opened.");
        return OpenPopup!;
    }

    /// <summary>
    /// Press and release fall in separate frames, so the game sees the pointer go down and then up.
    /// </summary>
    public void Tap(Component target)
    {
        var script = Game.Host.Script;
        script.PointerPosition = target.GameObject.GetRectTransform().ScreenRect.Center;
        script.PointerHeld = true;
        Game.Host.Step();
        script.PointerHeld = false;
        Game.Host.Step();
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>
/// Checks the general reward popup apart from the league one: closing it claims the reward, so the
/// controller holds none, yet the coins stay as they were.
/// </summary>
public sealed class TalRewardPopupTests
{
    [Fact]
    public void The_plain_reward_popup_shows_the_amount_and_claims_without_paying_when_closed()
    {
        var store = new InMemoryKeyValueStore();
        using var game = RewardGame.Start(store);
        game.Push(RewardRecords.League(7, rank: 2, soft: 140));
        var controller = TalRewardsController.Current!;
        // A reward pushed during play opens no popup by itself, so the test takes it from the
        // controller and registers the popup by hand.
        var reward = Assert.Single(controller.ExtractAndMergeRewards());
        var coins = PlayerData.CoinAmount;

        Nav.RegisterPopup(ContentTypes.TalRewardPopup, stackOrder: false, new Game.Rewards.Popups.TalRewardPopupParams(reward));
        Assert.True(game.Game.RunUntil(() => Nav.Popup?.ActiveView is Game.Rewards.Popups.TalRewardPopup { IsOpened: true }, 5f));
        var popup = (Game.Rewards.Popups.TalRewardPopup)Nav.Popup!.ActiveView!;
        Assert.Equal("Congratulations", popup.TitleText!.Text);
        // Fetched while the popup is open, so the same element can be checked again after closing,
        // when it must be hidden.
        var element = popup.Elements[RewardTypes.SoftCurrency];
        Assert.True(element.GameObject.ActiveSelf);
        Assert.Equal("140", element.AmountText!.Text);

        game.Tap(popup.CloseButton!);
        Assert.True(game.Game.RunUntil(() => !popup.IsShowing, 3f));
        Assert.False(element.GameObject.ActiveSelf);
        Assert.False(controller.HasRewards());
        Assert.Equal(coins, PlayerData.CoinAmount);
    }
}
