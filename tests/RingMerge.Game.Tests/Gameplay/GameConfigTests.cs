/*
 * Compares GameConfig, member by member, with a handwritten table of remote keys and defaults.
 * Reflection finds the RemoteVariable properties by name, so private ones are covered too. One
 * test walks the table and checks each row against the configuration. The other goes the opposite
 * way and compares the full set of declared keys with the listed ones, so a variable added without
 * a row also fails.
 */
using RingMerge.Game.Scenarios;
using System.Reflection;
using RingMerge.Game.Gameplay;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Tests.Gameplay;

/// <summary>
/// The tuning keys are the contract with the settings documents on the service: a key typed wrong
/// silently leaves its value on the default forever, so each key and default is written out here
/// once more, by hand, away from the code that declares them.
/// </summary>
public sealed class GameConfigTests : IDisposable
{
    /// <summary>
    /// Holds 51 comma-separated numbers, rising from 0. The text is compared character by character
    /// with the default, so the comma ending each partial line is part of the value: losing one
    /// would join two numbers, such as 3356 and 3592, into one.
    /// </summary>
    private const string LevelThresholds =
        "0,106,212,311,433,541,669,814,949,1075,1194,1360,1490,1630,1801,1956,2070,2279,2420,2573,2722,2909,3049,3219,3356," +
        "3592,3729,3902,4055,4226,4360,4621,4765,4894,5104,5294,5545,5680,5846,6018,6227,6411,6599,6781,7068,7276,7460,7666," +
        "7834,8018,8193";

    // Levels 1-19, 20-29, 30-40, 41-50.
    private const string MinLevelRange =
        "1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1," +
        "2,2,2,2,2,2,2,2,2,2," +
        "3,3,3,3,3,3,3,3,3,3,3," +
        "4,4,4,4,4,4,4,4,4,4";

    // Levels 1-12 one by one, then 13-19, 20-29, 30-40, 41-50.
    private const string MaxLevelRange =
        "3,3,4,5,6,7,8,9,10,10,10,10," +
        "11,11,11,11,11,11,11," +
        "12,12,12,12,12,12,12,12,12,12," +
        "13,13,13,13,13,13,13,13,13,13,13," +
        "14,14,14,14,14,14,14,14,14,14";

    /// <summary>
    /// xUnit builds a new test class instance for each case, so each table row is checked against
    /// its own configuration object.
    /// </summary>
    private readonly GameConfig _config;

    public GameConfigTests()
    {
        StandInContext.Create();
        _config = new GameConfig();
    }

    public void Dispose() => GC.SuppressFinalize(this);

    /// <summary>
    /// Each row gives the property name on GameConfig, the remote key and the default. The name is
    /// looked up by reflection, so renaming a property means editing its row. Keys may differ from
    /// names, as WinValue and "nonEndlessWinValue" do, and must keep their exact spelling and case,
    /// including "baloon" with one l. Literals carry the type as well: 60f and 60 are different
    /// defaults here.
    /// </summary>
    public static TheoryData<string, string, object> Table => new()
    {
        { "JokerEnabled", "jokerEnabled", true },
        { "WinValue", "nonEndlessWinValue", 41 },
        { "MaxBallCountForDefeat", "maxBallCountForDefeat", 20 },
        { "CameraIn3D", "cameraIn3D", false },
        { "FreeUndoCount", "freeUndoCount", 1 },
        { "FreePopOneCount", "freePopOneCount", 1 },
        { "FreeRainbowBallCount", "freeRainbowBallCount", 1 },
        { "AdAfterPopupEnabled", "adAfterPopupEnabled", true },
        { "ComboCountForRewardPopupActive", "comboCountForRewardPopupActive", 4 },
        { "NewScores", "lvlXpRequirements", LevelThresholds },
        { "ScoreMultiplier", "scoreMultiplier", 1 },
        { "ScoreThresholdMultiplier", "lvlXpRequirementIncrease", 1.03f },
        { "LevelThresholdForLevelCalculation", "lvlThresholdForLevelCalculation", 50 },
        { "MaxStarParticleCount", "maxStarParticleCount", 50 },
        { "MinLevelRange", "minLevelRange", MinLevelRange },
        { "MaxLevelRange", "maxLevelRange", MaxLevelRange },
        { "HardLevels", "hardLevels", "7,8,14,15,21,22,28,29" },
        { "BallPowerIncreaseInterval", "ballPowerIncreaseInterval", 12 },
        { "BallPowerIncreaseAmount", "ballPowerIncreaseAmount", 1 },
        { "HardLevelsBpIncreaseAmount", "hardLevelsBPIncreaseAmount", 2 },
        { "ShuffleCheckStartLevel", "shuffleCheckStartLevel", 5 },
        { "BallAmountForShuffleCheck", "ballAmountForShuffleCheck", 6 },
        { "LevelAmountBetweenShuffleChecks", "levelAmountBetweenShuffleChecks", 3 },
        { "ShuffleBonusMultiplierTime", "shuffleBonusMultiplierTime", 30 },
        { "BalloonBonusMultiplierTime", "balloonBonusMultiplierTime", 5 },
        { "ComboBonusMultiplierTime", "comboBonusMultiplierTime", 30 },
        { "BonusArrowMoveTime", "bonusArrowMoveTime", 0.8f },
        { "BonusRainbowBallRewardAmount", "bonusRainbowBallRewardAmount", 2 },
        { "BallPairsCountToShuffle", "ballPairsCountToShuffle", 2 },
        { "BalloonEnabled", "balloonEnabled", true },
        { "RemoteBaloonSpawnInterval", "baloonSpawnInterval", 60f },
        { "BalloonClaimSpawnDelay", "balloonClaimSpawnDelay", 300f },
        { "RemoteBaloonMovementDuration", "baloonMovementDuration", 30f },
        { "InterstitialAfterMergeEnabled", "interstitialAfterMergeEnabled", true },
        { "InterstitialAfterMergeCooldown", "interstitialAfterMergeCooldown", 100f },
        { "AutoShuffleLevelAmount", "autoShuffleLevelAmount", 10 },
        { "AutoShuffleAmountOfBallsToShuffle", "autoShuffleAmountOfBallsToShuffle", 2 },
        { "AutoShuffleEnabled", "autoShuffleEnabled", false },
        { "SwipeSliderEnabled", "swipeSliderEnabled", false },
        { "UseSlideAnimation", "useSlideAnimation", true },
        { "ShopEnabled", "shopEnabled", true },
        { "SpecialOfferEnabled", "specialOfferEnabled", false },
        { "AutomaticSpecialOfferPopupEnabled", "automaticSpecialOfferPopupEnabled", false },
        { "SpecialOfferDuration", "specialOfferDuration", 48 },
        { "SpecialOfferCooldown", "specialOfferCooldown", 60f },
        { "RainbowBallPurchaseAmount", "rainbowBallPurchaseAmount", 1 },
        { "RainbowBallPrice", "rainbowBallPurchasePrice", 100 },
        { "BombBallPurchaseAmount", "bombBallPurchaseAmount", 2 },
        { "BombBallPrice", "bombBallPurchasePrice", 100 },
        { "UndoPurchaseAmount", "undoPurchaseAmount", 3 },
        { "UndoPurchasePrice", "undoPurchasePrice", 100 },
        { "HourlyRewardDuration", "hourlyRewardDuration", 90 },
        { "HourlyRewardAmount", "hourlyRewardAmount", 30 },
        { "HourlyRewardEnabled", "hourlyRewardEnabled", false },
        { "InitialCoinAmount", "initialCoinAmount", 80f },
        { "SpecialOfferPeriod", "specialOfferPeriod", 7 },
    };

    /// <summary>
    /// Runs once per table row. A failure names the member, so it shows directly which variable has
    /// drifted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Each_value_has_its_key_and_default(string member, string key, object defaultValue)
    {
        var variable = Variable(member);

        Assert.Equal(key, variable.RemoteKey);
        // The default's type is the variable's kind: an int default on a float variable is a wrong kind.
        Assert.Equal(defaultValue.GetType(), variable.DefaultValue.GetType());
        // Both sides are boxed, so this compares the value exactly and without tolerance: 1.03f
        // must be the very same float. For the level lists it compares the whole text.
        Assert.Equal(defaultValue, variable.DefaultValue);
    }

    // "scores" is the old threshold table, read by nothing; its full default was never written down.
    [Fact]
    public void Every_key_of_the_configuration_is_in_the_table()
    {
        // Both lists are sorted by ordinal value, so the order of declaration doesn't matter,
        // while a missing, extra or repeated key still makes them differ. "scores" is taken out
        // here because it has no row; any other new variable needs one.
        var declared = Variables().Select(v => v.RemoteKey).Where(k => k != "scores").Order(StringComparer.Ordinal);
        var listed = Table.Select(row => (string)row[1]).Order(StringComparer.Ordinal);

        Assert.Equal(listed, declared);
    }

    private RemoteVariable Variable(string member)
    {
        // The flags reach public and non-public instance properties, but not static ones or
        // fields. A misspelt member name gives null and fails on the next line instead of throwing
        // later.
        var property = typeof(GameConfig).GetProperty(member, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        Assert.NotNull(property);
        return Assert.IsAssignableFrom<RemoteVariable>(property.GetValue(_config));
    }

    /// <summary>
    /// Reads each instance property of the configuration, so the getters all run. OfType then drops
    /// null results and values of other types, leaving just the remote variables, without a list of
    /// names to maintain.
    /// </summary>
    private IEnumerable<RemoteVariable> Variables() =>
        typeof(GameConfig).GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(p => p.GetValue(_config)).OfType<RemoteVariable>();
}
