/*
 * Binds each stored player value to its key, its default and, for many, a check on what the store
 * holds. Each field wraps the one IKeyValueStore given to the constructor, so the fields share a
 * store but keep separate keys. Defaults that come from GameConfig are passed as lambdas instead
 * of values. Beside them sit plain members that are not bound to any key: the interstitial count,
 * the PlayerData instance and the change notices.
 */
using RingMerge.Engine.Storage;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay.Stored;
using static RingMerge.Game.Gameplay.Stored.SetRule;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The player's stored keys, one line each, and the notices whose shape is not a plain value
/// change; <see cref="PlayerData"/> is its static surface.
/// </summary>
internal sealed class PlayerState(IKeyValueStore store)
{
    /// <summary>Far past any level play can reach: a higher one was written by something other than the game.</summary>
    public const int HighestLevel = 100_000;

    /// <summary>
    /// A property, not a cached field: the singleton is looked up when a default lambda runs, not
    /// when this type is initialised.
    /// </summary>
    private static GameConfig Config => Singleton<GameConfig>.Instance;

    /// <summary>
    /// Shared by PlayerLevel and PlayerSessionLevel, so both accept the same range.
    /// </summary>
    private static readonly StoredCheck<int> Level = StoredChecks.Within(1, HighestLevel, "a level");
    /// <summary>
    /// A floor with no ceiling, used for coins, shuffle check levels and free uses; a negative
    /// number fails it.
    /// </summary>
    private static readonly StoredCheck<int> Count = StoredChecks.AtLeast(0, "a count");

    // Checked against the longest ring any defeat limit allows, so a lowered limit never throws a real ring away.
    private static readonly StoredCheck<BallStates> Ring = new(
        balls => balls.BallNumbers is { } numbers && numbers.Count <= BallSortingController.LongestRing
            && numbers.TrueForAll(number => number is >= 1 and <= BallLabels.HighestNumber),
        $"a ring longer than {BallSortingController.LongestRing} balls or with a ball number outside 1 to {BallLabels.HighestNumber}");

    public readonly IKeyValueStore Store = store;

    public readonly StoredBool IsTutorial = new(store, "IsTutorial", true);
    /// <summary>
    /// The default of 1 is also the lowest value the Level check names, so a new player starts
    /// within range.
    /// </summary>
    public readonly StoredInt PlayerLevel = new(store, "PlayerLevel", 1, SkipWhenCachedEqual, Level);
    public readonly StoredInt PlayerSessionLevel = new(store, "PlayerSessionLevel", 1, SkipWhenCachedEqual, Level);
    public readonly StoredBigNumber Score = new(store, "Score");
    public readonly StoredBigNumber HighScore = new(store, "HighScore");
    public readonly StoredBigNumber SessionScore = new(store, "SessionScore");
    /// <summary>
    /// The cast to int drops any fraction: a configured 49.9 gives 49 coins.
    /// </summary>
    public readonly StoredInt CoinAmount = new(store, "CoinAmount", static () => (int)(float)Config.InitialCoinAmount, SkipWhenCachedEqual, Count);
    /// <summary>
    /// The floor is 1 and not the 0 of Count, so a stored 0 is refused here.
    /// </summary>
    public readonly StoredInt CurrentMultiplier = new(store, "CurrentMultiplier", 1, SkipWhenCachedEqual, StoredChecks.AtLeast(1, "a multiplier"));
    /// <summary>
    /// An empty ring passes the Ring check, since TrueForAll holds for no elements, while a null
    /// BallNumbers fails it.
    /// </summary>
    public readonly StoredJson<BallStates> Balls = new(store, "Balls", static () => new BallStates(), PlayerDataJson.Default.BallStates, "not a ring", Ring);
    // 0 and below mean no ball kept: the thrower draws a fresh one.
    public readonly StoredInt LastThrowingBall = new(store, "LastThrowingBall", 1, check: StoredChecks.Within(-1, BallLabels.HighestNumber, "a ball number"));
    /// <summary>
    /// Stored as the enum's number with Bomb as the upper bound; a ball type numbered above Bomb
    /// needs this bound raised too.
    /// </summary>
    public readonly StoredInt LastThrowingBallType = new(store, "LastThrowingBallType", 0, check: StoredChecks.Within(0, (int)EBallType.Bomb, "a ball type"));
    public readonly StoredInt Rank = new(store, "PlayerRank", 0);
    public readonly StoredInt NextShuffleCheckLevel = new(store, "NextShuffleCheckLevel", static () => Config.ShuffleCheckStartLevel, check: Count);
    public readonly StoredInt NextAutoShuffleCheck = new(store, "NextAutoShuffleCheck", static () => Config.AutoShuffleLevelAmount, check: Count);
    public readonly StoredDateTime BonusEndTime = new(store, "BonusEndTime");
    /// <summary>
    /// The key begins with a small letter, unlike the others; keep its spelling, as the value is
    /// stored under it.
    /// </summary>
    public readonly StoredDateTime BalloonBonusEndTime = new(store, "balloonBonusEndTime");
    public readonly StoredDateTime SpecialOfferEndTime = new(store, "SpecialOfferEndTime");
    public readonly StoredFloat SpecialOfferCooldown = new(store, "SpecialOfferCooldown", static () => Config.SpecialOfferCooldown);
    public readonly StoredBool SpecialOfferBought = new(store, "SpecialOfferBought", false);
    /// <summary>
    /// The power-up buttons take a use only while the count is above 0, so their decrement ends at
    /// 0 and stays within Count.
    /// </summary>
    public readonly StoredInt UndoFreeUsages = new(store, "UndoFreeUsages", 0, check: Count);
    public readonly StoredInt PopOneFreeUsages = new(store, "PopOneFreeUsages", 0, check: Count);
    public readonly StoredInt RainbowBallFreeUsages = new(store, "RainbowBallFreeUsages", 0, check: Count);
    public readonly StoredBool PowerUpMigration = new(store, "PowerUpMigration", false);
    public readonly StoredBool Vibration = new(store, "Vibration", true);
    public readonly StoredJson<ProfileData> ProfileData = new(store, "ProfileData", static () => new ProfileData(), PlayerDataJson.Default.ProfileData, "not a profile");
    public readonly StoredBool PlayerMigrated = new(store, "PlayerMigrated", false);
    public readonly StoredBool GameFirstOpen = new(store, "GameFirstOpen", true);
    public readonly StoredBool AbTestForEndlessModeUpdated = new(store, "AbTestForEndlessModeUpdated", false);

    /// <summary>Interstitials started in this game, from 1; never stored.</summary>
    public int InterstitialCount = 1;
    public PlayerData? Instance;

    /// <summary>
    /// These are delegate fields, not events, so code outside this class can invoke them. Add
    /// handlers with +=, as a plain assignment drops those already there, and expect null while
    /// nobody listens.
    /// </summary>
    public Action<int, int>? PlayerLevelChanged;
    public Action<int?>? CoinAmountChanged;
    public Action? SessionReset;
    public Action? UndoUsageCountChanged;
    public Action? PopOneUsageCountChanged;
    public Action? RainbowBallUsageCountChanged;
}
