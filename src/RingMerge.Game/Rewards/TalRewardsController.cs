using RingMerge.Engine.Storage;
using RingMerge.Game.Foundation;
using RingMerge.Game.Foundation.Serialization;
using RingMerge.Game.Leaderboards;
using RingMerge.Game.Leaderboards.Leagues;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Rewards;

/// <summary>
/// Keeps the rewards the service granted until the player claims them, and offers them at game
/// start, one popup per reward. The stored list holds the records as they arrived; rewards of the
/// same kind and rank are shown as one, which claims every record it covers.
/// </summary>
public sealed class TalRewardsController : IPendingRewards
{
    private static readonly KesLog Log = new(nameof(TalRewardsController), DebugLevels.Info);

    private readonly IKeyValueStore _store;
    /// <summary>Ids whose popup was queued in this run, so a reward is offered once per run.</summary>
    private readonly HashSet<string> _pendingRewardIds = new(StringComparer.Ordinal);
    private RewardData? _data;

    public TalRewardsController(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        Rewards = new TalGmRewards(this);
    }

    /// <summary>The current game's controller; none when the game was built with another rewards seam.</summary>
    public static TalRewardsController? Current => GameContext.Current.PendingRewards as TalRewardsController;

    public TalGmRewards Rewards { get; }

    /// <summary>Read from the store on first use.</summary>
    public RewardData Data => _data ??= new RewardData(_store);

    public void CheckPendingRewards()
    {
        if (LeaderboardConfig.Instance.LeaderboardEnabled) NotifyRewards();
    }

    public void PushRewardData(string rewardsData) => Rewards.PushRewardData(rewardsData);

    /// <summary>Stores the records not held yet; a record claimed before is never taken again, so a repeat pays nothing.</summary>
    public void AddRewards(RewardCollectionDTO rewardCollection)
    {
        ArgumentNullException.ThrowIfNull(rewardCollection);
        var data = Data;
        var added = false;
        foreach (var record in rewardCollection.Rewards)
        {
            var id = record.GetId();
            if (data.IsClaimed(id) || Holds(record.SourceType, record.SourceId))
            {
                Log.Info($"Reward {id} is held or claimed already; the repeat is not taken.");
                continue;
            }
            data.UnclaimedRewards.Add(record);
            added = true;
            Log.Info($"Reward {id} is stored until it is claimed.");
        }
        if (added) data.Save();
    }

    public bool HasRewards() => Data.UnclaimedRewards.Count > 0;

    /// <summary>At game start: queues a popup for every reward to show.</summary>
    public void NotifyRewards()
    {
        if (HasRewards()) NotifyRewardsAsPack(ExtractAndMergeRewards());
    }

    /// <summary>
    /// The rewards to show, like ones merged into the first of them. A record whose payload does
    /// not decode or validate can never be shown: it leaves the list in memory, and the store with
    /// the next write.
    /// </summary>
    public List<RewardModel> ExtractAndMergeRewards()
    {
        var mapper = TalTypeMapper.GetMapper<RewardDTO, RewardModel>()
            ?? throw new InvalidOperationException("No mapper from reward records to rewards is registered.");
        var unclaimed = Data.UnclaimedRewards;
        var result = new List<RewardModel>();
        for (var i = 0; i < unclaimed.Count; i++)
        {
            var model = mapper.Map(unclaimed[i]);
            if (!model.Validate())
            {
                Log.Warning($"Reward {model.GetId()} has no valid reward; it is never shown.");
                unclaimed.RemoveAt(i--);
                continue;
            }
            var reward = model.CustomReward!;
            var descriptor = reward.GetDescriptor();
            var similar = result.FindIndex(m => m.CustomReward!.GetDescriptor() == descriptor);
            if (similar < 0)
            {
                result.Add(model);
                continue;
            }
            result[similar].CustomReward!.Merge(reward);
            result[similar] = result[similar].Covering(model);
        }
        return result;
    }

    /// <summary>Queues one popup per reward not queued in this run yet.</summary>
    public void NotifyRewardsAsPack(List<RewardModel> rewardsList)
    {
        ArgumentNullException.ThrowIfNull(rewardsList);
        foreach (var reward in rewardsList)
        {
            if (reward.Ids.Any(_pendingRewardIds.Contains)) continue;
            // With the boards off a league reward waits in the list for a start with them on.
            if (reward.SourceType == (int)RewardSourceType.Leaderboard && !LeaderboardConfig.Instance.LeaderboardEnabled) continue;
            if (reward.SourceType == (int)RewardSourceType.Leaderboard)
                Nav.RegisterPopup(ContentTypes.LeagueRewardPopup, stackOrder: false, new LeagueRewardPopupParams(reward));
            foreach (var id in reward.Ids) _pendingRewardIds.Add(id);
        }
    }

    /// <summary>Removes the record with <paramref name="rewardId"/> for good; an id not held changes nothing but the write.</summary>
    public void ClaimReward(string rewardId) => ClaimRewards([rewardId]);

    /// <summary>Claims every record the shown reward covers, with one write.</summary>
    public void ClaimReward(RewardModel reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        ClaimRewards(reward.Ids);
    }

    private void ClaimRewards(IReadOnlyList<string> rewardIds)
    {
        var data = Data;
        foreach (var id in rewardIds)
        {
            var unclaimed = data.UnclaimedRewards;
            for (var i = 0; i < unclaimed.Count; i++)
            {
                if (unclaimed[i].GetId() != id) continue;
                unclaimed.RemoveAt(i);
                break;
            }
            _pendingRewardIds.Remove(id);
            data.MarkClaimed(id);
            Log.Info($"Reward {id} claimed.");
        }
        data.Save();
    }

    private bool Holds(int sourceType, int sourceId)
    {
        foreach (var record in Data.UnclaimedRewards)
            if (record.SourceType == sourceType && record.SourceId == sourceId) return true;
        return false;
    }
}
