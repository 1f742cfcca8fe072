/*
 * Runs the real service inside a test and talks to it over HTTP. The StartAsync overloads end in
 * the one that takes a data folder, which builds the options, starts the host and wraps it with a
 * client and a log capture; the overloads that create a folder or store themselves then mark it as
 * owned, so DisposeAsync removes it. Requests start from InitializeForm, may be altered with the
 * With extension, and go out through InitializeAsync and PostAsync. LogCapture collects what the
 * service logs in one queue that tests can read.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using RingMerge.Service.Storage;
using Xunit;

namespace RingMerge.Service.Tests;

/// <summary>A real service on a free loopback port with its own data folder and captured log lines.</summary>
internal sealed class TestService : IAsyncDisposable
{
    /// <summary>
    /// The game id and secret go into both the service's options and InitializeForm, so an
    /// unaltered form matches the service it is sent to.
    /// </summary>
    public const int GameId = 4242;
    public const string Secret = "test-secret-7f3a";

    private readonly RunningService _service;
    /// <summary>
    /// Set only after a successful start. It stays false when the caller supplied the folder, which
    /// then survives disposal.
    /// </summary>
    private bool _ownsDataDir;
    private TestStore? _ownedStore;

    private TestService(RunningService service, ServiceOptions options, LogCapture logs)
    {
        _service = service;
        Options = options;
        Logs = logs;
        // The base address comes from the running service, so the client can't be made before the
        // start. The timeout turns a hung request into a failed test after ten seconds.
        Client = new HttpClient { BaseAddress = new Uri(service.BaseUrl), Timeout = TimeSpan.FromSeconds(10) };
    }

    public ServiceOptions Options { get; }

    public LogCapture Logs { get; }

    public HttpClient Client { get; }

    public string SettingsPath => Path.Combine(Options.DataDir, ServiceOptions.SettingsFileName);

    public static async Task<TestService> StartAsync(Func<ServiceOptions, ServiceOptions>? adjust = null)
    {
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-service-").FullName;
        try
        {
            var service = await StartAsync(dataDir, adjust);
            service._ownsDataDir = true;
            return service;
        }
        catch
        {
            // A start the test expects to be refused leaves no folder behind.
            Directory.Delete(dataDir, recursive: true);
            throw;
        }
    }

    /// <summary>A service on a fresh store of the kind, removed with the service.</summary>
    public static async Task<TestService> StartAsync(ServiceStoreKind kind, Func<ServiceOptions, ServiceOptions>? adjust = null)
    {
        // Until the start succeeds no TestService exists to own the store, so a failure has to
        // dispose of it here.
        var store = await TestStore.CreateAsync(kind);
        try
        {
            var service = await StartAsync(store, adjust);
            service._ownedStore = store;
            return service;
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>A service on the caller's store, which outlives it (for restarts on the same rows).</summary>
    public static Task<TestService> StartAsync(TestStore store, Func<ServiceOptions, ServiceOptions>? adjust = null) =>
        StartAsync(store.DataDir, options => adjust?.Invoke(store.Apply(options)) ?? store.Apply(options));

    /// <summary>
    /// The caller keeps ownership of the folder, so a second service can be started on it later.
    /// This is the overload that lets a test pass a hook for the store's commit.
    /// </summary>
    public static async Task<TestService> StartAsync(
        string dataDir, Func<ServiceOptions, ServiceOptions>? adjust = null, Action<SqliteConnection>? beforeStoreCommit = null)
    {
        var logs = new LogCapture();
        var options = new ServiceOptions
        {
            DataDir = dataDir,
            GameId = GameId,
            SecretKey = Secret,
            ConfigureLogging = logging => logging.AddProvider(logs),
        };
        // The adjustment gets the complete defaults and returns changed options; without one, or
        // if it returns null, the defaults stand.
        options = adjust?.Invoke(options) ?? options;
        var service = await ServiceHost.StartAsync(options, beforeStoreCommit, CancellationToken.None);
        return new TestService(service, options, logs);
    }

    /// <summary>The form a client sends, in its order.</summary>
    public static List<KeyValuePair<string, string>> InitializeForm(string deviceId) =>
    [
        new("clientApiVersion", "1.2"),
        new("secretKey", Secret),
        new("gameId", GameId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        new("platform", "0"),
        new("environment", "3"),
        new("deviceId", deviceId),
        new("userAge", "3"),
        new("lang", "English"),
        new("deviceModel", "Desktop PC"),
        new("deviceOs", "Linux 6.1"),
        new("clientVersion", "1.1"),
    ];

    /// <summary>
    /// Returns the status without judging it, so tests can examine refusals too. The body must be
    /// JSON whatever the status, or parsing throws.
    /// </summary>
    public async Task<(int Status, JsonElement Body)> PostAsync(string path, HttpContent content)
    {
        using var response = await Client.PostAsync(new Uri(path, UriKind.Relative), content);
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        // The clone outlives the document, whose memory is released when this method returns.
        return ((int)response.StatusCode, document.RootElement.Clone());
    }

    public Task<(int Status, JsonElement Body)> InitializeAsync(IEnumerable<KeyValuePair<string, string>> form) =>
        PostAsync("/initialize", new FormUrlEncodedContent(form));

    /// <summary>Registers and insists on success, as the client's judgement would.</summary>
    public async Task<JsonElement> RegisterAsync(string deviceId)
    {
        // Success needs both HTTP status 200 and a ServerReturnCode of 0 in the body; either one
        // alone fails the test.
        var (status, body) = await InitializeAsync(InitializeForm(deviceId));
        Assert.Equal(200, status);
        Assert.Equal(0, body.GetProperty("ServerReturnCode").GetInt32());
        return body;
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the service stops before its data folder or store is removed, so it
        // isn't still using files that are being deleted.
        Client.Dispose();
        await _service.DisposeAsync();
        if (_ownsDataDir)
            Directory.Delete(Options.DataDir, recursive: true);
        if (_ownedStore is not null)
            await _ownedStore.DisposeAsync();
    }
}

internal static class FormExtensions
{
    /// <summary>
    /// Works on a copy and drops each pair with the key before adding the new value at the end, so
    /// a replaced field changes its place. From the eleven fields of InitializeForm, a null value
    /// for "lang" leaves ten, and "gameId" with "1" leaves eleven with gameId last.
    /// </summary>
    public static List<KeyValuePair<string, string>> With(this List<KeyValuePair<string, string>> form, string key, string? value)
    {
        var copy = form.Where(pair => pair.Key != key).ToList();
        if (value is not null)
            copy.Add(new(key, value));
        return copy;
    }
}

internal sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Shared by the loggers created here, which may write from several threads at once.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// This is the live queue, not a snapshot: lines logged later appear in it as well.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(_lines);

    /// <summary>
    /// Nothing is cleared, so the lines can still be read after the service has shut down.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception is added by hand, as formatters usually leave it out. An error "save
        /// failed" with an IOException "disk full" becomes "Error: save failed (IOException: disk
        /// full)".
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(exception is null
                ? $"{logLevel}: {formatter(state, exception)}"
                : $"{logLevel}: {formatter(state, exception)} ({exception.GetType().Name}: {exception.Message})");
    }
}
