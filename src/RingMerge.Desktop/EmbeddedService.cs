using Microsoft.Extensions.Logging;
using RingMerge.Game.Gameplay;
using RingMerge.Service;

namespace RingMerge.Desktop;

/// <summary>The game-management service run inside the game's own process, on a free loopback port.</summary>
public static class EmbeddedService
{
    public static Task<RunningService> StartAsync(string dataDir, DesktopServiceSettings settings)
    {
        Directory.CreateDirectory(dataDir);
        WriteDefaultSettings(Path.Combine(dataDir, ServiceOptions.SettingsFileName));
        return ServiceHost.StartAsync(new ServiceOptions
        {
            Urls = ServiceOptions.DefaultUrls,
            DataDir = dataDir,
            GameId = settings.GameId,
            SecretKey = settings.SecretKey,
            // It shares the game's process, so a local flood must stop well short of the game's resources.
            MaxConnections = 512, MaxUpgradedConnections = 64,
            // The game's log is the place to read; the service only speaks up when something is wrong.
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        });
    }

    // A designer starts from every key the game reads, with its built-in value; an existing file is theirs.
    private static void WriteDefaultSettings(string path)
    {
        if (File.Exists(path)) return;
        var json = System.Text.Json.JsonSerializer.Serialize(GameConfig.DefaultSettings(), new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(path, json);
    }
}
