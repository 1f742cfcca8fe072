using RingMerge.Game.Leaderboards.Identity;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Leaderboards;

/// <summary>The player's identity with the icon they show.</summary>
public class LeaderboardDataQX : LeaderboardDataBase<LeaderboardProfileQX>
{
    /// <summary>
    /// The chosen icon's index; while none is stored (or the stored one is outside the icon set), the
    /// icon picked for the player's id, the same on every read and every device.
    /// </summary>
    public int ProfilePicture
    {
        get => State.ProfilePicture.Value is var stored and >= 0 and < PlayerIconContainer.IconCount
            ? stored
            : LeaderboardIdentityState.GeneratedPicture;
        set => State.ProfilePicture.Value = value;
    }

    /// <summary>A new profile of the local player: id, name, region and icon; rank, score and level 0.</summary>
    public LeaderboardProfileQX ProfileQX
    {
        get
        {
            var profile = new LeaderboardProfileQX();
            profile.SetData(KesGm.PlayerId, 0, 0, PlayerName, 0, ProfileRegion, ProfilePicture);
            return profile;
        }
    }

    public override LeaderboardProfileQX Profile => ProfileQX;
}
