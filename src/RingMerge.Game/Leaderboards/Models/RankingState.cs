namespace RingMerge.Game.Leaderboards.Models;

/// <summary>How current the ranking a board holds is.</summary>
public enum RankingState
{
    NotInitialized = 0,
    DataExpired = 1,
    Updated = 2,
    IncreasedWithNoChange = 3,
}
