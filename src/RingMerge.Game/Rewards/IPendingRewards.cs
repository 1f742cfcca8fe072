using RingMerge.Game.Foundation;

namespace RingMerge.Game.Rewards;

/// <summary>Rewards the service granted and the player has not claimed yet.</summary>
public interface IPendingRewards
{
    /// <summary>At game start: offers the unclaimed rewards.</summary>
    void CheckPendingRewards();
    /// <summary>Takes the "rewards" text of a service reply (the leaderboard client hands it over).</summary>
    void PushRewardData(string rewardsData);
}

/// <summary>No rewards controller in this build: rewards that arrive are only logged.</summary>
public sealed class NoPendingRewards : IPendingRewards
{
    private static readonly KesLog Log = new(nameof(NoPendingRewards), DebugLevels.Info);

    public void CheckPendingRewards() { }

    public void PushRewardData(string rewardsData) =>
        Log.Info($"Rewards data arrived; this build has no rewards controller to take it: {rewardsData}");
}
