using System.Reflection;

namespace RingMerge.Game.Resources;

/// <summary>The game's built-in text resources, shipped inside the assembly and loaded by name.</summary>
public static class GameResources
{
    private static readonly Assembly Assembly = typeof(GameResources).Assembly;

    /// <summary>The text of resource <paramref name="name"/> (for example "gameData"), or null when there is none.</summary>
    public static string? LoadText(string name)
    {
        using var stream = Assembly.GetManifestResourceStream($"RingMerge.Game.Resources.{name}.json");
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
