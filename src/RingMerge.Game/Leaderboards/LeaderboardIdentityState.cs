using RingMerge.Engine.Storage;
using RingMerge.Game.Foundation.Collections;
using RingMerge.Game.Foundation.Serialization;
using RingMerge.Game.Gameplay.Stored;
using RingMerge.Game.Leaderboards.Identity;
using RingMerge.Naming;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Leaderboards;

/// <summary>The player's leaderboard identity, one line per stored key; <see cref="LeaderboardData"/> is its surface.</summary>
internal sealed class LeaderboardIdentityState(IKeyValueStore store)
{
    public const int GeneratedNameMaxLength = 17;
    /// <summary>Stands for "no picture chosen": the player then shows the icon generated for their id.</summary>
    public const int NoPicture = -1;

    /// <summary>Mode to the id of that mode's current board; refilled from each board collection, never stored.</summary>
    public readonly DictStat<int, int> LeagueIds = new(null, FoundationJson.Default.Int32, FoundationJson.Default.Int32);
    public readonly StoredString Region = new(store, "leaderboard_region", "NaN");
    public readonly StoredString PlayerName = new(store, "leaderboard_playerName");
    public readonly StoredInt ProfilePicture = new(store, "leaderboard_profilePicture", NoPicture);

    /// <summary>
    /// The region of the current regional board, filled in by the leaderboard controller; null (or
    /// no function) while there is none, and the stored region is used instead.
    /// </summary>
    public Func<string?>? RegionalBoardRegion;

    private int? _generatedNameSeed;
    private string _generatedName = "";

    /// <summary>The seed of the player's generated name and icon: the low 32 bits of the player id.</summary>
    public static int Seed => unchecked((int)KesGm.PlayerId);

    /// <summary>The name made for the player's id; kept for the seed it was made for, as the id can still arrive after a read.</summary>
    public string GeneratedName
    {
        get
        {
            var seed = Seed;
            if (_generatedNameSeed != seed)
            {
                _generatedName = NameGenerator.GenerateName(GeneratedNameMaxLength, seed);
                _generatedNameSeed = seed;
            }
            return _generatedName;
        }
    }

    public static int GeneratedPicture => PlayerIconContainer.GetRandomIcon(Seed, PlayerIconContainer.IconCount);
}
