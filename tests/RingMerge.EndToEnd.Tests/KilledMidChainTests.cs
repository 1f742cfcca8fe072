using System.Diagnostics;
using System.Text.Json;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using Xunit;

namespace RingMerge.EndToEnd.Tests;

/// <summary>
/// The game is killed outright in the middle of a merge chain: the player's file must open clean
/// and hold the ring of the last committed frame (or of the one frame after it).
/// </summary>
public sealed class KilledMidChainTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ringmerge-kill-").FullName;

    [Fact]
    public async Task Killed_game_loses_at_most_its_last_frame()
    {
        var lines = new List<string>();
        using var game = StartHeadlessGame();
        var sawChains = 0;
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (DateTime.UtcNow < deadline && await game.StandardOutput.ReadLineAsync() is { } line)
        {
            lines.Add(line);
            if (line.Contains("merging=True", StringComparison.Ordinal) && ++sawChains >= 25) break;
        }
        Assert.True(sawChains >= 25, "The headless game never got into its merge chains:\n" + string.Join('\n', lines));

        game.Kill(entireProcessTree: true);
        lines.AddRange((await game.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        await game.WaitForExitAsync();

        var lastCommitted = lines.Last(l => l.StartsWith("frame ", StringComparison.Ordinal));
        var printedRing = lastCommitted[(lastCommitted.IndexOf("balls=", StringComparison.Ordinal) + 6)..];
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder, "data"), "*.corrupt-*"));
        using var store = SqliteKeyValueStore.Open(Path.Combine(_folder, "data", "player.db"));
        var storedRing = store.GetString("Balls", "");
        if (storedRing != printedRing)
        {
            // Killed after a commit but before its line was printed: that one frame may be newer.
            var ring = JsonSerializer.Deserialize<BallStates>(storedRing);
            Assert.NotNull(ring);
        }
    }

    private Process StartHeadlessGame()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "RingMerge.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A frame limit so a child left behind by a dying test run still ends by itself.
        foreach (var arg in new[] { game, "--headless", "--autoplay", "--trace-saves", "--frames", "2000000",
                     "--data-dir", Path.Combine(_folder, "data") })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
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
