using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Game.Foundation.Collections;

/// <summary>
/// A map kept together with its JSON text, {"_keys":[…],"_values":[…]} ({} when empty): every change
/// of <see cref="Dict"/> re-encodes <see cref="Current"/> and sets <see cref="IsDirty"/>.
/// </summary>
public sealed class DictStat<TKey, TValue>
    where TKey : notnull
{
    private const string KeysMember = "_keys";
    private const string ValuesMember = "_values";

    private readonly JsonTypeInfo<TKey> _keyInfo;
    private readonly JsonTypeInfo<TValue> _valueInfo;

    /// <summary>
    /// Reads <paramref name="text"/>: nothing is an empty map; a key without a value of its own gets
    /// the value type's zero. A text that does not read gives an empty map and an error line.
    /// </summary>
    public DictStat(string? text, JsonTypeInfo<TKey> keyInfo, JsonTypeInfo<TValue> valueInfo)
    {
        _keyInfo = keyInfo;
        _valueInfo = valueInfo;
        Dict = string.IsNullOrWhiteSpace(text) ? [] : Read(text, keyInfo, valueInfo) ?? Unreadable(text);
        Current = Encode();
        Dict.Changed += OnDictChanged;
    }

    public ObservableDict<TKey, TValue> Dict { get; }

    public string Current { get; private set; }

    /// <summary>Set by every change since the owner last cleared it.</summary>
    public bool IsDirty { get; set; }

    public bool IsUnreadable { get; private set; }

    private ObservableDict<TKey, TValue> Unreadable(string text)
    {
        IsUnreadable = true;
        PlatformLog.Error($"A stored map cannot be read; starting with an empty one. The text was: {text}");
        return [];
    }

    private static ObservableDict<TKey, TValue>? Read(string text, JsonTypeInfo<TKey> keyInfo, JsonTypeInfo<TValue> valueInfo)
    {
        using var document = StatText.Parse(text);
        if (document is null || document.RootElement.ValueKind != JsonValueKind.Object) return null;
        var root = document.RootElement;
        if (!TryGetArray(root, KeysMember, out var keys) || !TryGetArray(root, ValuesMember, out var values)) return null;

        var map = new ObservableDict<TKey, TValue>();
        if (keys.ValueKind != JsonValueKind.Array) return map;
        var valueCount = values.ValueKind == JsonValueKind.Array ? values.GetArrayLength() : 0;
        try
        {
            var index = 0;
            foreach (var keyItem in keys.EnumerateArray())
            {
                var key = keyItem.Deserialize(keyInfo);
                var value = index < valueCount ? values[index].Deserialize(valueInfo)! : default!;
                index++;
                if (key is not null) map[key] = value;
            }
        }
        catch (Exception e) when (StatText.IsUnreadable(e))
        {
            return null;
        }
        return map;
    }

    /// <summary>False when the member is there but not an array; an absent or null member reads as an undefined element.</summary>
    private static bool TryGetArray(JsonElement root, string name, out JsonElement member)
    {
        if (!root.TryGetProperty(name, out member) || member.ValueKind == JsonValueKind.Null)
        {
            member = default;
            return true;
        }
        return member.ValueKind == JsonValueKind.Array;
    }

    private string Encode() => StatText.Write(writer =>
    {
        writer.WriteStartObject();
        if (Dict.Count > 0)
        {
            writer.WriteStartArray(KeysMember);
            foreach (var key in Dict.Keys) JsonSerializer.Serialize(writer, key, _keyInfo);
            writer.WriteEndArray();
            writer.WriteStartArray(ValuesMember);
            foreach (var value in Dict.Values) JsonSerializer.Serialize(writer, value, _valueInfo);
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
    });

    private void OnDictChanged()
    {
        IsDirty = true;
        Current = Encode();
    }
}
