using RingMerge.Game.Scenarios;
using RingMerge.Platform.Devices;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using RingMerge.Engine.Core;
using RingMerge.Engine.Net;
using RingMerge.Engine.Platform;
using RingMerge.Engine.Storage;
using RingMerge.Game;
using RingMerge.Game.Gameplay;
using RingMerge.Service;
using RingMerge.Service.Storage;

namespace RingMerge.EndToEnd.Tests.Service;

/// <summary>The identity the game and the service share in these tests.</summary>
internal static class TestIdentity
{
    public const int GameId = 4242;
    public const string Secret = "e2e-secret-51c0";
}

/// <summary>
/// The headless game registered over real HTTP. Frames are stepped on the manual clock; while a
/// request is out the loop also lets real time pass, so replies can arrive without the host racing
/// hours ahead of the network.
/// </summary>
internal sealed class ServiceGame : IDisposable
{
    private static readonly TimeSpan RealTimeLimit = TimeSpan.FromSeconds(30);

    public ServiceGame(string baseUrl, IKeyValueStore store, RecordingAppServices? app = null)
    {
        Host = new HeadlessHost(store);
        Host.EndOfFrame += () => Frames++;
        Transport = new CountingTransport(new HttpClientTransport(Host.MainThread));
        App = app ?? new RecordingAppServices();
        var client = GameSetup.CreateServiceClient(Host, new ServiceConnection(baseUrl, TestIdentity.GameId, TestIdentity.Secret, Transport));
        Controller = GameSetup.Build(StandInContext.Create(Host, app: App, lifecycle: client));
    }

    public HeadlessHost Host { get; }

    public CountingTransport Transport { get; }

    public RecordingAppServices App { get; }

    public GameController Controller { get; }

    public int Frames { get; private set; }

    public BallSortingController? Ring => Controller.CurrentLevel?.BallSortingController;

    /// <summary>Steps until the condition holds, for at most the given host time and never past a real-time limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxHostSeconds = 3600f)
    {
        var real = Stopwatch.StartNew();
        var hostSeconds = 0f;
        while (!condition())
        {
            if (hostSeconds >= maxHostSeconds || real.Elapsed > RealTimeLimit) return false;
            if (Transport.IsWaiting) Thread.Sleep(2);
            Host.Step();
            hostSeconds += HeadlessHost.DefaultFrameTime;
        }
        return true;
    }

    public void StepHostSeconds(float seconds) => StepUntil(() => false, seconds);

    /// <summary>A fresh player who is past the tutorial, so the ring is built at once.</summary>
    public static void SeedPastTutorial(IKeyValueStore store) => store.SetInt("IsTutorial", 0);

    /// <summary>A player past the tutorial with a score and a ring of three balls; returns their stored texts.</summary>
    public static (string Score, string Ring) SeedProgress(IKeyValueStore store)
    {
        StandInContext.Create(store: store);
        PlayerData.IsTutorial = false;
        PlayerData.Score = 123_456;
        PlayerData.Balls = [3, 5, 6];
        return (store.GetString("Score", ""), store.GetString("Balls", ""));
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts the registration attempts the client makes, whatever answers them.</summary>
internal sealed class CountingTransport(IHttpTransport inner) : IHttpTransport
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _byPath = new(StringComparer.Ordinal);
    private int _attempts;
    private int _waiting;

    public int Attempts => Volatile.Read(ref _attempts);

    /// <summary>Requests sent to a path ending so, whatever answered them.</summary>
    public int SentTo(string pathEnd) => _byPath.Where(pair => pair.Key.EndsWith(pathEnd, StringComparison.Ordinal)).Sum(pair => pair.Value);

    public bool IsWaiting => Volatile.Read(ref _waiting) > 0;

    public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<HttpResult> onComplete)
    {
        if (url.EndsWith("/initialize", StringComparison.Ordinal)) Interlocked.Increment(ref _attempts);
        _byPath.AddOrUpdate(url, 1, (_, count) => count + 1);
        Interlocked.Increment(ref _waiting);
        inner.PostForm(url, fields, timeout, result =>
        {
            Interlocked.Decrement(ref _waiting);
            onComplete(result);
        });
    }
}

/// <summary>One clock for the service and the game's device, moved by the test alone.</summary>
internal sealed class TestClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>A device clock that runs a fixed amount ahead of (or behind) the real one.</summary>
internal sealed class SkewedClock(TimeSpan skew) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + skew;
}

/// <summary>The real service on loopback with a data folder of its own.</summary>
internal sealed class LocalService : IAsyncDisposable
{
    private readonly RunningService _running;

    private LocalService(RunningService running, string dataDir)
    {
        _running = running;
        DataDir = dataDir;
    }

    public string BaseUrl => _running.BaseUrl;

    public string DataDir { get; }

    public static string NewDataDir() => Directory.CreateTempSubdirectory("ringmerge-e2e-service-").FullName;

    /// <param name="postgres">A PostgreSQL connection string to serve from instead of the data folder's file.</param>
    /// <param name="adjust">Any other options (a test clock, the leaderboards' settings).</param>
    public static async Task<LocalService> StartAsync(
        string dataDir, float minClientVersion = 0f, int port = 0, string? postgres = null, Func<ServiceOptions, ServiceOptions>? adjust = null)
    {
        var options = new ServiceOptions
        {
            Urls = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            DataDir = dataDir,
            GameId = TestIdentity.GameId,
            SecretKey = TestIdentity.Secret,
            GameSettings = new GameSettingsOptions { MinClientVersion = minClientVersion },
            Store = postgres is null ? ServiceStoreKind.Sqlite : ServiceStoreKind.Postgres,
            Postgres = new PostgresStoreOptions { ConnectionString = postgres ?? "" },
        };
        var running = await ServiceHost.StartAsync(adjust?.Invoke(options) ?? options);
        return new LocalService(running, dataDir);
    }

    public static void WriteSettings(string dataDir, string json) =>
        File.WriteAllText(Path.Combine(dataDir, ServiceOptions.SettingsFileName), json);

    /// <summary>A loopback port that was free a moment ago and that nobody listens on now.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public async ValueTask DisposeAsync() => await _running.DisposeAsync();
}
