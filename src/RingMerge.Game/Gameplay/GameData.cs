using System.Globalization;
using System.Text.Json;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation;
using RingMerge.Game.Resources;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The level tables: score thresholds (entry i is the cumulative score at which level i + 1
/// begins) and the new-ball bounds by level with the hard levels. They come from the configuration
/// and the built-in "gameData" resource; a table that cannot be read keeps the previous one.
/// </summary>
public sealed class GameData
{
    public const string ResourceName = "gameData";

    // What the game plays on before (or without) any readable table.
    private static readonly long[] BuiltInScores =
        GameConfig.DefaultLevelThresholds.Split(',').Select(s => long.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    private readonly Func<string?> _resource;

    public GameData() : this(() => GameResources.LoadText(ResourceName))
    {
    }

    /// <summary>Tables with another source of the built-in resource (tests hand in broken ones).</summary>
    public GameData(Func<string?> resource) => _resource = resource;

    public long[] Scores { get; private set; } = BuiltInScores;
    public IReadOnlyList<ScientificFloat>? ScientificScores { get; private set; }
    public int[] MinLevelRange { get; private set; } = [1, 1, 1];
    public int[] MaxLevelRange { get; private set; } = [3, 3, 4];
    public int[] HardLevels { get; private set; } = [];

    /// <summary>Takes the threshold table and the ranges from the configuration (when the client is ready).</summary>
    public void LoadTables()
    {
        var config = Singleton<GameConfig>.Instance;
        if (TryParse(config.NewScores, long.Parse, out var scores) && scores.Length > 0)
        {
            Scores = scores;
            ScientificScores = ToBig(scores);
        }
        LoadRanges(config);
    }

    /// <summary>Reads the built-in resource's scores and the configuration's ranges again.</summary>
    public void Load()
    {
        if (ReadResourceScores() is { Length: > 0 } scores) Scores = scores;
        ScientificScores ??= ToBig(Scores);
        LoadRanges(Singleton<GameConfig>.Instance);
    }

    /// <summary>The score at which <paramref name="level"/> begins.</summary>
    public ScientificFloat GetCurrentLevelThreshold(int level) => Threshold(level, 0);

    /// <summary>The score at which the level after <paramref name="level"/> begins.</summary>
    public ScientificFloat GetNextLevelThreshold(int level) => Threshold(level, 1);

    private ScientificFloat Threshold(int level, int ahead)
    {
        var table = ScientificScores ??= ToBig(Scores);
        var n = table.Count;
        var index = level - 1 + ahead;
        if (level <= n - 1 && index >= 0) return table[index];
        var config = Singleton<GameConfig>.Instance;
        // A table shorter than the growth base grows from its own last entry instead of reading past it.
        var t = Math.Clamp((int)config.LevelThresholdForLevelCalculation, 1, n);
        var growth = MathF.Pow(config.ScoreThresholdMultiplier, level - t + ahead);
        return table[t - 1] * growth;
    }

    private void LoadRanges(GameConfig config)
    {
        if (!TryParse(config.MinLevelRange, int.Parse, out var min)
            || !TryParse(config.MaxLevelRange, int.Parse, out var max)
            || !TryParse(config.HardLevels, int.Parse, out var hard)) return;
        if (min.Length > 0) MinLevelRange = min;
        if (max.Length > 0) MaxLevelRange = max;
        if (hard.Length > 0) HardLevels = hard;
    }

    private long[]? ReadResourceScores()
    {
        var text = _resource();
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (!document.RootElement.TryGetProperty("Scores", out var scores) || scores.ValueKind != JsonValueKind.Array) return null;
            var values = new long[scores.GetArrayLength()];
            var i = 0;
            foreach (var value in scores.EnumerateArray()) values[i++] = value.GetInt64();
            return values;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            PlatformLog.Error($"The built-in {ResourceName} cannot be read: {e.Message}");
            return null;
        }
    }

    private static bool TryParse<T>(string text, Func<string, NumberStyles, IFormatProvider, T> parse, out T[] values)
    {
        values = [];
        if (string.IsNullOrWhiteSpace(text)) return true;
        try
        {
            var parts = text.Split(',');
            var parsed = new T[parts.Length];
            for (var i = 0; i < parts.Length; i++) parsed[i] = parse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            values = parsed;
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            PlatformLog.Error(e.Message);
            return false;
        }
    }

    private static List<ScientificFloat> ToBig(long[] values)
    {
        var list = new List<ScientificFloat>(values.Length);
        foreach (var v in values) list.Add(v);
        return list;
    }
}
