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
    private static GameConfig Config => Singleton<GameConfig>.Instance;

    public readonly IKeyValueStore Store = store;

    public readonly StoredBool IsTutorial = new(store, "IsTutorial", true);
    public readonly StoredInt PlayerLevel = new(store, "PlayerLevel", 1, SkipWhenCachedEqual);
    public readonly StoredInt PlayerSessionLevel = new(store, "PlayerSessionLevel", 1, SkipWhenCachedEqual);
    public readonly StoredBigNumber Score = new(store, "Score");
    public readonly StoredBigNumber HighScore = new(store, "HighScore");
    public readonly StoredBigNumber SessionScore = new(store, "SessionScore");
    public readonly StoredInt CoinAmount = new(store, "CoinAmount", static () => (int)(float)Config.InitialCoinAmount, SkipWhenCachedEqual);
    public readonly StoredInt CurrentMultiplier = new(store, "CurrentMultiplier", 1, SkipWhenCachedEqual);
    public readonly StoredJson<BallStates> Balls = new(store, "Balls", static () => new BallStates(), PlayerDataJson.Default.BallStates, "not a ring");
    public readonly StoredInt LastThrowingBall = new(store, "LastThrowingBall", 1);
    public readonly StoredInt LastThrowingBallType = new(store, "LastThrowingBallType", 0);
    public readonly StoredInt Rank = new(store, "PlayerRank", 0);
    public readonly StoredInt NextShuffleCheckLevel = new(store, "NextShuffleCheckLevel", static () => Config.ShuffleCheckStartLevel);
    public readonly StoredInt NextAutoShuffleCheck = new(store, "NextAutoShuffleCheck", static () => Config.AutoShuffleLevelAmount);
    public readonly StoredDateTime BonusEndTime = new(store, "BonusEndTime");
    public readonly StoredDateTime BalloonBonusEndTime = new(store, "balloonBonusEndTime");
    public readonly StoredDateTime SpecialOfferEndTime = new(store, "SpecialOfferEndTime");
    public readonly StoredFloat SpecialOfferCooldown = new(store, "SpecialOfferCooldown", static () => Config.SpecialOfferCooldown);
    public readonly StoredBool SpecialOfferBought = new(store, "SpecialOfferBought", false);
    public readonly StoredInt UndoFreeUsages = new(store, "UndoFreeUsages", 0);
    public readonly StoredInt PopOneFreeUsages = new(store, "PopOneFreeUsages", 0);
    public readonly StoredInt RainbowBallFreeUsages = new(store, "RainbowBallFreeUsages", 0);
    public readonly StoredBool PowerUpMigration = new(store, "PowerUpMigration", false);
    public readonly StoredBool Vibration = new(store, "Vibration", true);
    public readonly StoredJson<ProfileData> ProfileData = new(store, "ProfileData", static () => new ProfileData(), PlayerDataJson.Default.ProfileData, "not a profile");
    public readonly StoredBool PlayerMigrated = new(store, "PlayerMigrated", false);
    public readonly StoredBool GameFirstOpen = new(store, "GameFirstOpen", true);
    public readonly StoredBool AbTestForEndlessModeUpdated = new(store, "AbTestForEndlessModeUpdated", false);

    /// <summary>Interstitials started in this game, from 1; never stored.</summary>
    public int InterstitialCount = 1;
    public PlayerData? Instance;

    public Action<int, int>? PlayerLevelChanged;
    public Action<int?>? CoinAmountChanged;
    public Action? SessionReset;
    public Action? UndoUsageCountChanged;
    public Action? PopOneUsageCountChanged;
    public Action? RainbowBallUsageCountChanged;
}
