using System.Diagnostics;
using System.Text.Json;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using RingMerge.Tests.Shared;
using Xunit;

namespace RingMerge.EndToEnd.Tests;

/// <summary>
/// Asked to stop by a signal (a logout, a service manager, Ctrl+C), the game quits as if its window
/// were closed: it ends its frame loop, says so, and leaves its player's file committed.
/// </summary>
public sealed class QuitSignalTests : IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private readonly string _folder = Directory.CreateTempSubdirectory("ringmerge-signal-").FullName;

    [Theory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigInt, "SIGINT")]
    public async Task A_signal_quits_the_game_cleanly_with_its_ring_saved(int signal, string name)
    {
        var errors = new List<string>();
        using var game = StartHeadlessGame(errors);
        string? lastRing = null;
        var deadline = DateTime.UtcNow.AddMinutes(1);
        var frames = 0;
        while (DateTime.UtcNow < deadline && await game.StandardOutput.ReadLineAsync() is { } line)
        {
            if (!line.StartsWith("frame ", StringComparison.Ordinal)) continue;
            lastRing = line[(line.IndexOf("balls=", StringComparison.Ordinal) + 6)..];
            if (++frames >= 20) break;
        }
        Assert.True(frames >= 20, "The headless game never got going.");

        Assert.Equal(0, Kill(game.Id, signal));
        foreach (var line in (await game.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (line.StartsWith("frame ", StringComparison.Ordinal)) lastRing = line[(line.IndexOf("balls=", StringComparison.Ordinal) + 6)..];
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
            await game.WaitForExitAsync(timeout.Token);

        Assert.Equal(0, game.ExitCode);
        lock (errors) Assert.Contains(errors, l => l.Contains($"Asked to quit ({name}): saving and closing.", StringComparison.Ordinal));
        using var store = SqliteKeyValueStore.Open(Path.Combine(_folder, "data", "player.db"));
        // The quit itself may store the ring once more after the last line printed (a throw it was in).
        var stored = store.GetString("Balls", "");
        if (stored != lastRing) Assert.NotEmpty(JsonSerializer.Deserialize<BallStates>(stored)!.BallNumbers);
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder, "data"), "*.corrupt-*"));
    }

    private Process StartHeadlessGame(List<string> errors)
    {
        var start = new ProcessStartInfo(CrashChild.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A frame limit so a child left behind by a dying test run still ends by itself.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "RingMerge.dll"), "--headless", "--autoplay", "--trace-saves",
                     "--frames", "2000000", "--data-dir", Path.Combine(_folder, "data") })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) lock (errors) errors.Add(line);
        };
        process.BeginErrorReadLine();
        return process;
    }

    private static int Kill(int pid, int signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
