/*
 * Times a thousand integer writes followed by one commit against a SQLite store in its own
 * temporary folder, opened once before the measured calls and deleted after them.
 */
using BenchmarkDotNet.Attributes;
using RingMerge.Engine.Storage;

namespace RingMerge.Bench;

/// <summary>The cost of one frame that writes a thousand values to the player's store file.</summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private string _folder = "";
    private SqliteKeyValueStore _store = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "ringmerge-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _store = SqliteKeyValueStore.Open(Path.Combine(_folder, "player.db"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void ThousandSetsCommittedInOneFrame()
    {
        // Each call shifts the values by one, so key0 gets 1, then 2, then 3, and no write repeats
        // the value already stored.
        _round++;
        for (var i = 0; i < 1000; i++) _store.SetInt(Keys[i], _round + i);
        _store.Commit();
    }

    private static readonly string[] Keys = Enumerable.Range(0, 1000).Select(i => "key" + i).ToArray();
}
