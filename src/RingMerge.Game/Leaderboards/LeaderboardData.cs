using RingMerge.Game.Foundation;

namespace RingMerge.Game.Leaderboards;

/// <summary>The player's identity on the boards, as the game uses it.</summary>
public sealed class LeaderboardData : LeaderboardDataQX
{
    /// <summary>The current game's object; it holds nothing of its own, so any instance reads the same values.</summary>
    public static LeaderboardData Instance => Singleton<LeaderboardData>.Instance;
}
