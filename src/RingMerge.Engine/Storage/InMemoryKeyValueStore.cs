namespace RingMerge.Engine.Storage;

/// <summary>
/// A store that lives only as long as the process, for tests. Commits only count, so a test can see
/// when the host committed.
/// </summary>
public sealed class InMemoryKeyValueStore : IKeyValueStore
{
    private readonly KeyValueMap _map = new();

    public int CommitCount { get; private set; }

    public bool HasPendingChanges => _map.HasPendingChanges;

    public int GetInt(string key, int defaultValue = 0) => _map.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _map.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _map.GetString(key, defaultValue);
    public void SetInt(string key, int value) => _map.Set(key, StoredValue.Of(value));
    public void SetFloat(string key, float value) => _map.Set(key, StoredValue.Of(value));
    public void SetString(string key, string value) => _map.Set(key, StoredValue.Of(value ?? ""));
    public bool HasKey(string key) => _map.HasKey(key);
    public void DeleteKey(string key) => _map.Delete(key);
    public void DeleteAll() => _map.DeleteAll();

    public void Commit()
    {
        _map.MarkCommitted();
        CommitCount++;
    }

    public void Dispose()
    {
    }
}
