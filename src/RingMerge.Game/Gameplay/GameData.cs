using System.Globalization;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The level tables: the lowest and highest new-ball numbers by level, and the hard levels whose
/// upper bound is raised. They come from the configuration; a table that cannot be read keeps the
/// previous one.
/// </summary>
public sealed class GameData
{
    public int[] MinLevelRange { get; private set; } = [1, 1, 1];
    public int[] MaxLevelRange { get; private set; } = [3, 3, 4];
    public int[] HardLevels { get; private set; } = [];

    /// <summary>Reads the ranges from the configuration again.</summary>
    public void Load()
    {
        var config = Singleton<GameConfig>.Instance;
        try
        {
            var min = ParseInts(config.MinLevelRange);
            var max = ParseInts(config.MaxLevelRange);
            var hard = ParseInts(config.HardLevels);
            if (min.Length > 0) MinLevelRange = min;
            if (max.Length > 0) MaxLevelRange = max;
            if (hard.Length > 0) HardLevels = hard;
        }
        catch (FormatException e)
        {
            PlatformLog.Error(e.Message);
        }
        catch (OverflowException e)
        {
            PlatformLog.Error(e.Message);
        }
    }

    private static int[] ParseInts(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        var parts = text.Split(',');
        var values = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            values[i] = int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return values;
    }
}
