namespace RingMerge.Game.Leaderboards.Models;

/// <summary>The ranking of one board as the game holds it.</summary>
public sealed class LeaderboardRankingData
{
    /// <summary>The board's id.</summary>
    public int Id { get; set; }
    /// <summary>Profiles in rank order; an entry is null where the row's profile text could not be used, and still counts as a place.</summary>
    public LeaderboardProfile?[] Players { get; set; } = [];
    /// <summary>The player's rank before the increase that produced this ranking; 0 when the service gave none.</summary>
    public int PreviousRank { get; set; }
}
