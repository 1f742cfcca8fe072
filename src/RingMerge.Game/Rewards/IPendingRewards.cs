namespace RingMerge.Game.Rewards;

/// <summary>Rewards the service granted and the player has not claimed yet.</summary>
public interface IPendingRewards
{
    /// <summary>At game start: offers the unclaimed rewards.</summary>
    void CheckPendingRewards();
    /// <summary>Takes the "rewards" text of a service reply (the leaderboard client hands it over).</summary>
    void PushRewardData(string rewardsData);
}
