using RingMerge.Service.Storage;
using Xunit;

namespace RingMerge.Service.Tests;

public sealed class RestartTests
{
    // Registrations are answered before they reach the disk, so a stop straight after a burst is
    // where a lost write would show.
    [Fact]
    public async Task A_burst_right_before_a_stop_is_all_on_file_after_the_restart()
    {
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-service-").FullName;
        try
        {
            Dictionary<string, long> before;
            long[] anonymous;
            await using (var service = await TestService.StartAsync(dataDir))
            {
                var named = await Task.WhenAll(Enumerable.Range(0, 300).Select(async i =>
                {
                    var device = $"device-{i % 150}";
                    return (device, Id: (await service.RegisterAsync(device)).GetProperty("playerId").GetInt64());
                }));
                before = named.DistinctBy(pair => pair.device).ToDictionary(pair => pair.device, pair => pair.Id);
                anonymous = await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ =>
                    (await service.RegisterAsync("")).GetProperty("playerId").GetInt64()));
            }

            await using var restarted = await TestService.StartAsync(dataDir);
            foreach (var (device, id) in before)
                Assert.Equal(id, (await restarted.RegisterAsync(device)).GetProperty("playerId").GetInt64());

            // A newcomer after the restart must not be handed an id that an earlier player holds,
            // the id-less ones included, though they are never looked up again.
            var newcomer = (await restarted.RegisterAsync("device-new")).GetProperty("playerId").GetInt64();
            Assert.DoesNotContain(newcomer, before.Values.Concat(anonymous));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task Closing_the_store_writes_out_everything_still_queued()
    {
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-store-").FullName;
        var path = Path.Combine(dataDir, ServiceOptions.DatabaseFileName);
        try
        {
            var now = DateTimeOffset.UtcNow;
            var ids = new Dictionary<string, long>();
            await using (var store = await SqliteServiceStore.OpenAsync(path))
            {
                // Answered from memory at once, so nearly all of these are still queued at the close.
                for (var i = 0; i < 5_000; i++)
                {
                    var device = $"device-{i}";
                    ids[device] = (await store.RegisterAsync(Device(device), now, CancellationToken.None)).PlayerId;
                }
            }

            await using var reopened = await SqliteServiceStore.OpenAsync(path);
            foreach (var (device, id) in ids)
            {
                var again = await reopened.RegisterAsync(Device(device), now, CancellationToken.None);
                Assert.Equal((id, false), (again.PlayerId, again.IsNew));
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static DeviceRegistration Device(string id) => new(id, 0, 3, 1, "English", "Desktop PC", "Linux 6.1", 1.1f, null);
}
