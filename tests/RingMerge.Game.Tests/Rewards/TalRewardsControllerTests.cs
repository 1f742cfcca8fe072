/*
 * Tests TalRewardsController without screens: how it reads replies, stores and merges rewards,
 * hands them to navigation and remembers claims. Records enter through PushRewardData or
 * AddRewards, CheckPendingRewards registers the popups, and ClaimReward ends a reward's life.
 * Start builds a controller over the shared in-memory store, so a second call acts as a restart of
 * the game. RecordingNavigation catches the popup registrations, and the log sink collects errors
 * to be counted.
 */
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards.Leagues;
using RingMerge.Game.Navigation;
using RingMerge.Game.Rewards;
using RingMerge.Game.Scenarios;

namespace RingMerge.Game.Tests.Rewards;

public sealed class TalRewardsControllerTests : IDisposable
{
    private readonly InMemoryKeyValueStore _store = new();
    private readonly RecordingNavigation _navigation = new();
    private readonly List<string> _errors = new();

    /// <summary>
    /// The sink is shared by the whole process, so Dispose has to clear it, or later log lines
    /// would still reach this test's list.
    /// </summary>
    public TalRewardsControllerTests() =>
        PlatformLog.SetSink((severity, line) =>
        {
            if (severity >= LogSeverity.Error) _errors.Add(line);
        });

    public void Dispose() => PlatformLog.SetSink(null);

    /// <summary>
    /// The controller comes first because the context takes it as its pending rewards, together
    /// with the recording navigation.
    /// </summary>
    private TalRewardsController Start()
    {
        var controller = new TalRewardsController(_store);
        StandInContext.Create(store: _store, navigation: _navigation, pendingRewards: controller);
        return controller;
    }

    private IEnumerable<LeagueReward> Shown => _navigation.Popups.Select(p => (LeagueReward)p.Reward.CustomReward!);

    [Fact]
    public void Records_are_stored_in_their_own_form_once_however_often_they_arrive()
    {
        var controller = Start();
        controller.PushRewardData(RewardRecords.League(42, rank: 2, soft: 140));
        controller.PushRewardData(RewardRecords.League(42, rank: 2, soft: 140));

        // Only source type, source id and the untouched reward text are stored; the record's id
        // and creation time are dropped. The second push adds nothing.
        Assert.Equal("""{"_list":[{"sourceType":1,"sourceId":42,"reward":"{\"mode\":2,\"rank\":2,\"soft\":140}"}]}""",
            _store.GetString(RewardData.UnclaimedRewardsKey, ""));
        // A list stored as a bare array is read as well.
        _store.SetString(RewardData.UnclaimedRewardsKey, """[{"sourceType":1,"sourceId":9,"reward":"{\"mode\":0,\"rank\":1,\"soft\":5}"}]""");
        var next = Start();
        next.CheckPendingRewards();
        Assert.Equal([9], _navigation.Popups.Select(p => p.Reward.SourceId));
    }

    /// <summary>
    /// In turn: an unknown mode, a zero amount, a negative amount, text that is not JSON, and a
    /// valid payload under the wrong source type.
    /// </summary>
    [Theory]
    [InlineData(1, """{"mode":5,"rank":1,"soft":100}""")]
    [InlineData(1, """{"mode":2,"rank":1,"soft":0}""")]
    [InlineData(1, """{"mode":2,"rank":1,"soft":-40}""")]
    [InlineData(1, "not a reward")]
    [InlineData(3, """{"mode":2,"rank":1,"soft":100}""")]
    public void A_reward_that_is_not_a_valid_league_payout_is_never_shown(int sourceType, string payload)
    {
        var controller = Start();
        // The sound record comes after the bad one, so the test also shows that a bad record does
        // not stop those behind it.
        controller.AddRewards(new RewardCollectionDTO
        {
            Rewards =
            [
                new RewardDTO { SourceType = sourceType, SourceId = 1, Reward = payload },
                new RewardDTO { SourceType = 1, SourceId = 2, Reward = """{"mode":2,"rank":4,"soft":60}""" },
            ],
        });

        controller.CheckPendingRewards();

        Assert.Equal([4], Shown.Select(r => r.Rank));
        // The bad record is also gone from the unclaimed list, so it will not be tried again at
        // each check.
        Assert.Equal([2], controller.Data.UnclaimedRewards.Select(r => r.SourceId));
    }

    [Fact]
    public void Like_rewards_are_merged_for_the_popup_only_and_claimed_together()
    {
        var controller = Start();
        controller.PushRewardData(RewardRecords.Of((42, 2, 3, 100f), (43, 2, 3, 50f)));
        var stored = _store.GetString(RewardData.UnclaimedRewardsKey, "");

        controller.CheckPendingRewards();
        // A second check must not register the same reward again while its popup is pending.
        controller.CheckPendingRewards();

        var popup = Assert.Single(_navigation.Popups);
        Assert.Equal(150f, ((LeagueReward)popup.Reward.CustomReward!).Coin);
        Assert.Equal(["1:42", "1:43"], popup.Reward.Ids);
        // Merging makes a new reward of 150 for the popup and leaves both records, and the stored
        // text, as they were. The popup's reward carries both ids, which is how one claim settles
        // both.
        Assert.Equal(2, controller.Data.UnclaimedRewards.Count);
        Assert.Equal(stored, _store.GetString(RewardData.UnclaimedRewardsKey, ""));

        controller.ClaimReward(popup.Reward);
        Assert.False(controller.HasRewards());
        // The same records sent again after the claim are ignored, because their ids are already
        // known as claimed.
        controller.PushRewardData(RewardRecords.Of((42, 2, 3, 100f), (43, 2, 3, 50f)));
        Assert.False(controller.HasRewards());
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"_list":[{"sourceType":"one"}]}""")]
    [InlineData("""{"_list":7}""")]
    public void An_unreadable_stored_list_starts_empty_and_is_kept_aside(string stored)
    {
        // Has to be in the store before Start, since the list is read from there.
        _store.SetString(RewardData.UnclaimedRewardsKey, stored);
        var controller = Start();

        Assert.False(controller.HasRewards());
        Assert.Single(_errors);
        // The text that could not be read is kept under a backup key, so the next save does not
        // destroy it. New rewards can still be added afterwards.
        Assert.Equal(stored, _store.GetString(RewardData.UnclaimedRewardsKey + StoredText.BackupSuffix, ""));
        controller.PushRewardData(RewardRecords.League(5, rank: 1, soft: 10));
        Assert.True(controller.HasRewards());
    }

    /// <summary>
    /// A malformed entry costs one error and only itself: the record with source id "x" is lost
    /// while 8 is taken. A null entry is skipped without an error, and a reply that is not an array
    /// yields nothing and one error.
    /// </summary>
    [Theory]
    [InlineData("""[{"sourceType":1,"sourceId":"x","reward":""},{"sourceType":1,"sourceId":8,"reward":""}]""", new[] { 8 }, 1)]
    [InlineData("""[null,{"sourceType":1,"sourceId":8}]""", new[] { 8 }, 0)]
    [InlineData("""[3,{"sourceType":1,"sourceId":8}]""", new[] { 8 }, 1)]
    [InlineData("""{"sourceType":1,"sourceId":8}""", new int[0], 1)]
    [InlineData("[]", new int[0], 0)]
    public void Each_record_of_a_reply_is_read_on_its_own(string rewardsData, int[] taken, int errors)
    {
        var controller = Start();
        controller.PushRewardData(rewardsData);
        Assert.Equal(taken, controller.Data.UnclaimedRewards.Select(r => r.SourceId));
        Assert.Equal(errors, _errors.Count);
    }

    [Fact]
    public void The_last_500_claimed_ids_are_kept()
    {
        var controller = Start();
        // One claim more than the limit pushes out the oldest id, 1, while 2 to 501 stay.
        for (var id = 1; id <= 501; id++) controller.ClaimReward("1:" + id);

        // Reading through a new controller shows what was stored, not what the first one held in
        // memory.
        var data = Start().Data;
        Assert.False(data.IsClaimed("1:1"));
        Assert.True(data.IsClaimed("1:2"));
        Assert.True(data.IsClaimed("1:501"));
    }

    /// <summary>Keeps the reward popups registered, with their records.</summary>
    private sealed class RecordingNavigation : IGameNavigation
    {
        public List<LeagueRewardPopupParams> Popups { get; } = new();
        public PanelManager? Panel => null;
        public PopupManager? Popup => null;
        public OverlayManager? Overlay => null;
        public bool ShouldOpenPopup { get; set; } = true;
        public bool HasWaitingPopups => false;
        public bool IsPopupOrOverlayShown => false;
        public event Action<string>? PanelOpened;

        public void ChangePanel(string contentType) => PanelOpened?.Invoke(contentType);

        public void RegisterPopup(string contentType, bool stackOrder, object? parameters = null)
        {
            // Checked at the moment of registration, so a wrong popup type, order or parameter
            // fails inside the call that caused it.
            Assert.Equal(ContentTypes.LeagueRewardPopup, contentType);
            Assert.False(stackOrder);
            Popups.Add(Assert.IsType<LeagueRewardPopupParams>(parameters));
        }

        public void HandleEscapeButton() { }
    }
}
