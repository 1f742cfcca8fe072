using System.Text;

namespace RingMerge.Game.Screens.Profile;

/// <summary>What a typed player name becomes before it is stored: plain, trimmed, at most <see cref="MaxLength"/> characters.</summary>
public static class ProfileName
{
    public const int MaxLength = 24;

    /// <summary>Control characters dropped, the ends trimmed, cut to the limit without splitting a character in two.</summary>
    public static string Clean(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return string.Empty;
        var kept = new StringBuilder(typed.Length);
        foreach (var c in typed)
            if (!char.IsControl(c)) kept.Append(c);
        var name = kept.ToString().Trim();
        if (name.Length <= MaxLength) return name;
        var cut = char.IsHighSurrogate(name[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        return name[..cut].TrimEnd();
    }
}
