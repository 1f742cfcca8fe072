using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace RingMerge.Game.ServiceClient.Json;

/// <summary>
/// The reader every service reply goes through: JSON text to a plain object graph of
/// <see cref="Dictionary{TKey,TValue}"/> (objects), <see cref="List{T}"/> (arrays), string,
/// long (whole numbers), double (the rest), bool and null. Service data is untrusted, so nothing
/// here throws: a text that is not JSON is reported as unreadable, which callers must be able to
/// tell apart from a JSON null.
/// </summary>
public static class KesJson
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // What we write goes back into the store or a label, never into a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>False when <paramref name="text"/> is not one JSON value; true with a null value for a JSON null.</summary>
    public static bool TryRead(string? text, out object? value)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var document = JsonDocument.Parse(text);
            value = ToValue(document.RootElement);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            // A lone surrogate, raw (ArgumentException) or escaped inside a string
            // (InvalidOperationException), is text the parser refuses to transcode.
            value = null;
            return false;
        }
    }

    /// <summary>The members of <paramref name="text"/> when it is a JSON object; null for anything else.</summary>
    public static Dictionary<string, object?>? ReadObject(string? text) =>
        TryRead(text, out var value) ? value as Dictionary<string, object?> : null;

    /// <summary>The JSON text of a graph as <see cref="TryRead"/> builds it (other scalars by their invariant text).</summary>
    public static string Write(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteValue(writer, value, depth: 0);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static object? ToValue(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                // A repeated member keeps its last value, as most JSON readers do.
                foreach (var member in element.EnumerateObject()) map[member.Name] = ToValue(member.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray()) list.Add(ToValue(item));
                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                return ToNumber(element);
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    private static object ToNumber(JsonElement element)
    {
        var raw = element.GetRawText();
        var isWhole = raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0;
        if (isWhole && element.TryGetInt64(out var whole)) return whole;
        // Out-of-range magnitudes become infinities rather than errors; readers of numbers decide
        // whether they can use one.
        return double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, int depth)
    {
        // A graph that contains itself would otherwise never end.
        if (depth > 64)
        {
            writer.WriteNullValue();
            return;
        }
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case long or int or short or sbyte or byte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong big:
                writer.WriteNumberValue(big);
                break;
            case decimal exact:
                writer.WriteNumberValue(exact);
                break;
            case double or float:
                var number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // JSON has no NaN or infinity.
                if (double.IsFinite(number)) writer.WriteNumberValue(number);
                else writer.WriteNullValue();
                break;
            case IEnumerable<KeyValuePair<string, object?>> members:
                writer.WriteStartObject();
                foreach (var (name, member) in members)
                {
                    writer.WritePropertyName(name);
                    WriteValue(writer, member, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IDictionary dictionary:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    WriteValue(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items) WriteValue(writer, item, depth + 1);
                writer.WriteEndArray();
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
