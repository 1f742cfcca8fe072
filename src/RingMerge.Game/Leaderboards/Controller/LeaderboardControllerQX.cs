using RingMerge.Game.Leaderboards.Identity;
using RingMerge.Game.Leaderboards.Leagues;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.ServiceClient.Connectivity;

namespace RingMerge.Game.Leaderboards.Controller;

/// <summary>The boards with profile pictures and country flags, and the score gain sent to every board the player is on.</summary>
public class LeaderboardControllerQX : TalLeaderboardController<LeaderboardControllerQX>
{
    private CountryFlagsContainer? _countryFlagsContainer;
    private PlayerIconContainer? _characterIconContainer;

    /// <summary>The flag set rows show; the game's drawn set unless the scene gives another.</summary>
    public CountryFlagsContainer CountryFlags
    {
        get => _countryFlagsContainer ??= IdentityArt.CreateCountryFlags();
        set => _countryFlagsContainer = value;
    }

    /// <summary>The player icon set rows show; the game's drawn set unless the scene gives another.</summary>
    public PlayerIconContainer CharacterIcons
    {
        get => _characterIconContainer ??= IdentityArt.CreatePlayerIcons();
        set => _characterIconContainer = value;
    }

    /// <summary>Sends the gain to all the player's boards; the league's answer goes to <see cref="OnIncreaseResultReceived"/>.</summary>
    public void IncreaseScore(long deltaScore)
    {
        if (!InternetConnectionController.HasConnection || deltaScore == 0 || !IsEnabled) return;
        IncreaseScore(deltaScore, LeaderboardData.Instance.LeagueIds.Values.ToArray());
        if (GetLeaderboardByMode((int)LeaderboardMode.League) is { } league)
            GetLeaderboardData(OnIncreaseResultReceived, tryUpdate: false, [league.LeaderboardId]);
    }

    /// <summary>Called with the league board once its increase has come back.</summary>
    protected virtual void OnIncreaseResultReceived(bool succeed, List<LeaderboardParams?>? leaderboardParams) { }

    /// <summary>The coins the rank wins of the board's pool, the very amount the service pays when the board closes.</summary>
    public override int GetReward(Leaderboard board, int rank)
    {
        ArgumentNullException.ThrowIfNull(board);
        return LeagueRewardFormula.GetReward(board.Data.RewardedPlayerCount, board.Data.TotalReward.Soft, rank);
    }

    /// <summary>A display row with the player's icon, name and flag; the local player's own row shows their stored choices.</summary>
    public override LeaderboardEntryModel GetLeaderboardEntryParam(Leaderboard board, LeaderboardProfile profile)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(profile);
        var icons = CharacterIcons;
        var picture = (profile as LeaderboardProfileQX)?.ProfilePicture ?? -1;
        var isPlayer = profile.IsPlayer;
        var iconIndex = picture < 0 || picture >= icons.Count
            ? icons.GetRandomIcon(unchecked((int)profile.PlayerId))
            : isPlayer ? LeaderboardData.Instance.ProfilePicture : picture;
        // A stored choice from a larger set than the one drawn: the id's own icon rather than none.
        if (iconIndex < 0 || iconIndex >= icons.Count) iconIndex = icons.GetRandomIcon(unchecked((int)profile.PlayerId));
        return new LeaderboardEntryModelQX
        {
            PlayerId = profile.PlayerId,
            PlayerRank = profile.Rank,
            PlayerScore = profile.Score,
            PlayerName = isPlayer ? LeaderboardData.Instance.PlayerName : profile.PlayerName,
            ProfilePicture = icons.Item(iconIndex),
            FlagSprite = CountryFlags.GetFlag(profile.Region),
            RankReward = GetReward(board, (int)profile.Rank),
        };
    }
}
