using System.Globalization;
using System.Text.Json;

namespace RingMerge.Service.Settings;

/// <summary>
/// The game's built-in value of every key it reads. It is served when no good document is at hand,
/// and it fixes the type an edit must keep: the game reads a whole number as 0 when it is given a
/// fraction, so such an edit would silently change the game instead of tuning it.
/// </summary>
public sealed class SettingsDefaults
{
    private readonly Dictionary<string, SettingKind> _kinds;

    private SettingsDefaults(Dictionary<string, SettingKind> kinds, string document)
    {
        _kinds = kinds;
        Document = document;
    }

    /// <summary>The defaults as one compact JSON object.</summary>
    public string Document { get; }

    /// <summary>Takes 32-bit whole numbers, floats, booleans and texts; any other value has no settings type.</summary>
    public static SettingsDefaults From(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var kinds = new Dictionary<string, SettingKind>(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Tracker.Replies.WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in defaults)
            {
                kinds[key] = KindOf(key, value);
                writer.WritePropertyName(key);
                switch (value)
                {
                    case int number: writer.WriteNumberValue(number); break;
                    case float number: writer.WriteNumberValue(number); break;
                    case bool flag: writer.WriteBooleanValue(flag); break;
                    case string text: writer.WriteStringValue(text); break;
                }
            }
            writer.WriteEndObject();
        }
        return new SettingsDefaults(kinds, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Why <paramref name="value"/> cannot stand for the key's default; null when it can, or when the game has no such key.</summary>
    public string? CheckType(string key, JsonElement value)
    {
        if (!_kinds.TryGetValue(key, out var kind) || Accepts(kind, value))
            return null;
        return $"the member \"{key}\" must be {Describe(kind)} like its default, not {value.GetRawText()}";
    }

    private static SettingKind KindOf(string key, object value) => value switch
    {
        int => SettingKind.WholeNumber,
        float => SettingKind.Number,
        bool => SettingKind.Boolean,
        string => SettingKind.Text,
        _ => throw new ArgumentException($"The default of \"{key}\" is a {value.GetType().Name}, which the game does not read.", nameof(value)),
    };

    private static bool Accepts(SettingKind kind, JsonElement value) => kind switch
    {
        // A whole number written with a point or an exponent ("12.0", "1e1") is not read as one.
        SettingKind.WholeNumber => value.ValueKind == JsonValueKind.Number
            && int.TryParse(value.GetRawText(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
        // A whole number is a fine float; one beyond the float's range would be read as 0.
        SettingKind.Number => value.ValueKind == JsonValueKind.Number
            && value.TryGetDouble(out var number) && float.IsFinite((float)number),
        SettingKind.Boolean => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
        SettingKind.Text => value.ValueKind == JsonValueKind.String,
        _ => false,
    };

    private static string Describe(SettingKind kind) => kind switch
    {
        SettingKind.WholeNumber => "a whole number",
        SettingKind.Number => "a number",
        SettingKind.Boolean => "true or false",
        _ => "a text",
    };

    private enum SettingKind
    {
        WholeNumber,
        Number,
        Boolean,
        Text,
    }
}
