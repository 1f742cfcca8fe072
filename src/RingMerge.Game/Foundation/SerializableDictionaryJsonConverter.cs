/*
 * Lets System.Text.Json save and load the concrete dictionaries built on
 * SerializableDictionaryBase<,,>. The factory finds that generic base in a type's ancestry and
 * closes ArraysConverter over its arguments. Writing has the dictionary fill its arrays before
 * they are serialised; reading fills the arrays first and then has the dictionary rebuild its map
 * from them.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingMerge.Game.Foundation;

/// <summary>
/// Writes a serialisable dictionary as its two saved arrays, {"keys":[…],"values":[…]}, and reads
/// it back through the same hooks the game's data files go through. Named subclasses of the
/// dictionaries need it in the serialiser's options, since the type's own attribute is not inherited.
/// </summary>
public sealed class SerializableDictionaryJsonConverter : JsonConverterFactory
{
    private const string KeysName = "keys";
    private const string ValuesName = "values";

    public override bool CanConvert(Type typeToConvert) =>
        typeof(SerializableDictionaryBase).IsAssignableFrom(typeToConvert) && !typeToConvert.IsAbstract && FindBase(typeToConvert) is not null;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var arguments = FindBase(typeToConvert)!.GetGenericArguments();
        var converterType = typeof(ArraysConverter<,,,>).MakeGenericType(typeToConvert, arguments[0], arguments[1], arguments[2]);
        return (JsonConverter)Activator.CreateInstance(converterType)!;
    }

    /// <summary>
    /// Climbs from the type itself to its generic base, whose arguments may outnumber the type's
    /// own: SerializableDictionary&lt;string, int&gt; yields string, int, int, the last being the
    /// storage type.
    /// </summary>
    private static Type? FindBase(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SerializableDictionaryBase<,,>)) return t;
        return null;
    }

    private sealed class ArraysConverter<TDictionary, TKey, TValue, TValueStorage> : JsonConverter<TDictionary>
        where TDictionary : SerializableDictionaryBase<TKey, TValue, TValueStorage>
        where TKey : notnull
    {
        public override TDictionary Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"A {typeToConvert.Name} is a JSON object.");
            var dictionary = (TDictionary)Activator.CreateInstance(typeToConvert)!;
            // Each pass starts on a property name and ends on the last token of its value, so the
            // next Read lands on another name or the closing brace.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                reader.Read();
                if (string.Equals(name, KeysName, StringComparison.OrdinalIgnoreCase))
                    dictionary.SerializedKeys = JsonSerializer.Deserialize<TKey[]>(ref reader, options);
                else if (string.Equals(name, ValuesName, StringComparison.OrdinalIgnoreCase))
                    dictionary.SerializedValues = JsonSerializer.Deserialize<TValueStorage[]>(ref reader, options);
                else
                    reader.Skip();
            }
            // Runs after the loop because the two arrays may come in either order. If one is
            // missing or their lengths differ, the hook returns without touching the map; for a
            // repeated key the later value wins.
            dictionary.OnAfterDeserialize();
            return dictionary;
        }

        public override void Write(Utf8JsonWriter writer, TDictionary value, JsonSerializerOptions options)
        {
            // Takes a fresh snapshot of the map; the arrays stay set on the dictionary after
            // writing.
            value.OnBeforeSerialize();
            writer.WriteStartObject();
            writer.WritePropertyName(KeysName);
            JsonSerializer.Serialize(writer, value.SerializedKeys, options);
            writer.WritePropertyName(ValuesName);
            JsonSerializer.Serialize(writer, value.SerializedValues, options);
            writer.WriteEndObject();
        }
    }
}
