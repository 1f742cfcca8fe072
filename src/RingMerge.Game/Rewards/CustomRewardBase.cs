namespace RingMerge.Game.Rewards;

/// <summary>A reward object: what a record grants, in a kind of its own.</summary>
public abstract class CustomRewardBase
{
    /// <summary>Each kind of thing granted (a <see cref="RewardTypes"/> name) with its amount.</summary>
    public abstract IEnumerable<(string RewardType, float Amount)> Enumerate();

    /// <summary>Equal for rewards that may be shown as one.</summary>
    public abstract string GetDescriptor();

    public abstract bool Validate();

    /// <summary>Adds a reward with the same descriptor to this one.</summary>
    public abstract void Merge(CustomRewardBase similarReward);

    /// <summary>The reward as the JSON text a record carries.</summary>
    public abstract string ToJson();
}
