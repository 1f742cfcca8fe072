using System.Globalization;
using System.Text.Json;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation;
using RingMerge.Game.Resources;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The level tables, built once when the game's data or new remote settings load and never
/// changed afterwards: score thresholds (entry i is the cumulative score at which level i + 1
/// begins) with their growth past the table's end, and the new-ball bounds by level with the hard
/// levels. Each table is the remote one where that reads, else the built-in one.
/// </summary>
public sealed class GameData
{
    public const string ResourceName = "gameData";

    // The configuration's defaults, for the tables in play before any configuration is read.
    private const string DefaultHardLevels = "7,8,14,15,21,22,28,29";
    private const int DefaultGrowthBase = 50;
    private const float DefaultGrowth = 1.03f;

    private readonly ScientificFloat[] _thresholds;
    private readonly int[] _minLevelRange;
    private readonly int[] _maxLevelRange;
    private readonly HashSet<int> _hardLevels;
    private readonly int _growthBase;
    private readonly float _growth;

    private GameData(long[] scores, int[] min, int[] max, int[] hard, int growthBase, float growth)
    {
        _thresholds = Array.ConvertAll(scores, static s => (ScientificFloat)s);
        _minLevelRange = min;
        _maxLevelRange = max;
        _hardLevels = new HashSet<int>(hard);
        // A table shorter than the growth base grows from its own last entry instead of reading past it.
        _growthBase = Math.Clamp(growthBase, 1, scores.Length);
        _growth = growth;
    }

    /// <summary>The tables of the built-in resource with the configuration's defaults, for play before any load.</summary>
    public static GameData BuiltIn { get; } = FromBuiltIn(GameResources.LoadText(ResourceName));

    public IReadOnlyList<ScientificFloat> ScientificScores => _thresholds;
    public IReadOnlyList<int> MinLevelRange => _minLevelRange;
    public IReadOnlyList<int> MaxLevelRange => _maxLevelRange;
    public bool IsHardLevel(int level) => _hardLevels.Contains(level);

    /// <summary>The tables of the configuration as it stands, each falling back to the built-in resource's on its own.</summary>
    public static GameData Load(GameConfig config) => Load(config, GameResources.LoadText(ResourceName));

    /// <summary>The same with another text of the built-in resource (tests hand in broken ones).</summary>
    public static GameData Load(GameConfig config, string? resourceText)
    {
        var builtIn = BuiltInTables.Read(resourceText);
        return new GameData(
            ParseRemote(config.NewScores, builtIn.Scores, long.Parse),
            ParseRemote(config.MinLevelRange, builtIn.MinLevelRange, int.Parse),
            ParseRemote(config.MaxLevelRange, builtIn.MaxLevelRange, int.Parse),
            ParseRemote(config.HardLevels, builtIn.HardLevels, int.Parse),
            config.LevelThresholdForLevelCalculation,
            config.ScoreThresholdMultiplier);
    }

    private static GameData FromBuiltIn(string? resourceText)
    {
        var builtIn = BuiltInTables.Read(resourceText);
        return new GameData(builtIn.Scores, builtIn.MinLevelRange, builtIn.MaxLevelRange, builtIn.HardLevels,
            DefaultGrowthBase, DefaultGrowth);
    }

    /// <summary>The score at which <paramref name="level"/> begins.</summary>
    public ScientificFloat GetCurrentLevelThreshold(int level) => Threshold(level, 0);

    /// <summary>The score at which the level after <paramref name="level"/> begins.</summary>
    public ScientificFloat GetNextLevelThreshold(int level) => Threshold(level, 1);

    private ScientificFloat Threshold(int level, int ahead)
    {
        var n = _thresholds.Length;
        var index = level - 1 + ahead;
        if (level <= n - 1 && index >= 0) return _thresholds[index];
        // In big numbers throughout, so far levels still grow instead of running into float infinity.
        return _thresholds[_growthBase - 1] * ScientificFloat.Pow(_growth, (long)level - _growthBase + ahead);
    }

    // A remote table that is empty or does not read leaves the built-in one, whatever the other tables do.
    private static T[] ParseRemote<T>(string text, T[] builtIn, Func<string, NumberStyles, IFormatProvider, T> parse)
    {
        if (string.IsNullOrWhiteSpace(text)) return builtIn;
        try
        {
            var parts = text.Split(',');
            var values = new T[parts.Length];
            for (var i = 0; i < parts.Length; i++) values[i] = parse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            return values;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            PlatformLog.Error(e.Message);
            return builtIn;
        }
    }

    /// <summary>The tables shipped with the game; a missing or broken array keeps the configuration's default.</summary>
    private sealed record BuiltInTables(long[] Scores, int[] MinLevelRange, int[] MaxLevelRange, int[] HardLevels)
    {
        private static readonly BuiltInTables Defaults = new(
            ParseDefault(GameConfig.DefaultLevelThresholds, long.Parse),
            ParseDefault(GameConfig.DefaultMinLevelRange, int.Parse),
            ParseDefault(GameConfig.DefaultMaxLevelRange, int.Parse),
            ParseDefault(DefaultHardLevels, int.Parse));

        public static BuiltInTables Read(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return Defaults;
            try
            {
                using var document = JsonDocument.Parse(text);
                var root = document.RootElement;
                return new BuiltInTables(
                    ReadArray(root, "Scores", static e => e.GetInt64()) ?? Defaults.Scores,
                    ReadArray(root, "MinLevelRange", static e => e.GetInt32()) ?? Defaults.MinLevelRange,
                    ReadArray(root, "MaxLevelRange", static e => e.GetInt32()) ?? Defaults.MaxLevelRange,
                    ReadArray(root, "HardLevels", static e => e.GetInt32()) ?? Defaults.HardLevels);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                PlatformLog.Error($"The built-in {ResourceName} cannot be read: {e.Message}");
                return Defaults;
            }
        }

        private static T[]? ReadArray<T>(JsonElement root, string name, Func<JsonElement, T> read)
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var array)
                || array.ValueKind != JsonValueKind.Array || array.GetArrayLength() == 0) return null;
            var values = new T[array.GetArrayLength()];
            var i = 0;
            foreach (var element in array.EnumerateArray()) values[i++] = read(element);
            return values;
        }

        private static T[] ParseDefault<T>(string text, Func<string, NumberStyles, IFormatProvider, T> parse) =>
            text.Split(',').Select(s => parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
    }
}
