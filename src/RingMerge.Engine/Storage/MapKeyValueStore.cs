namespace RingMerge.Engine.Storage;

/// <summary>
/// A store whose values live in memory, with what changed since the last commit; the kinds of
/// store differ only in how (and whether) a commit reaches the disk.
/// </summary>
public abstract class MapKeyValueStore : IKeyValueStore
{
    private protected MapKeyValueStore(KeyValueMap map) => Map = map;

    private protected KeyValueMap Map { get; }

    public bool HasPendingChanges => Map.HasPendingChanges;

    public int GetInt(string key, int defaultValue = 0) => Map.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Map.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Map.GetString(key, defaultValue);
    public void SetInt(string key, int value) => Map.Set(key, StoredValue.Of(value));
    public void SetFloat(string key, float value) => Map.Set(key, StoredValue.Of(value));
    public void SetString(string key, string value) => Map.Set(key, StoredValue.Of(value ?? ""));
    public bool HasKey(string key) => Map.HasKey(key);
    public void DeleteKey(string key) => Map.Delete(key);
    public void DeleteAll() => Map.DeleteAll();

    public abstract void Commit();

    public abstract void Dispose();
}
