/*
 * Holds the game's tunable values as remote variables that pair a settings key with a built-in
 * default. Callers read a property at the moment they need it; the two balloon timings look at a
 * locally set value first and fall back to a private remote variable. DefaultSettings gathers keys
 * and defaults by reflection from a scratch instance, then adds those of the leaderboard, the ads
 * and the shop. The two records at the end serve values set with a scene and ask the remote
 * settings directly at every read.
 */
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// Every tunable value of the game: each is a remote variable with its key and built-in default,
/// so a value that arrives with the remote settings takes effect at the next read.
/// </summary>
public sealed class GameConfig
{
    /// <summary>
    /// Fifty-one rising numbers starting at 0. The pieces are joined as they stand, so a piece that
    /// has another after it must end in a comma: without it 3049 and 3219 would run together as
    /// 30493219.
    /// </summary>
    public const string DefaultLevelThresholds =
        "0,106,212,311,433,541,669,814,949,1075,1194,1360,1490,1630,1801,1956,2070,2279,2420,2573,2722,2909,3049," +
        "3219,3356,3592,3729,3902,4055,4226,4360,4621,4765,4894,5104,5294,5545,5680,5846,6018,6227,6411,6599,6781," +
        "7068,7276,7460,7666,7834,8018,8193";

    /// <summary>
    /// ComputePowerBounds in GameController reads entry level - 1. The runs make 19 + 10 + 11 + 10
    /// = 50 entries: levels 1 to 19 get 1, 20 to 29 get 2, 30 to 40 get 3 and 41 to 50 get 4.
    /// </summary>
    public static readonly string DefaultMinLevelRange = Repeat((19, 1), (10, 2), (11, 3), (10, 4));
    /// <summary>
    /// Twelve written entries and 38 repeated ones make 50, as in the minimum table. Keep the
    /// lengths equal: ComputePowerBounds goes by the shorter one and treats higher levels as past
    /// the table. The comma ending the written part is needed, since Repeat puts none in front.
    /// </summary>
    public static readonly string DefaultMaxLevelRange = "3,3,4,5,6,7,8,9,10,10,10,10," + Repeat((7, 11), (10, 12), (11, 13), (10, 14));

    /// <summary>
    /// Null means nothing was set locally. The public setter takes a plain float, so a local value
    /// can be replaced but not cleared.
    /// </summary>
    private float? _localBaloonSpawnInterval;
    private float? _localBaloonMovementDuration;

    public RemoteBool JokerEnabled { get; } = new("jokerEnabled", true);
    public RemoteInt WinValue { get; } = new("nonEndlessWinValue", 41);
    public RemoteInt MaxBallCountForDefeat { get; } = new("maxBallCountForDefeat", 20);
    public RemoteBool CameraIn3D { get; } = new("cameraIn3D", false);
    /// <summary>
    /// GameController adds this and the next two counts to the player's free usages once the data
    /// is loaded, in the first session only.
    /// </summary>
    public RemoteInt FreeUndoCount { get; } = new("freeUndoCount", 1);
    public RemoteInt FreePopOneCount { get; } = new("freePopOneCount", 1);
    public RemoteInt FreeRainbowBallCount { get; } = new("freeRainbowBallCount", 1);
    public RemoteBool AdAfterPopupEnabled { get; } = new("adAfterPopupEnabled", true);
    public RemoteInt ComboCountForRewardPopupActive { get; } = new("comboCountForRewardPopupActive", 4);
    // The older per-run threshold table: kept under its key for old settings documents, read by nothing.
    public RemoteString Scores { get; } = new("scores", "");
    public RemoteString NewScores { get; } = new("lvlXpRequirements", DefaultLevelThresholds);
    public RemoteInt ScoreMultiplier { get; } = new("scoreMultiplier", 1);
    public RemoteFloat ScoreThresholdMultiplier { get; } = new("lvlXpRequirementIncrease", 1.03f);
    public RemoteInt LevelThresholdForLevelCalculation { get; } = new("lvlThresholdForLevelCalculation", 50);
    public RemoteInt MaxStarParticleCount { get; } = new("maxStarParticleCount", 50);
    public RemoteString MinLevelRange { get; } = new("minLevelRange", DefaultMinLevelRange);
    public RemoteString MaxLevelRange { get; } = new("maxLevelRange", DefaultMaxLevelRange);
    public RemoteString HardLevels { get; } = new("hardLevels", "7,8,14,15,21,22,28,29");
    /// <summary>
    /// Levels per step once the range tables end. With 50 entries and 12 here, level 74 is (74 -
    /// 50) / 12 = 2 steps on, so its minimum is 4 + 2 = 6. Part steps are dropped, and 0 or less
    /// gives no steps.
    /// </summary>
    public RemoteInt BallPowerIncreaseInterval { get; } = new("ballPowerIncreaseInterval", 12);
    public RemoteInt BallPowerIncreaseAmount { get; } = new("ballPowerIncreaseAmount", 1);
    /// <summary>
    /// Raises only the upper bound of a hard level; the minimum stays as it is.
    /// </summary>
    public RemoteInt HardLevelsBpIncreaseAmount { get; } = new("hardLevelsBPIncreaseAmount", 2);
    public RemoteInt ShuffleCheckStartLevel { get; } = new("shuffleCheckStartLevel", 5);
    public RemoteInt BallAmountForShuffleCheck { get; } = new("ballAmountForShuffleCheck", 6);
    public RemoteInt LevelAmountBetweenShuffleChecks { get; } = new("levelAmountBetweenShuffleChecks", 3);
    public RemoteInt ShuffleBonusMultiplierTime { get; } = new("shuffleBonusMultiplierTime", 30);
    public RemoteInt BalloonBonusMultiplierTime { get; } = new("balloonBonusMultiplierTime", 5);
    public RemoteInt ComboBonusMultiplierTime { get; } = new("comboBonusMultiplierTime", 30);
    public RemoteFloat BonusArrowMoveTime { get; } = new("bonusArrowMoveTime", 0.8f);
    public RemoteInt BonusRainbowBallRewardAmount { get; } = new("bonusRainbowBallRewardAmount", 2);
    public RemoteInt BallPairsCountToShuffle { get; } = new("ballPairsCountToShuffle", 2);
    public RemoteBool BalloonEnabled { get; } = new("balloonEnabled", true);
    private RemoteFloat RemoteBaloonSpawnInterval { get; } = new("baloonSpawnInterval", 60f);
    public RemoteFloat BalloonClaimSpawnDelay { get; } = new("balloonClaimSpawnDelay", 300f);
    private RemoteFloat RemoteBaloonMovementDuration { get; } = new("baloonMovementDuration", 30f);
    public RemoteBool InterstitialAfterMergeEnabled { get; } = new("interstitialAfterMergeEnabled", true);
    /// <summary>
    /// A percentage added to the current interstitial cooldown, not seconds: 100 doubles it, so a
    /// 30 second cooldown requires more than 60 after a merge.
    /// </summary>
    public RemoteFloat InterstitialAfterMergeCooldown { get; } = new("interstitialAfterMergeCooldown", 100f);
    public RemoteInt AutoShuffleLevelAmount { get; } = new("autoShuffleLevelAmount", 10);
    public RemoteInt AutoShuffleAmountOfBallsToShuffle { get; } = new("autoShuffleAmountOfBallsToShuffle", 2);
    public RemoteBool AutoShuffleEnabled { get; } = new("autoShuffleEnabled", false);
    /// <summary>
    /// Has effect only together with UseSlideAnimation: LoadLevel enables the slider's swiping when
    /// both are true.
    /// </summary>
    public RemoteBool SwipeSliderEnabled { get; } = new("swipeSliderEnabled", false);
    public RemoteBool UseSlideAnimation { get; } = new("useSlideAnimation", true);
    public RemoteBool ShopEnabled { get; } = new("shopEnabled", true);
    public RemoteBool SpecialOfferEnabled { get; } = new("specialOfferEnabled", false);
    public RemoteBool AutomaticSpecialOfferPopupEnabled { get; } = new("automaticSpecialOfferPopupEnabled", false);
    public RemoteInt SpecialOfferDuration { get; } = new("specialOfferDuration", 48);
    public RemoteFloat SpecialOfferCooldown { get; } = new("specialOfferCooldown", 60f);
    public RemoteInt RainbowBallPurchaseAmount { get; } = new("rainbowBallPurchaseAmount", 1);
    public RemoteInt RainbowBallPrice { get; } = new("rainbowBallPurchasePrice", 100);
    public RemoteInt BombBallPurchaseAmount { get; } = new("bombBallPurchaseAmount", 2);
    public RemoteInt BombBallPrice { get; } = new("bombBallPurchasePrice", 100);
    public RemoteInt UndoPurchaseAmount { get; } = new("undoPurchaseAmount", 3);
    public RemoteInt UndoPurchasePrice { get; } = new("undoPurchasePrice", 100);
    public RemoteInt HourlyRewardDuration { get; } = new("hourlyRewardDuration", 90);
    public RemoteInt HourlyRewardAmount { get; } = new("hourlyRewardAmount", 30);
    public RemoteBool HourlyRewardEnabled { get; } = new("hourlyRewardEnabled", false);
    public RemoteFloat InitialCoinAmount { get; } = new("initialCoinAmount", 80f);
    /// <summary>
    /// The offer replaces an interstitial when the interstitial count divides evenly by this.
    /// Showing it sets the count to 1, so with 7 six ads start before the next offer is due.
    /// </summary>
    public RemoteInt SpecialOfferPeriod { get; } = new("specialOfferPeriod", 7);

    /// <summary>Seconds between balloons; a value set here (the debug panel) wins over the remote one.</summary>
    public float BaloonSpawnInterval
    {
        // Only null falls through to the remote variable; a local 0 counts as set.
        get => _localBaloonSpawnInterval ?? RemoteBaloonSpawnInterval;
        set => _localBaloonSpawnInterval = value;
    }

    /// <summary>Seconds a balloon takes along its path; a value set here wins over the remote one.</summary>
    public float BaloonMovementDuration
    {
        get => _localBaloonMovementDuration ?? RemoteBaloonMovementDuration;
        set => _localBaloonMovementDuration = value;
    }

    /// <summary>
    /// Every key with its built-in default, as a settings document a designer starts from
    /// (the local service writes it when it has none).
    /// </summary>
    public static Dictionary<string, object> DefaultSettings()
    {
        var document = new Dictionary<string, object>(StringComparer.Ordinal);
        // The variables register with a game's settings store: a scratch game of their own, current
        // only inside this run, keeps them away from any real game and works with none at all.
        ExecutionContext.Run(ExecutionContext.Capture()!, _ =>
        {
            // Has to run before the configuration is constructed, because its variables register
            // with the game that is current at that moment.
            Scenarios.StandInContext.Create();
            var config = new GameConfig();
            // NonPublic brings in the two private balloon variables. Only properties are searched,
            // so a variable kept in a field would be missing from the document.
            foreach (var property in typeof(GameConfig).GetProperties(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            {
                // Skips the plain float properties, whose values are not remote variables.
                if (property.GetValue(config) is not RemoteVariable variable) continue;
                // A variable without a key has no place in the document, but is still disposed
                // below.
                if (variable.RemoteKey.Length > 0) document[variable.RemoteKey] = variable.DefaultValue;
                variable.Dispose();
            }
            foreach (var variable in new Leaderboards.LeaderboardConfig().RemoteVariables.Concat(Ads.Policy.KesAdController.CreateRemoteVariables()))
            {
                document[variable.RemoteKey] = variable.DefaultValue;
                variable.Dispose();
            }
        }, null);
        // Assigning by key lets a later entry replace an earlier one instead of throwing, so the
        // shop's default wins over an equal key above.
        foreach (var (key, value) in Screens.Shop.ShopCatalogue.DefaultSettings()) document[key] = value;
        return document;
    }

    /// <summary>
    /// Writes each value Count times, in the order given: (2, 5), (1, 7) gives "5,5,7", with no
    /// comma at either end.
    /// </summary>
    private static string Repeat(params (int Count, int Value)[] runs) =>
        string.Join(",", runs.SelectMany(r => Enumerable.Repeat(r.Value, r.Count)));
}

/// <summary>A float set with the scene that can follow a remote key.</summary>
public sealed record SerializableRemoteFloat(bool HasRemoteKey, string Key, float DefaultValue)
{
    /// <summary>
    /// The remote value is used only when the key is enabled, settings have arrived and they
    /// contain it; otherwise the default stands.
    /// </summary>
    public float Value => HasRemoteKey && KesGm.RemoteSettings.IsRemoteSettingsReceived
        ? KesGm.RemoteSettings.HasKey(Key) ? KesGm.RemoteSettings.GetFloat(Key, DefaultValue) : DefaultValue
        : DefaultValue;
}

/// <summary>A text set with the scene that can follow a remote key.</summary>
public sealed record SerializableRemoteString(bool HasRemoteKey, string Key, string DefaultValue)
{
    public string Value => HasRemoteKey && KesGm.RemoteSettings.IsRemoteSettingsReceived
        ? KesGm.RemoteSettings.HasKey(Key) ? KesGm.RemoteSettings.GetString(Key, DefaultValue) : DefaultValue
        : DefaultValue;
}
