using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingMerge.Game.Gameplay;

// The stored form is {"_prefix":1.5,"_power":3}: the mantissa always carries a decimal point
// (zero is {"_prefix":0.0,"_power":0}) and every number is written culture-invariant, so a file
// saved on one machine reads back on any other.
public readonly partial struct ScientificFloat
{
    private static readonly JsonEncodedText PrefixName = JsonEncodedText.Encode("_prefix");
    private static readonly JsonEncodedText PowerName = JsonEncodedText.Encode("_power");

    public string ToJson()
    {
        Span<byte> json = stackalloc byte[MaxJsonLength];
        "{\"_prefix\":"u8.CopyTo(json);
        var length = "{\"_prefix\":"u8.Length;
        length += FormatPrefix(json[length..]);
        ",\"_power\":"u8.CopyTo(json[length..]);
        length += ",\"_power\":"u8.Length;
        _power.TryFormat(json[length..], out var powerLength, default, CultureInfo.InvariantCulture);
        length += powerLength;
        json[length++] = (byte)'}';
        return Encoding.UTF8.GetString(json[..length]);
    }

    /// <summary>
    /// Reads the stored form. Member order does not matter, unknown members are skipped, a missing
    /// member counts as 0 and a mantissa outside [1, 10) is normalised. Never throws: text that
    /// cannot be read gives false and zero.
    /// </summary>
    public static bool TryParseJson(string? json, out ScientificFloat value)
    {
        value = Zero;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
            if (!reader.Read() || !TryReadJson(ref reader, out var read)) return false;
            if (reader.Read()) return false;
            value = read;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Reads one object starting at the reader's current token; false when its shape is wrong.</summary>
    internal static bool TryReadJson(ref Utf8JsonReader reader, out ScientificFloat value)
    {
        value = Zero;
        if (reader.TokenType != JsonTokenType.StartObject) return false;

        double prefix = 0;
        var power = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals(PrefixName.EncodedUtf8Bytes))
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out prefix)) return false;
                // The reader turns an out-of-range number into infinity; such text was never written by us.
                if (!double.IsFinite(prefix)) return false;
            }
            else if (reader.ValueTextEquals(PowerName.EncodedUtf8Bytes))
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out power)) return false;
            }
            else
            {
                reader.Skip();
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) return false;

        value = new ScientificFloat(prefix, power);
        return true;
    }

    internal void WriteJson(Utf8JsonWriter writer)
    {
        Span<byte> prefix = stackalloc byte[MaxPrefixTextLength];
        var prefixLength = FormatPrefix(prefix);
        writer.WriteStartObject();
        writer.WritePropertyName(PrefixName);
        writer.WriteRawValue(prefix[..prefixLength], skipInputValidation: true);
        writer.WriteNumber(PowerName, _power);
        writer.WriteEndObject();
    }

    private const int MaxPrefixTextLength = 32;
    private const int MaxJsonLength = 64;

    // The shortest text that reads back as the same float, with ".0" added to whole numbers.
    private int FormatPrefix(Span<byte> utf8)
    {
        _prefix.TryFormat(utf8, out var written, default, CultureInfo.InvariantCulture);
        if (utf8[..written].IndexOfAny((byte)'.', (byte)'E') < 0)
        {
            utf8[written++] = (byte)'.';
            utf8[written++] = (byte)'0';
        }
        return written;
    }
}

/// <summary>Reads and writes exactly the stored form; text of another shape is a <see cref="JsonException"/>.</summary>
public sealed class ScientificFloatJsonConverter : JsonConverter<ScientificFloat>
{
    public override ScientificFloat Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        ScientificFloat.TryReadJson(ref reader, out var value)
            ? value
            : throw new JsonException("A big number must be {\"_prefix\":<number>,\"_power\":<int>}.");

    public override void Write(Utf8JsonWriter writer, ScientificFloat value, JsonSerializerOptions options) =>
        value.WriteJson(writer);
}
