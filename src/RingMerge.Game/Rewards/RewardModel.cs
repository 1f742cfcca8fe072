namespace RingMerge.Game.Rewards;

/// <summary>
/// A reward as the game shows it: a record's grant and its decoded reward object. Rewards shown
/// together as one keep the ids of every record they cover, so claiming pays and removes them all.
/// </summary>
public sealed record RewardModel
{
    public RewardModel(int sourceType, int sourceId, CustomRewardBase? customReward)
    {
        SourceType = sourceType;
        SourceId = sourceId;
        CustomReward = customReward;
        Ids = [RewardDTO.GetId(sourceType, sourceId)];
    }

    public int SourceType { get; }
    /// <summary>The id of the first record it covers.</summary>
    public int SourceId { get; }
    public CustomRewardBase? CustomReward { get; }
    /// <summary>The ids of every record this reward stands for, its own first.</summary>
    public IReadOnlyList<string> Ids { get; private init; }

    public bool Validate() => CustomReward?.Validate() == true;

    public string GetId() => RewardDTO.GetId(SourceType, SourceId);

    /// <summary>This reward, now also standing for the record <paramref name="other"/> (whose amount was merged in).</summary>
    public RewardModel Covering(RewardModel other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return this with { Ids = [.. Ids, .. other.Ids] };
    }
}
