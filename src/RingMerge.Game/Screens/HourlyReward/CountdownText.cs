using System.Globalization;

namespace RingMerge.Game.Screens.HourlyReward;

/// <summary>
/// The countdown's text for a whole number of seconds. Each second's text is made once and kept,
/// so a countdown that runs again shows every second without making a new string.
/// </summary>
public sealed class CountdownText
{
    public const string MinutesFormat = "REWARD IN: {0}M {1}S";
    public const string SecondsFormat = "REWARD IN: {0}S";
    /// <summary>Longer countdowns are formatted afresh each second rather than kept.</summary>
    public const int MaxKeptSeconds = 24 * 60 * 60;

    private string?[] _texts = [];

    public string For(int seconds)
    {
        if (seconds < 0) seconds = 0;
        if (seconds >= MaxKeptSeconds) return Format(seconds);
        if (seconds >= _texts.Length) Array.Resize(ref _texts, Math.Min(MaxKeptSeconds, Math.Max(seconds + 1, _texts.Length * 2)));
        return _texts[seconds] ??= Format(seconds);
    }

    public static string Format(int seconds) => seconds >= 60
        ? string.Format(CultureInfo.InvariantCulture, MinutesFormat, seconds / 60, seconds % 60)
        : string.Format(CultureInfo.InvariantCulture, SecondsFormat, seconds);
}
