/*
 * Starts the service that the desktop game hosts in its own process on a blocked, a damaged and a
 * fresh folder, and checks the log, the files and the answers it gives. Log lines are caught by a
 * sink set in the constructor and removed in Dispose. Where the service does start, a real HTTP
 * registration shows which settings it hands out, and their names must match the game's own
 * defaults.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using RingMerge.Desktop;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Gameplay;
using RingMerge.Service;
using Xunit;

namespace RingMerge.EndToEnd.Tests.Service;

/// <summary>The desktop's own service started on data folders that have gone wrong.</summary>
public sealed class EmbeddedServiceStartTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ringmerge-embedded-").FullName;
    /// <summary>
    /// Concurrent because the service may log from other threads while a test is reading.
    /// </summary>
    private readonly ConcurrentQueue<(LogSeverity Severity, string Line)> _log = new();

    /// <summary>
    /// The sink belongs to the static log, not to this object, so it stays in place after the test
    /// unless Dispose clears it.
    /// </summary>
    public EmbeddedServiceStartTests() => PlatformLog.SetSink((severity, line) => _log.Enqueue((severity, line)));

    /// <summary>
    /// Not created in advance: one test puts a file at this path, and the fresh start needs the
    /// folder to be missing.
    /// </summary>
    private string ServiceDir => Path.Combine(_folder, "service");

    [Fact]
    public async Task A_service_that_cannot_start_says_why_and_leaves_the_game_to_play_offline()
    {
        // A file where the service's folder should be: nothing can be opened inside it.
        await File.WriteAllTextAsync(ServiceDir, "not a folder");

        var service = await EmbeddedService.TryStartAsync(ServiceDir, new DesktopServiceSettings());

        Assert.Null(service);
        // One entry exactly, so a failed start must not spread its reason over several log lines.
        var (severity, line) = Assert.Single(_log);
        Assert.Equal(LogSeverity.Error, severity);
        Assert.Contains(ServiceDir, line, StringComparison.Ordinal);
        Assert.Contains("offline", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_damaged_database_and_a_folder_for_settings_are_reported_in_the_games_log_and_the_defaults_are_served()
    {
        // Also creates the service folder above it, which the next line needs. A directory under
        // the settings file's name can't be read or written as a file.
        Directory.CreateDirectory(Path.Combine(ServiceDir, ServiceOptions.SettingsFileName));
        await File.WriteAllTextAsync(Path.Combine(ServiceDir, ServiceOptions.DatabaseFileName), "no pages here, only a damaged file");

        await using var service = await EmbeddedService.TryStartAsync(ServiceDir, new DesktopServiceSettings());

        Assert.NotNull(service);
        // The damaged database is logged as an error with its ".corrupt-" name, while the unusable
        // settings path is only a warning; neither stops the service from starting.
        Assert.Contains(_log, entry => entry.Severity == LogSeverity.Error
            && entry.Line.Contains(ServiceOptions.DatabaseFileName + ".corrupt-", StringComparison.Ordinal));
        Assert.Contains(_log, entry => entry.Severity == LogSeverity.Warning
            && entry.Line.Contains(Path.Combine(ServiceDir, ServiceOptions.SettingsFileName), StringComparison.Ordinal));
        Assert.Equal(DefaultKeys(), await ServedKeysAsync(service));
    }

    [Fact]
    public async Task A_fresh_folder_starts_quietly_with_a_settings_file_of_every_key_the_game_reads()
    {
        await using var service = await EmbeddedService.TryStartAsync(ServiceDir, new DesktopServiceSettings());

        Assert.NotNull(service);
        Assert.Empty(_log);
        using (var written = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(ServiceDir, ServiceOptions.SettingsFileName))))
            Assert.Equal(DefaultKeys(), written.RootElement.EnumerateObject().Select(member => member.Name).Order(StringComparer.Ordinal).ToList());
        Assert.Equal(DefaultKeys(), await ServedKeysAsync(service));
    }

    /// <summary>
    /// Sorted by ordinal, as are the names read from the file and from the reply, so the lists are
    /// compared regardless of the order the keys were written in.
    /// </summary>
    private static List<string> DefaultKeys() => GameConfig.DefaultSettings().Keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Registers over HTTP as a game client would and returns the sorted names of the settings in
    /// the reply.
    /// </summary>
    private static async Task<List<string>> ServedKeysAsync(RunningService service)
    {
        // A fresh object with the same defaults the service was started with, so the secret key
        // and game id sent are the ones it was given.
        var settings = new DesktopServiceSettings();
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["clientApiVersion"] = "1.2",
            ["secretKey"] = settings.SecretKey,
            ["gameId"] = settings.GameId.ToString(CultureInfo.InvariantCulture),
            ["platform"] = "0",
            ["environment"] = "3",
            ["deviceId"] = "device-embedded",
            ["userAge"] = "3",
            ["lang"] = "English",
            ["deviceModel"] = "Desktop PC",
            ["deviceOs"] = "Linux 6.1",
            ["clientVersion"] = "1.0",
        });
        using var reply = await client.PostAsync(new Uri(service.BaseUrl + "/initialize"), form);
        using var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        // The settings travel as a JSON string that itself holds JSON text, so the reply is parsed
        // twice.
        using var document = JsonDocument.Parse(body.RootElement.GetProperty("settings").GetString()!);
        return document.RootElement.EnumerateObject().Select(member => member.Name).Order(StringComparer.Ordinal).ToList();
    }

    public void Dispose()
    {
        // Cleared first, so that later log lines from elsewhere don't end up in this finished
        // test's queue.
        PlatformLog.SetSink(null);
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
