namespace RingMerge.Game.Leaderboards.Models;

/// <summary>
/// One board prepared for the screens. Only <see cref="Mode"/>, <see cref="RankingState"/> and
/// <see cref="State"/> are filled when the board is expired or holds no ranking.
/// </summary>
public sealed class LeaderboardParams
{
    public uint LeagueLevel { get; set; }
    public RankingState RankingState { get; set; }
    public LeaderboardState State { get; set; }
    /// <summary>A <see cref="LeaderboardMode"/>.</summary>
    public int Mode { get; set; }
    public DateTime ExpireDateTime { get; set; }
    /// <summary>One row per ranked player, in rank order.</summary>
    public List<LeaderboardEntryModel> LeaderboardEntryData { get; set; } = [];
    /// <summary>The local player's index in the rows; −1 when they are not among them.</summary>
    public int PlayerIndex { get; set; } = -1;
    public int PlayerPreviousRank { get; set; }
    public int PromotionRank { get; set; }
    public int RelegationRank { get; set; }
}
