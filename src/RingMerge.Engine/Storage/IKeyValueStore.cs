namespace RingMerge.Engine.Storage;

/// <summary>
/// The player's persistent key-value store. A set is visible to reads at once; it reaches the disk
/// at the next <see cref="Commit"/>, which the host calls at the end of every frame and at quit.
/// Reading a key of another type than it was written with gives the default.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>True when sets or deletes wait for the next commit.</summary>
    bool HasPendingChanges { get; }

    /// <summary>Writes everything set since the last commit in one transaction.</summary>
    void Commit();
}
