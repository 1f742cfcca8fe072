using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace RingMerge.Game.Foundation.Collections;

/// <summary>Reading and writing the statistics' JSON texts; a text that does not read is reported, never thrown.</summary>
internal static class StatText
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The root of <paramref name="text"/>, or null when it is not JSON.</summary>
    public static JsonDocument? Parse(string text)
    {
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return null;
        }
    }

    public static string Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>True for the failures of reading one item of a known type out of JSON.</summary>
    public static bool IsUnreadable(Exception e) => e is JsonException or ArgumentException or InvalidOperationException or NotSupportedException;
}
