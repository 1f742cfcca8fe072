/*
 * Runs real headless games as child processes to check that a data folder admits one game at a
 * time. A first game is kept running while a second is started on its folder and must exit with an
 * error. The first is then killed, and a third start must succeed, which shows that a game that
 * dies without cleaning up doesn't keep the folder locked.
 */
using System.Diagnostics;
using Xunit;

namespace RingMerge.EndToEnd.Tests;

/// <summary>Two desktop games started on one data folder.</summary>
public sealed class SecondGameTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("ringmerge-second-").FullName;

    [Fact]
    public async Task A_second_game_on_the_same_folder_is_refused_and_a_killed_first_one_leaves_it_free()
    {
        // A frame limit so a child left behind by a dying test run still ends by itself.
        using var first = Start("--frames", "2000000");
        try
        {
            // The store file shows that the first game has reached its data folder; starting the
            // second one sooner could let it win the folder. An early exit also ends the wait and
            // is caught by the next assert.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(_data, "player.db")) || first.HasExited, TimeSpan.FromSeconds(30)),
                "the first game never opened its store");
            Assert.False(first.HasExited);

            var (code, log) = await RunToEnd(Start("--frames", "10"));

            Assert.Equal(3, code);
            Assert.Contains("Another RingMerge game is already running on the data folder", log, StringComparison.Ordinal);
            Assert.Contains(_data, log, StringComparison.Ordinal);
        }
        finally
        {
            // Cleans up after a failed assert and also sets the stage for the last start, which
            // must wait until this process is really gone.
            first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync();
        }

        var (afterKill, afterKillLog) = await RunToEnd(Start("--frames", "10"));
        Assert.True(afterKill == 0, afterKillLog);
    }

    private Process Start(params string[] args)
    {
        // Uses the host named by DOTNET_HOST_PATH, or "dotnet" from the search path when that is
        // unset or empty.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "RingMerge.dll"), "--headless", "--autoplay", "--data-dir", _data }.Concat(args))
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>
    /// Takes over the process and disposes it. The error output is read to its end before the wait,
    /// since a child blocked on a full pipe would never exit.
    /// </summary>
    private static async Task<(int Code, string Log)> RunToEnd(Process process)
    {
        using (process)
        {
            var log = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            return (process.ExitCode, log);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
