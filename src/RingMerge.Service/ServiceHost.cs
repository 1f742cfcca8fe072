using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;
using RingMerge.Service.Settings;
using RingMerge.Service.Storage;
using RingMerge.Service.Tracker;

namespace RingMerge.Service;

/// <summary>
/// Starts the service inside the calling process. The host reads no configuration files or
/// environment of its own, so an embedding game gets exactly the options it passes.
/// </summary>
public static class ServiceHost
{
    public static Task<RunningService> StartAsync(ServiceOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, beforeStoreCommit: null, cancellationToken);

    /// <param name="beforeStoreCommit">Runs inside each store transaction before it commits; lets a test make the disk fail.</param>
    internal static async Task<RunningService> StartAsync(
        ServiceOptions options, Action<Microsoft.Data.Sqlite.SqliteConnection>? beforeStoreCommit, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        Directory.CreateDirectory(options.DataDir);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServiceHost).Assembly.GetName().Name,
            ContentRootPath = options.DataDir,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            var limits = kestrel.Limits;
            limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            limits.MaxRequestHeadersTotalSize = 16 * 1024;
            limits.MaxConcurrentUpgradedConnections = options.MaxUpgradedConnections;
            limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            limits.MinRequestBodyDataRate = new MinDataRate(options.MinRequestBodyBytesPerSecond, options.RequestBodyGracePeriod);
            // The connection cap is the service's own first step on every connection, so a flood
            // of connections is counted into the summary line instead of a warning each.
            limits.MaxConcurrentConnections = null;
            kestrel.ConfigureEndpointDefaults(listen =>
                listen.Use(next => listen.ApplicationServices.GetRequiredService<ConnectionCap>().Guard(next)));
        });
        builder.Services.AddRoutingCore();
        if (!options.StopsOnProcessSignals) builder.Services.AddSingleton<IHostLifetime, SignalsLeftToHostProgram>();
        builder.Services.ConfigureHttpJsonOptions(json => Replies.Configure(json.SerializerOptions));
        // The framework's own lines come one per request; only its warnings are worth a line.
        // Set before the caller's logging, which may say otherwise.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);

        IServiceStore? store = null;
        WebApplication? app = null;
        try
        {
            builder.Services.AddSingleton(options);
            // Opened once the log is set up, so the background writer can report its troubles.
            builder.Services.AddSingleton<IServiceStore>(_ => store ?? throw new InvalidOperationException("The store is not open yet."));
            builder.Services.AddSingleton(options.Clock);
            builder.Services.AddSingleton<RejectionLog>();
            builder.Services.AddSingleton<ConnectionCap>();
            builder.Services.AddSingleton<TrackerGate>();
            builder.Services.AddSingleton(services => new RemoteSettingsDocument(
                options.ResolvedSettingsFile,
                Path.Combine(options.DataDir, ServiceOptions.LastGoodSettingsFileName),
                options.DefaultSettings,
                services.GetRequiredService<ILoggerFactory>().CreateLogger<RemoteSettingsDocument>()));
            builder.Services.AddSingleton<InitializeEndpoint>();
            builder.Services.AddSingleton<Leaderboards.LeaderboardGate>();
            builder.Services.AddSingleton<Leaderboards.LeaderboardSeasons>();
            builder.Services.AddSingleton<Leaderboards.LeaderboardEndpoints>();

            app = builder.Build();
            store = await ServiceStores.OpenAsync(options, app.Services.GetRequiredService<ILoggerFactory>(), beforeStoreCommit, cancellationToken)
                .ConfigureAwait(false);
            // Read the designer's file before the first request so a broken file shows at start.
            _ = app.Services.GetRequiredService<RemoteSettingsDocument>();
            MapRoutes(app);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            var baseUrl = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The server reported no address.");
            app.Logger.LogInformation("RingMerge service listening on {BaseUrl}", baseUrl);
            return new RunningService(app, store, baseUrl.TrimEnd('/'));
        }
        catch (StoreOpenException ex) when (app is not null)
        {
            // One line that says why, and no stack: the fix is in the settings, not the code.
            app.Logger.LogCritical("{Reason}; the service stops", ex.Message);
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync().ConfigureAwait(false);
            if (store is not null)
                await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static void MapRoutes(WebApplication app)
    {
        var rejections = app.Services.GetRequiredService<RejectionLog>();
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (BadHttpRequestException ex) when (!context.RequestAborted.IsCancellationRequested)
            {
                // Framing the server could not read (a chunk size beyond 64 bits, say) is the
                // peer's fault: a 4xx, never a 500.
                rejections.Count(Refusal.BadRequest);
                await WriteErrorAsync(context, ex.StatusCode is >= 400 and < 500 ? ex.StatusCode : StatusCodes.Status400BadRequest,
                    ReturnCodes.BadRequest, "bad request").ConfigureAwait(false);
            }
            catch (Exception ex) when (!context.RequestAborted.IsCancellationRequested)
            {
                // The log keeps the stack; the reply never carries it.
                rejections.CountFailure(ex, context.Request.Path);
                await WriteErrorAsync(context, StatusCodes.Status500InternalServerError, ReturnCodes.InternalError,
                    "internal error").ConfigureAwait(false);
            }
        });
        TrackerRoutes.Map(app);
        if (app.Services.GetRequiredService<ServiceOptions>().GameSettings.LeaderboardEnabled)
            Leaderboards.LeaderboardRoutes.Map(app);
    }

    private static Task WriteErrorAsync(HttpContext context, int status, int code, string error) =>
        context.Response.HasStarted ? Task.CompletedTask : Replies.Error(status, code, error).ExecuteAsync(context);
}

/// <summary>
/// Holds at most the configured number of connections; past it a new one is closed unheard, at
/// once, so a local flood queues nothing and costs no more than the accept.
/// </summary>
internal sealed class ConnectionCap(ServiceOptions options, RejectionLog rejections)
{
    private long _open;

    public ConnectionDelegate Guard(ConnectionDelegate next) => async connection =>
    {
        try
        {
            if (Interlocked.Increment(ref _open) > options.MaxConnections)
            {
                rejections.Count(Refusal.OverConnectionCap);
                await connection.Transport.Output.CompleteAsync().ConfigureAwait(false);
                return;
            }
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    };
}

/// <summary>A started service; dispose it to stop listening and close the database.</summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IServiceStore _store;
    private int _disposed;

    internal RunningService(WebApplication app, IServiceStore store, string baseUrl)
    {
        _app = app;
        _store = store;
        BaseUrl = baseUrl;
    }

    /// <summary>The bound address without a trailing slash, with the real port when 0 was asked for.</summary>
    public string BaseUrl { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>Completes when the process is asked to stop (Ctrl+C, SIGTERM) or the token fires.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            // Requests have drained by now; the store then settles whatever is still queued.
            await _store.DisposeAsync().ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }
}

/// <summary>A lifetime that takes no process signals: the program the service runs in decides when it stops.</summary>
internal sealed class SignalsLeftToHostProgram : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
