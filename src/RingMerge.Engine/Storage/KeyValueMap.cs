namespace RingMerge.Engine.Storage;

/// <summary>
/// The values as the game sees them and what changed since the last commit. Only the names of changed
/// keys are kept: the values themselves have one home, so a key set twice in a frame is written once,
/// with its last value.
/// </summary>
internal sealed class KeyValueMap
{
    private readonly Dictionary<string, StoredValue> _values;
    private readonly HashSet<string> _changedKeys = new(StringComparer.Ordinal);

    public KeyValueMap(Dictionary<string, StoredValue>? loaded = null) =>
        _values = loaded ?? new Dictionary<string, StoredValue>(StringComparer.Ordinal);

    /// <summary>True when everything that was stored before must go before the changed keys are written.</summary>
    public bool ClearsAll { get; private set; }

    public ChangedKeySet ChangedKeys => new(_changedKeys);

    public bool HasPendingChanges => ClearsAll || _changedKeys.Count > 0;

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var value) && value.Type == StoredType.Int ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var value) && value.Type == StoredType.Float ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var value) && value.Type == StoredType.String ? value.Text : defaultValue;

    public bool TryGet(string key, out StoredValue value) => _values.TryGetValue(key, out value);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void Set(string key, StoredValue value)
    {
        _values[key] = value;
        _changedKeys.Add(key);
    }

    public void Delete(string key)
    {
        if (_values.Remove(key)) _changedKeys.Add(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        _changedKeys.Clear();
        ClearsAll = true;
    }

    public void MarkCommitted()
    {
        _changedKeys.Clear();
        ClearsAll = false;
    }
}

/// <summary>The changed keys, read-only, enumerated without an allocation (a commit runs every frame).</summary>
internal readonly struct ChangedKeySet(HashSet<string> keys)
{
    public HashSet<string>.Enumerator GetEnumerator() => keys.GetEnumerator();
}
