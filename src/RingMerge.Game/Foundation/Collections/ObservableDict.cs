using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace RingMerge.Game.Foundation.Collections;

/// <summary>
/// A map that announces every change after it is made; reads announce nothing. Pairs are added and
/// removed by key only: the pair forms fail, so no caller can mistake them for key operations.
/// </summary>
public sealed class ObservableDict<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _dict;

    public ObservableDict() => _dict = [];

    public ObservableDict(IEnumerable<KeyValuePair<TKey, TValue>> pairs) => _dict = new Dictionary<TKey, TValue>(pairs);

    public event Action? Changed;

    public int Count => _dict.Count;
    public bool IsReadOnly => false;
    public Dictionary<TKey, TValue>.KeyCollection Keys => _dict.Keys;
    public Dictionary<TKey, TValue>.ValueCollection Values => _dict.Values;

    public TValue this[TKey key]
    {
        get => _dict[key];
        set
        {
            _dict[key] = value;
            Changed?.Invoke();
        }
    }

    /// <summary>Adds a pair; a key already present fails with the map unchanged and no notice.</summary>
    public void Add(TKey key, TValue value)
    {
        _dict.Add(key, value);
        Changed?.Invoke();
    }

    public bool Remove(TKey key)
    {
        if (!_dict.Remove(key)) return false;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Empties the map with one notice.</summary>
    public void Clear()
    {
        _dict.Clear();
        Changed?.Invoke();
    }

    public bool ContainsKey(TKey key) => _dict.ContainsKey(key);
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _dict.TryGetValue(key, out value);

    /// <summary>True when the key is present with an equal value.</summary>
    public bool Contains(TKey key, TValue value) =>
        _dict.TryGetValue(key, out var held) && EqualityComparer<TValue>.Default.Equals(held, value);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _dict.GetEnumerator();

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => _dict.Keys;
    ICollection<TValue> IDictionary<TKey, TValue>.Values => _dict.Values;
    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _dict.Keys;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _dict.Values;
    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _dict.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _dict.GetEnumerator();

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => throw new NotImplementedException();
    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) => Contains(item.Key, item.Value);
    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => throw new NotImplementedException();
    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) => throw new NotImplementedException();
}
