/*
 * Starts the built game as a child process on a data folder whose player.db holds plain text, then
 * judges the run by its exit code, its standard error and the files left behind.
 */
using System.Diagnostics;
using Xunit;

namespace RingMerge.EndToEnd.Tests;

/// <summary>The desktop game handed a player file that is not a database.</summary>
public sealed class DamagedSaveTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ringmerge-damaged-").FullName;

    [Fact]
    public async Task Game_starts_on_defaults_and_keeps_the_damaged_file_aside()
    {
        var data = Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;
        var garbage = "this is not a database, just a damaged save"u8.ToArray();
        await File.WriteAllBytesAsync(Path.Combine(data, "player.db"), garbage);

        // An unset or empty DOTNET_HOST_PATH falls back to the dotnet found on the search path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "RingMerge.dll"), "--headless", "--autoplay",
                     "--frames", "600", "--data-dir", data })
            start.ArgumentList.Add(arg);
        using var game = Process.Start(start)!;
        // Started before standard output is awaited, so both pipes drain together; a child blocked
        // on a full error pipe would never close its output, and the test would hang.
        var errors = game.StandardError.ReadToEndAsync();
        await game.StandardOutput.ReadToEndAsync();
        await game.WaitForExitAsync();
        var log = await errors;

        Assert.True(game.ExitCode == 0, log);
        // Fails on no copy and on two alike, whatever follows the prefix.
        var aside = Assert.Single(Directory.GetFiles(data, "player.db.corrupt-*"));
        Assert.Equal(garbage, await File.ReadAllBytesAsync(aside));
        Assert.Contains(aside, log, StringComparison.Ordinal);
        Assert.Contains("Headless run finished", log, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail the test.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
