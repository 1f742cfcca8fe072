using RingMerge.Game.Foundation.Collections;
using RingMerge.Game.Foundation.Serialization;
using RingMerge.Game.Leaderboards.Models;

namespace RingMerge.Game.Leaderboards;

/// <summary>
/// The player's identity on the boards. Its values live in the current game
/// (<see cref="LeaderboardIdentityState"/>); this object only reads and writes them.
/// </summary>
/// <typeparam name="TProfile">The profile record the player's profile text is made from.</typeparam>
public abstract class LeaderboardDataBase<TProfile> where TProfile : LeaderboardProfile
{
    private protected static LeaderboardIdentityState State => GameContext.Current.LeaderboardIdentity;

    /// <summary>Mode (a <see cref="LeaderboardMode"/> as int) to the id of that mode's current board; memory only.</summary>
    public ObservableDict<int, int> LeagueIds => State.LeagueIds.Dict;

    /// <summary>The player's country code as the service gave it; "NaN" until it has.</summary>
    public string Region
    {
        get => State.Region.Value;
        set => State.Region.Value = value;
    }

    /// <summary>The display name: the stored one, else the name generated for the player's id. An empty name is not stored.</summary>
    public string PlayerName
    {
        get => State.PlayerName.Value is { Length: > 0 } stored ? stored : State.GeneratedName;
        set
        {
            if (!string.IsNullOrEmpty(value)) State.PlayerName.Value = value;
        }
    }

    /// <summary>
    /// Set by the leaderboard controller: the region of its current regional board, or null while it
    /// has none. The profile the player sends carries that region before the stored one.
    /// </summary>
    public Func<string?>? RegionalBoardRegion
    {
        get => State.RegionalBoardRegion;
        set => State.RegionalBoardRegion = value;
    }

    /// <summary>A new record of the player's profile on each read.</summary>
    public abstract TProfile Profile { get; }

    /// <summary>The profile text of <see cref="Profile"/>, as it goes to the service.</summary>
    public string SerializedPlayerProfile => TalTypeMapper.GetMapper<TProfile, string>()!.Map(Profile);

    /// <summary>The region the player's profile shows.</summary>
    protected string ProfileRegion => State.RegionalBoardRegion?.Invoke() ?? Region;
}
