/*
 * Runs the game against a service on a loopback port and checks what registration brings: a
 * lasting player id, corrected time, the designers' settings and the update popup. Settings are
 * written before the service starts and progress is seeded before the game is built, so each side
 * reads them on its way up. A restart is played by ending one game and building another on the
 * same SQLite file. Two tests let the game start with no service listening, to see what it falls
 * back on.
 */
using RingMerge.Platform.Devices;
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
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so neither folder carries
    /// anything from one case to the next.
    /// </summary>
    private readonly string _dataDir = LocalService.NewDataDir();
    private readonly string _playerFolder = Directory.CreateTempSubdirectory("ringmerge-e2e-player-").FullName;

    private string PlayerFile => Path.Combine(_playerFolder, "player.db");

    [Fact]
    public async Task Player_id_is_given_once_and_kept_across_a_restart_on_the_same_store()
    {
        await using var service = await LocalService.StartAsync(_dataDir);

        long firstId;
        // The block ends the first game before the second opens the same file, as a real restart
        // would.
        using (var game = new ServiceGame(service.BaseUrl, SqliteKeyValueStore.Open(PlayerFile)))
        {
            Assert.True(game.StepUntil(() => KesGm.IsInitialized), "The game never registered: " + KesGm.Status);
            // KesGm speaks for the current game, so the id is copied before the restart replaces
            // it.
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
        // The device reading keeps its hour of error, give or take a minute, while the server time
        // below must come within five seconds of the real clock. The correction therefore shows in
        // the server time and leaves the device clock as it is.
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
        // With a limit of 8 the ring opens with 7 balls, so the setting must have arrived before
        // the ring was filled and not merely been applied afterwards.
        Assert.Equal(7, game.Ring.Balls.Count);
    }

    /// <summary>
    /// An equal version passes, and a minimum of 0 asks nothing of the client. The pair 1.1 and
    /// 1.1f guards the number conversion: 1.1f widened to double is about 1.10000002, so comparing
    /// it with a double 1.1 would ask for an update that is not due.
    /// </summary>
    [Theory]
    [InlineData("1.0", 2.5f, true)]
    [InlineData("1.1", 1.2f, true)]
    [InlineData("1.0", 1.0f, false)]
    [InlineData("1.1", 1.1f, false)]
    [InlineData("1.0", 0f, false)]
    public async Task Only_a_version_below_the_services_minimum_opens_the_update_popup(string version, float minimum, bool asksForUpdate)
    {
        await using var service = await LocalService.StartAsync(_dataDir, minClientVersion: minimum);
        var store = new InMemoryKeyValueStore();
        ServiceGame.SeedPastTutorial(store);
        using var game = new ServiceGame(service.BaseUrl, store, new RecordingAppServices { Version = version });

        Assert.True(game.StepUntil(() => KesGm.IsInitialized && GameController.IsInitialized), "The game never registered: " + KesGm.Status);
        // The result is not asserted here: where no popup is due, the wait runs its full three
        // seconds and gives a mistaken one time to open.
        game.StepUntil(() => Nav.Popup?.ActiveView is UpdateRequiredPopup, maxHostSeconds: 3);

        // The type test binds tighter than the equality, so the expected flag is compared with
        // whether the update popup is open; no popup at all counts as false.
        Assert.True(asksForUpdate == Nav.Popup?.ActiveView is UpdateRequiredPopup,
            $"Version {version} against minimum {minimum}: open popup is {Nav.Popup?.ActiveView?.GetType().Name ?? "none"}");
    }

    [Fact]
    public async Task A_restart_while_the_service_is_down_plays_on_the_settings_it_last_received()
    {
        LocalService.WriteSettings(_dataDir, """{"maxBallCountForDefeat": 8}""");
        var store = SqliteKeyValueStore.Open(PlayerFile);
        ServiceGame.SeedPastTutorial(store);
        await using (var service = await LocalService.StartAsync(_dataDir))
        {
            using var online = new ServiceGame(service.BaseUrl, store);
            Assert.True(online.StepUntil(() => KesGm.IsInitialized && online.Ring?.IsInitialized == true), "The game never registered: " + KesGm.Status);
            Assert.Equal(8, online.Ring!.MaxBallCount);
            online.StepHostSeconds(1);
            online.Host.SendApplicationQuit();
        }

        // No service is started on this port, so the limit of 8 has to come from what the player's
        // file kept; without stored settings the ring would take the default of 20.
        using var offline = new ServiceGame("http://127.0.0.1:" + LocalService.FreePort(), SqliteKeyValueStore.Open(PlayerFile));
        Assert.True(offline.StepUntil(() => KesGm.Status == InitializationStatus.Failed && offline.Ring?.IsInitialized == true),
            "The game did not start offline: " + KesGm.Status);
        Assert.Equal(8, offline.Ring!.MaxBallCount);
    }

    [Fact]
    public async Task A_game_started_before_its_service_plays_on_defaults_and_registers_on_the_next_retry()
    {
        // The port is chosen before anything listens on it, because the game needs the address now
        // and the service must later appear at the same one.
        var port = LocalService.FreePort();
        var store = new InMemoryKeyValueStore();
        var (score, ring) = ServiceGame.SeedProgress(store);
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
        // Registering must not trade the player's progress for whatever the service holds.
        game.StepHostSeconds(1);
        Assert.Equal([3, 5, 6], game.Ring.Balls.Select(b => b.Number));
        Assert.Equal(score, store.GetString("Score", ""));
        Assert.Equal(ring, store.GetString("Balls", ""));
    }

    /// <summary>
    /// Each folder has its own try, so a failure on the first does not keep the second from being
    /// deleted. An IOException, for instance from a file still held open, leaves that folder behind
    /// without failing the test.
    /// </summary>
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
