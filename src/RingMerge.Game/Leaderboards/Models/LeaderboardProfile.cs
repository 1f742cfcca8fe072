using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Leaderboards.Models;

/// <summary>One ranked player.</summary>
public class LeaderboardProfile
{
    public long PlayerId { get; set; }
    public uint Rank { get; set; }
    public uint Score { get; set; }
    public string PlayerName { get; set; } = "";
    public int PlayerLevel { get; set; }
    /// <summary>Country code.</summary>
    public string Region { get; set; } = "";

    /// <summary>Whether this row is the local player's.</summary>
    public bool IsPlayer => PlayerId == KesGm.PlayerId;

    public void SetData(long id, uint rank, uint score, string playerName, int playerLevel, string region)
    {
        PlayerId = id;
        Rank = rank;
        Score = score;
        PlayerName = playerName;
        PlayerLevel = playerLevel;
        Region = region;
    }
}

/// <summary>A ranked player with the icon they show.</summary>
public class LeaderboardProfileQX : LeaderboardProfile
{
    /// <summary>Index into the player icon set.</summary>
    public int ProfilePicture { get; set; }

    public void SetData(long id, uint rank, uint score, string playerName, int playerLevel, string region, int profilePicture)
    {
        SetData(id, rank, score, playerName, playerLevel, region);
        ProfilePicture = profilePicture;
    }
}
