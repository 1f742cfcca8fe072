/*
 * Checks that player ids handed out before a stop are still held by the same devices after it,
 * once through the whole service on each store kind and once on the SQLite store alone. Both tests
 * register a burst at once, dispose what answered it, open it again on the same data and register
 * the same devices to compare ids. The first instance sits in an inner await using block, so its
 * disposal is complete before the second one opens.
 */
using RingMerge.Service.Storage;
using Xunit;

namespace RingMerge.Service.Tests;

public sealed class RestartTests
{
    // A stop straight after a burst is where a registration answered but not yet written would show.
    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_burst_right_before_a_stop_is_all_on_file_after_the_restart(ServiceStoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        Dictionary<string, long> before;
        long[] anonymous;
        await using (var service = await TestService.StartAsync(store))
        {
            var named = await Task.WhenAll(Enumerable.Range(0, 300).Select(async i =>
            {
                // 300 calls over 150 names: i = 7 and i = 157 both send device-7, possibly at the
                // same moment.
                var device = $"device-{i % 150}";
                return (device, Id: (await service.RegisterAsync(device)).GetProperty("playerId").GetInt64());
            }));
            // Two answers came back for each device, and ToDictionary throws on a repeated key, so
            // one of each pair is kept.
            before = named.DistinctBy(pair => pair.device).ToDictionary(pair => pair.device, pair => pair.Id);
            anonymous = await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ =>
                (await service.RegisterAsync("")).GetProperty("playerId").GetInt64()));
        }

        await using var restarted = await TestService.StartAsync(store);
        foreach (var (device, id) in before)
            Assert.Equal(id, (await restarted.RegisterAsync(device)).GetProperty("playerId").GetInt64());

        // A newcomer after the restart must not be handed an id that an earlier player holds,
        // the id-less ones included, though they are never looked up again.
        var newcomer = (await restarted.RegisterAsync("device-new")).GetProperty("playerId").GetInt64();
        Assert.DoesNotContain(newcomer, before.Values.Concat(anonymous));
    }

    [Fact]
    public async Task Closing_the_store_settles_everything_still_queued_and_keeps_what_it_answered()
    {
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-store-").FullName;
        var path = Path.Combine(dataDir, ServiceOptions.DatabaseFileName);
        try
        {
            var now = DateTimeOffset.UtcNow;
            Task<RegisteredPlayer>[] pending;
            await using (var store = await SqliteServiceStore.OpenAsync(path))
            {
                // Queued all at once and closed straight away, so most are still waiting at the close.
                pending = Enumerable.Range(0, 5_000)
                    .Select(i => store.RegisterAsync(Device($"device-{i}"), now, CancellationToken.None))
                    .ToArray();
            }
            // WhenAll rethrows a failed or cancelled registration, so the close has to answer what
            // is queued, not drop it.
            var answered = await Task.WhenAll(pending);
            Assert.Equal(answered.Length, answered.Select(player => player.PlayerId).Distinct().Count());

            await using var reopened = await SqliteServiceStore.OpenAsync(path);
            for (var i = 0; i < answered.Length; i++)
            {
                var again = await reopened.RegisterAsync(Device($"device-{i}"), now, CancellationToken.None);
                // IsNew being false shows the device was found on file, not registered afresh.
                Assert.Equal((answered[i].PlayerId, false), (again.PlayerId, again.IsNew));
            }
            await Assert.ThrowsAsync<StoreUnavailableException>(async () =>
            {
                // The await using above disposes this store a second time on leaving the block, so
                // a repeated DisposeAsync must be harmless.
                await reopened.DisposeAsync();
                await reopened.RegisterAsync(Device("late"), now, CancellationToken.None);
            });
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static DeviceRegistration Device(string id) => new(id, 0, 3, 1, "English", "Desktop PC", "Linux 6.1", 1.1f, null);
}
