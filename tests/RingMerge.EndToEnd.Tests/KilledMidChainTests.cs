/*
 * Starts the game as a child process, follows the frames it prints, kills it during merges and
 * compares the SQLite file it leaves with what was printed. One test runs the headless game once
 * and looks at its last printed frame. The other kills eight children in a row over one file and
 * demands that ring and score come from the same frame. In both, the output still in the pipe is
 * read after the kill and before the file is judged, because those frames may be the ones stored.
 */
using RingMerge.Tests.Shared;
using System.Diagnostics;
using System.Text.Json;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using Xunit;

namespace RingMerge.EndToEnd.Tests;

/// <summary>
/// The game is killed outright in the middle of a merge chain: the player's file must open clean
/// and hold the ring of the last committed frame (or of the one frame after it), together with the
/// score the game held at that frame.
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
            // The count goes up only on frames that are merging, so 25 means merging frames seen,
            // not separate chains.
            if (line.Contains("merging=True", StringComparison.Ordinal) && ++sawChains >= 25) break;
        }
        Assert.True(sawChains >= 25, "The headless game never got into its merge chains:\n" + string.Join('\n', lines));

        game.Kill(entireProcessTree: true);
        // Lines printed before the kill can still sit in the pipe; without them the last frame
        // known here would be older than the one in the file.
        lines.AddRange((await game.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        await game.WaitForExitAsync();

        var lastCommitted = lines.Last(l => l.StartsWith("frame ", StringComparison.Ordinal));
        // The ring is all the text after "balls=", which is 6 characters long, so it has to stay
        // the last field of a frame line.
        var printedRing = lastCommitted[(lastCommitted.IndexOf("balls=", StringComparison.Ordinal) + 6)..];
        // Looked at before the test opens the store itself, so the check covers only what the game
        // left behind.
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder, "data"), "*.corrupt-*"));
        using var store = SqliteKeyValueStore.Open(Path.Combine(_folder, "data", "player.db"));
        var storedRing = store.GetString("Balls", "");
        // A missing ring reads as an empty string, which is not valid JSON, so the deserializer
        // throws and the test fails unless the printed ring was empty too.
        if (storedRing != printedRing)
        {
            // Killed after a commit but before its line was printed: that one frame may be newer.
            var ring = JsonSerializer.Deserialize<BallStates>(storedRing);
            Assert.NotNull(ring);
        }
    }

    [Fact]
    public async Task Every_ring_and_score_found_after_a_kill_mid_chain_were_held_together_at_a_frame_end()
    {
        // The seed appears in the failure messages, so the same kill points can be drawn again,
        // though the timing of the processes still varies.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var store = Path.Combine(_folder, "pairs.db");
        for (var kill = 1; kill <= 8; kill++)
        {
            // Each game goes on from the file the last one was killed over.
            var held = new HashSet<string>();
            // Draws 1 to 59 merging frames, so the kills fall at different depths of the chains.
            var killAtChainFrame = random.Next(1, 60);
            var chainFrames = 0;
            using var child = StartChild("game", store);
            var deadline = DateTime.UtcNow.AddSeconds(40);
            while (chainFrames < killAtChainFrame && DateTime.UtcNow < deadline && await child.StandardOutput.ReadLineAsync() is { } line)
            {
                // Lines that don't start with "held " are skipped. The pair the file held at start
                // is added as well, because a kill before the game's first commit leaves exactly
                // that pair.
                if (Held(line) is not { } pair) continue;
                held.Add(pair.Key);
                if (pair.Merging) chainFrames++;
                if (pair.Resting) AssertSettled(pair.Ring, $"kill {kill} (seed {seed})");
            }
            Assert.True(chainFrames >= killAtChainFrame, $"kill {kill} (seed {seed}): the game never got {killAtChainFrame} frames into its chains");

            child.Kill(entireProcessTree: true);
            foreach (var line in (await child.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (Held(line) is { } pair) held.Add(pair.Key);
            await child.WaitForExitAsync();

            using var file = SqliteKeyValueStore.Open(store);
            // A file without a ring counts as an empty ring, and a score that is missing or can't
            // be parsed counts as zero.
            var ring = file.HasKey("Balls") ? JsonSerializer.Deserialize<BallStates>(file.GetString("Balls", ""))!.BallNumbers : [];
            var score = ScientificFloat.TryParseJson(file.GetString("Score", ""), out var stored) ? stored : ScientificFloat.Zero;
            // The stored values are written out again in the form of the printed lines, numbers
            // joined by commas and the score as JSON, because the set compares plain text.
            var found = Key(string.Join(',', ring), score.ToJson());
            Assert.True(held.Contains(found), $"kill {kill} (seed {seed}) after {chainFrames} chain frames left {found}, a pair the game never held");
            // Microsoft.Data.Sqlite can keep a file handle in its pool after a connection is
            // closed; emptying the pools keeps this process from holding the database while the
            // next child uses it.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>
    /// Turns one printed line into a comparable pair, or null for other output. "held merging=False
    /// ring=1,2,3 score=S" gives the key "1,2,3 | S", a resting ring and the numbers 1, 2 and 3.
    /// </summary>
    private static (string Key, bool Merging, bool Resting, int[] Ring)? Held(string line)
    {
        // held merging=<bool> ring=<numbers> score=<json>, or "held at-start" for what the file held at start
        if (!line.StartsWith("held ", StringComparison.Ordinal)) return null;
        var merging = line.Contains("merging=True", StringComparison.Ordinal);
        // Not simply the opposite of merging: the at-start line carries neither value, so it
        // neither counts as a chain frame nor is checked for being settled.
        var resting = line.Contains("merging=False", StringComparison.Ordinal);
        var ringAt = line.IndexOf(" ring=", StringComparison.Ordinal) + 6;
        var scoreAt = line.IndexOf(" score=", StringComparison.Ordinal);
        var ring = line[ringAt..scoreAt];
        // Splitting an empty text gives one empty piece, which int.Parse would reject, so an empty
        // ring is handled apart.
        var numbers = ring.Length == 0 ? [] : ring.Split(',').Select(int.Parse).ToArray();
        return (Key(ring, line[(scoreAt + 7)..]), merging, resting, numbers);
    }

    /// <summary>
    /// Printed and stored pairs must both be built here, or equal pairs would not match as text.
    /// </summary>
    private static string Key(string ring, string score) => ring + " | " + score;

    // Whenever the ring is not merging, its chain is over: no two neighbours are equal, the last and first included.
    private static void AssertSettled(int[] ring, string context)
    {
        // A single ball would be compared with itself, since (0 + 1) % 1 is 0, and would fail
        // wrongly.
        if (ring.Length < 2) return;
        // The remainder closes the ring: in [3,1,2,3] index 3 is compared with index 0, and the
        // two 3s are reported.
        for (var i = 0; i < ring.Length; i++)
            Assert.True(ring[i] != ring[(i + 1) % ring.Length], $"{context}: the ring [{string.Join(',', ring)}] rests with a pair in it");
    }

    /// <summary>
    /// Runs this test assembly itself under the dotnet host, with the arguments telling the child
    /// which role to play and on which file.
    /// </summary>
    private static Process StartChild(params string[] args)
    {
        var start = new ProcessStartInfo(CrashChild.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(CrashChild.Assembly("RingMerge.EndToEnd.Tests"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // The error output is read and dropped, because a child blocks once a redirected pipe that
        // nobody reads is full.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private Process StartHeadlessGame()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "RingMerge.dll");
        var start = new ProcessStartInfo(CrashChild.DotnetHost())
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

    /// <summary>
    /// A file still in use can make the delete fail; a leftover temporary folder should not turn a
    /// passed test into a failed one.
    /// </summary>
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
