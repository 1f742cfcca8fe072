using RingMerge.Engine.Platform;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Panels;
using RingMerge.Game.ServiceClient;
using Xunit;

namespace RingMerge.EndToEnd.Tests.Service;

/// <summary>The headless game against the real service over loopback, from a cold start.</summary>
public sealed class GameAgainstServiceTests : IDisposable
{
    private readonly string _dataDir = LocalService.NewDataDir();
    private readonly string _playerFolder = Directory.CreateTempSubdirectory("ringmerge-e2e-player-").FullName;

    private string PlayerFile => Path.Combine(_playerFolder, "player.db");

    [Fact]
    public async Task Player_id_is_given_once_and_kept_across_a_restart_on_the_same_store()
    {
        await using var service = await LocalService.StartAsync(_dataDir);

        long firstId;
        using (var game = new ServiceGame(service.BaseUrl, SqliteKeyValueStore.Open(PlayerFile)))
        {
            Assert.True(game.StepUntil(() => KesGm.IsInitialized), "The game never registered: " + KesGm.Status);
            firstId = KesGm.PlayerId;
        }
        Assert.True(firstId > 0);

        using var restarted = new ServiceGame(service.BaseUrl, SqliteKeyValueStore.Open(PlayerFile));
        Assert.True(restarted.StepUntil(() => KesGm.IsInitialized), "The restarted game never registered: " + KesGm.Status);
        Assert.Equal(firstId, KesGm.PlayerId);
        Assert.Equal(1, restarted.Transport.Attempts);
    }

    [Fact]
    public async Task A_device_clock_an_hour_ahead_is_corrected_by_the_service_time()
    {
        await using var service = await LocalService.StartAsync(_dataDir);
        using var game = new ServiceGame(service.BaseUrl, new InMemoryKeyValueStore());
        KesGm.Clock = new SkewedClock(TimeSpan.FromHours(1));

        Assert.True(game.StepUntil(() => KesGm.IsInitialized), "The game never registered: " + KesGm.Status);

        var now = DateTime.UtcNow;
        Assert.InRange(KesGm.DeviceUtcNow - now, TimeSpan.FromMinutes(59), TimeSpan.FromMinutes(61));
        Assert.InRange(KesGm.ServerTimeNow - now, TimeSpan.FromSeconds(-5), TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task The_designers_ring_limit_reaches_the_first_ring()
    {
        LocalService.WriteSettings(_dataDir, """{"maxBallCountForDefeat": 8}""");
        await using var service = await LocalService.StartAsync(_dataDir);
        var store = new InMemoryKeyValueStore();
        ServiceGame.SeedPastTutorial(store);
        using var game = new ServiceGame(service.BaseUrl, store);

        Assert.True(game.StepUntil(() => game.Ring?.IsInitialized == true), "The ring was never built: " + KesGm.Status);

        Assert.True(KesGm.IsInitialized);
        Assert.Equal(8, game.Ring!.MaxBallCount);
        Assert.Equal(7, game.Ring.Balls.Count);
    }

    [Fact]
    public async Task A_version_below_the_services_minimum_opens_the_update_popup()
    {
        await using var service = await LocalService.StartAsync(_dataDir, minClientVersion: 2.5f);
        var store = new InMemoryKeyValueStore();
        ServiceGame.SeedPastTutorial(store);
        using var game = new ServiceGame(service.BaseUrl, store, new RecordingAppServices { Version = "1.0" });

        Assert.True(game.StepUntil(() => Nav.Popup?.ActiveView is UpdateRequiredPopup),
            "No update popup; open popup: " + Nav.Popup?.ActiveView?.GetType().Name + ", status " + KesGm.Status);
    }

    [Fact]
    public async Task A_game_started_before_its_service_plays_on_defaults_and_registers_on_the_next_retry()
    {
        var port = LocalService.FreePort();
        var store = new InMemoryKeyValueStore();
        ServiceGame.SeedPastTutorial(store);
        using var game = new ServiceGame("http://127.0.0.1:" + port, store);

        Assert.True(game.StepUntil(() => KesGm.Status == InitializationStatus.Failed && GameController.IsInitialized && game.Ring?.IsInitialized == true),
            "The game did not start offline: " + KesGm.Status);
        Assert.False(KesGm.IsInitialized);
        Assert.Equal(20, game.Ring!.MaxBallCount);

        LocalService.WriteSettings(_dataDir, """{"maxBallCountForDefeat": 8}""");
        await using var service = await LocalService.StartAsync(_dataDir, port: port);

        // One retry interval and a little: the attempt after the service came up must succeed.
        Assert.True(game.StepUntil(() => KesGm.IsInitialized, maxHostSeconds: KesGm.RetryIntervalInSeconds + 2),
            $"Not registered one retry after the service started: {KesGm.Status}, attempts {game.Transport.Attempts}");
        Assert.True(KesGm.PlayerId > 0);
        Assert.True(game.Frames > 0);
    }

    public void Dispose()
    {
        foreach (var folder in new[] { _dataDir, _playerFolder })
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
