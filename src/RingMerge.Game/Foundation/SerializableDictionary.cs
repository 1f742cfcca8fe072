using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;

namespace RingMerge.Game.Foundation;

/// <summary>
/// A map that is saved as two parallel arrays: <see cref="OnBeforeSerialize"/> fills them from the
/// map, <see cref="OnAfterDeserialize"/> rebuilds the map from them.
/// </summary>
public abstract class SerializableDictionaryBase
{
    public abstract void OnBeforeSerialize();

    public abstract void OnAfterDeserialize();
}

/// <summary>The map and its saved arrays; subclasses say how a value sits in its <typeparamref name="TValueStorage"/> slot.</summary>
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage>
    : SerializableDictionaryBase, IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _dict = new();

    /// <summary>The keys as saved; only set while the map is being saved or read back.</summary>
    [SuppressMessage("Performance", "CA1819:Properties should not return arrays", Justification = "The saved form is a pair of arrays.")]
    public TKey[]? SerializedKeys { get; set; }

    /// <summary>The values as saved, parallel to <see cref="SerializedKeys"/>.</summary>
    [SuppressMessage("Performance", "CA1819:Properties should not return arrays", Justification = "The saved form is a pair of arrays.")]
    public TValueStorage[]? SerializedValues { get; set; }

    public int Count => _dict.Count;
    public ICollection<TKey> Keys => _dict.Keys;
    public ICollection<TValue> Values => _dict.Values;
    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _dict.Keys;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _dict.Values;
    bool ICollection<KeyValuePair<TKey, TValue>>.IsReadOnly => false;

    public TValue this[TKey key]
    {
        get => _dict[key];
        set => _dict[key] = value;
    }

    public void Add(TKey key, TValue value) => _dict.Add(key, value);
    public bool ContainsKey(TKey key) => _dict.ContainsKey(key);
    public bool Remove(TKey key) => _dict.Remove(key);
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _dict.TryGetValue(key, out value);
    public void Clear() => _dict.Clear();
    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _dict.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _dict.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _dict.GetEnumerator();
    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);
    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Contains(item);
    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).CopyTo(array, arrayIndex);
    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Remove(item);

    public override void OnBeforeSerialize()
    {
        var keys = new TKey[_dict.Count];
        var values = new TValueStorage[_dict.Count];
        var i = 0;
        foreach (var (key, value) in _dict)
        {
            keys[i] = key;
            values[i] = ToStorage(value);
            i++;
        }
        SerializedKeys = keys;
        SerializedValues = values;
    }

    public override void OnAfterDeserialize()
    {
        // Arrays that do not pair up are not a map we could trust; keep what we have.
        if (SerializedKeys is not { } keys || SerializedValues is not { } values || keys.Length != values.Length) return;
        _dict.Clear();
        for (var i = 0; i < keys.Length; i++) _dict[keys[i]] = FromStorage(values[i]);
        SerializedKeys = null;
        SerializedValues = null;
    }

    protected abstract TValueStorage ToStorage(TValue value);

    protected abstract TValue FromStorage(TValueStorage storage);
}

/// <summary>A saved map whose values are saved as they are.</summary>
[JsonConverter(typeof(SerializableDictionaryJsonConverter))]
public class SerializableDictionary<TKey, TValue> : SerializableDictionaryBase<TKey, TValue, TValue>
    where TKey : notnull
{
    protected override TValue ToStorage(TValue value) => value;

    protected override TValue FromStorage(TValue storage) => storage;
}

/// <summary>
/// A saved map whose values each sit in a storage record, for values a serialiser cannot hold
/// directly in an array (a list of words per key, say).
/// </summary>
[JsonConverter(typeof(SerializableDictionaryJsonConverter))]
public class SerializableDictionary<TKey, TValue, TValueStorage> : SerializableDictionaryBase<TKey, TValue, TValueStorage>
    where TKey : notnull
    where TValueStorage : SerializableDictionaryStorage<TValue>, new()
{
    protected override TValueStorage ToStorage(TValue value) => new() { Data = value };

    // A saved slot may be empty (null in a JSON file); its key then maps to the default value.
    protected override TValue FromStorage(TValueStorage storage) => storage is null ? default! : storage.Data;
}

/// <summary>The record one value of a <see cref="SerializableDictionary{TKey, TValue, TValueStorage}"/> is saved in.</summary>
public class SerializableDictionaryStorage<T>
{
    public T Data { get; set; } = default!;
}
