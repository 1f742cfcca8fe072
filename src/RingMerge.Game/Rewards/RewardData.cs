using RingMerge.Engine.Storage;
using RingMerge.Game.Foundation.Collections;
using RingMerge.Game.Foundation.Serialization;

namespace RingMerge.Game.Rewards;

/// <summary>
/// The rewards kept on the device: every record not claimed yet, as it arrived, and the ids of the
/// last records claimed, because the service sends a reward again until its retention ends and a
/// repeat must pay nothing. Both are written only when <see cref="Save"/> is called.
/// </summary>
public sealed class RewardData
{
    public const string UnclaimedRewardsKey = "reward_unclaimedRewards";
    public const string ClaimedRewardIdsKey = "reward_claimedRewardIds";
    /// <summary>More than the service repeats a reward for; older ids can no longer come back.</summary>
    public const int ClaimedIdsKept = 500;

    private readonly IKeyValueStore _store;
    private readonly ListStat<RewardDTO> _unclaimedRewards;
    private readonly ListStat<string> _claimedRewardIds;
    private readonly HashSet<string> _claimedIds;

    public RewardData(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _unclaimedRewards = ListStat<RewardDTO>.Load(store, UnclaimedRewardsKey, RewardJson.Wire.RewardDTO);
        _claimedRewardIds = ListStat<string>.Load(store, ClaimedRewardIdsKey, FoundationJson.Default.String);
        _claimedIds = new HashSet<string>(_claimedRewardIds.List, StringComparer.Ordinal);
    }

    public ObservableList<RewardDTO> UnclaimedRewards => _unclaimedRewards.List;

    public bool IsClaimed(string rewardId) => _claimedIds.Contains(rewardId);

    /// <summary>Remembers a claimed id, forgetting the oldest beyond <see cref="ClaimedIdsKept"/>.</summary>
    public void MarkClaimed(string rewardId)
    {
        if (!_claimedIds.Add(rewardId)) return;
        var ids = _claimedRewardIds.List;
        ids.Add(rewardId);
        while (ids.Count > ClaimedIdsKept)
        {
            _claimedIds.Remove(ids[0]);
            ids.RemoveAt(0);
        }
    }

    public void Save()
    {
        _store.SetString(UnclaimedRewardsKey, _unclaimedRewards.Current);
        _store.SetString(ClaimedRewardIdsKey, _claimedRewardIds.Current);
    }
}
