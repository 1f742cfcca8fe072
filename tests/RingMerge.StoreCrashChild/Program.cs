// Writes the store frame after frame until it is killed, so a test can kill it at any moment and
// check that what it reported as committed is still there, whole. With "game" first it plays the
// game on the store instead (see GameCrashRun).
using RingMerge.Engine.Storage;
using RingMerge.StoreCrashChild;

if (args is ["game", var gameStore]) return GameCrashRun.Play(gameStore);
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: RingMerge.StoreCrashChild [game] <store file>");
    return 2;
}

// Stops by itself in case the test that started it died before it could kill it.
var giveUpAt = DateTime.UtcNow.AddMinutes(2);

using var store = SqliteKeyValueStore.Open(args[0]);
for (var frame = store.GetInt("frame") + 1; DateTime.UtcNow < giveUpAt; frame++)
{
    store.SetInt("frame", frame);
    store.SetInt($"a_{frame}", frame);
    store.SetFloat($"b_{frame}", frame + 0.5f);
    store.SetString($"c_{frame}", $"frame {frame}");
    store.Commit();

    // A commit that failed keeps its changes pending; it must not be reported as written.
    if (!store.HasPendingChanges)
    {
        Console.WriteLine($"committed {frame}");
        Console.Out.Flush();
    }
    Thread.Sleep(5);
}
return 0;
