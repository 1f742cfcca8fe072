using System.Globalization;
using Microsoft.Extensions.Logging;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Gameplay;
using RingMerge.Service;
using RingMerge.Service.Leaderboards;
using RingMerge.Service.Settings;

namespace RingMerge.Desktop;

/// <summary>The game-management service run inside the game's own process, on a free loopback port.</summary>
public static class EmbeddedService
{
    /// <summary>
    /// Starts the service, or says why it could not and gives null: the game then plays offline,
    /// since a broken service folder is no reason to keep the player from playing.
    /// </summary>
    public static async Task<RunningService?> TryStartAsync(string dataDir, DesktopServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        try
        {
            Directory.CreateDirectory(dataDir);
            return await ServiceHost.StartAsync(new ServiceOptions
            {
                Urls = ServiceOptions.DefaultUrls,
                // The game answers Ctrl+C and SIGTERM by quitting, and stops the service as it goes.
                StopsOnProcessSignals = false,
                DataDir = dataDir,
                GameId = settings.GameId,
                SecretKey = settings.SecretKey,
                // It shares the game's process, so a local flood must stop well short of the game's resources.
                MaxConnections = 512, MaxUpgradedConnections = 64,
                // A designer starts from every key the game reads, with its built-in value.
                DefaultSettings = SettingsDefaults.From(GameConfig.DefaultSettings()),
                // The player plays for the machine's country.
                Leaderboards = new LeaderboardOptions { CountryCode = MachineCountry() },
                // The game's log is the place to read; the service only speaks up when something is wrong.
                ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning).AddProvider(new PlatformLogProvider()),
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"The local game service in {dataDir} could not start ({e.GetType().Name}: {e.Message}); the game plays offline.");
            return null;
        }
    }

    /// <summary>The machine's region as two letters, or "NaN" when it names none (the invariant region among them).</summary>
    internal static string MachineCountry()
    {
        try
        {
            var code = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return code is { Length: 2 } && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]) && code != "IV"
                ? code.ToUpperInvariant()
                : "NaN";
        }
        catch (ArgumentException)
        {
            return "NaN";
        }
    }

    /// <summary>Hands the service's warnings and errors to the game's own log.</summary>
    private sealed class PlatformLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(categoryName[(categoryName.LastIndexOf('.') + 1)..]);

        public void Dispose()
        {
        }

        private sealed class Logger(string component) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                var line = $"[service {component}] {formatter(state, exception)}";
                if (exception is not null) line += $" ({exception.GetType().Name}: {exception.Message})";
                if (logLevel == LogLevel.Warning) PlatformLog.Warning(line);
                else PlatformLog.Error(line);
            }
        }
    }
}
