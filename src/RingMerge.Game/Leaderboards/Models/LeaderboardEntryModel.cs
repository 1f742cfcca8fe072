using RingMerge.Game.Leaderboards.Identity;

namespace RingMerge.Game.Leaderboards.Models;

/// <summary>One row of a board prepared for display.</summary>
public class LeaderboardEntryModel
{
    public long PlayerId { get; set; }
    public string PlayerName { get; set; } = "";
    public uint PlayerRank { get; set; }
    public float PlayerScore { get; set; }
    public string PlayerRegion { get; set; } = "";
}

/// <summary>A display row with the rank's reward and the pictures it shows.</summary>
public class LeaderboardEntryModelQX : LeaderboardEntryModel
{
    public int PlayerLevel { get; set; }
    /// <summary>Coins the row's rank wins.</summary>
    public int RankReward { get; set; }
    public IBadgeImage? FlagSprite { get; set; }
    public IBadgeImage? ProfilePicture { get; set; }
}
