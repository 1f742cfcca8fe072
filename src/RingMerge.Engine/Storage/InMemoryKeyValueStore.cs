namespace RingMerge.Engine.Storage;

/// <summary>
/// A store that lives only as long as the process, for tests. Commits only count, so a test can see
/// when the host committed.
/// </summary>
public sealed class InMemoryKeyValueStore : MapKeyValueStore
{
    public InMemoryKeyValueStore() : base(new KeyValueMap())
    {
    }

    public int CommitCount { get; private set; }

    public override void Commit()
    {
        Map.MarkCommitted();
        CommitCount++;
    }

    public override void Dispose()
    {
    }
}
