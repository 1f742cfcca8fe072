using System.Globalization;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// Reading text values of the store that the game cannot trust blindly: a value that cannot be read
/// gives the default, is reported once, and is kept under a backup key so nothing the player had is
/// thrown away.
/// </summary>
public static class StoredText
{
    public const string BackupSuffix = ".unreadable";

    /// <summary>Moves an unreadable value aside under its backup key and logs it.</summary>
    public static void SetAside(IKeyValueStore store, string key, string text, string why)
    {
        store.SetString(key + BackupSuffix, text);
        PlatformLog.Error($"The stored value of '{key}' cannot be read ({why}); using the default and keeping the text under '{key}{BackupSuffix}'.");
    }

    /// <summary>Date-times are written as invariant round-trip text (ISO 8601).</summary>
    public static string WriteTime(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored time: round-trip text first; then the machine's own culture, as older saves
    /// were written in it (so a day-first date keeps its day); then the invariant culture. Empty
    /// or unreadable text means no timer.
    /// </summary>
    public static DateTime? ReadTime(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var exact)) return exact;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var local)) return local;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var invariant)) return invariant;
        return null;
    }
}
