/*
 * Runs the built desktop game as a child process and judges it from outside, by its exit code, its
 * printed text and the files it leaves behind. The tests choose the arguments and a data folder
 * inside one temp folder, then go through RunGameAsync, which settles on a display, starts the
 * process, waits for it and hands back the exit code and both output streams as a GameRun. The
 * picture test also reads its screenshot back and counts the colours in it. xUnit builds a new
 * instance for each case, so the cases never share a folder, and Dispose removes it.
 */
using System.Diagnostics;
using Xunit;
using Rl = Raylib_cs.Raylib;

namespace RingMerge.EndToEnd.Tests;

/// <summary>
/// The real desktop build in a real window: a few frames, a screenshot, and a look at it.
/// Needs a display; without one the game is started under xvfb-run.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// The longest one run may take; after that RunGameAsync kills the process and fails the test.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private readonly string _folder = Directory.CreateTempSubdirectory("ringmerge-smoke-").FullName;

    [Theory]
    [InlineData(new string[0], 20)]
    // The test card has text and shapes in many colours: a broken font or shape path shows here.
    [InlineData(new[] { "--renderer-test" }, 40)]
    public async Task Game_runs_in_a_window_and_shows_a_picture(string[] extraArgs, int minimumColours)
    {
        var screenshot = Path.Combine(_folder, "shot.png");
        var dataDir = Path.Combine(_folder, "data");
        // Nothing here closes the window, so the run has to end by itself. The case's extra
        // arguments go last.
        string[] args = ["--frames", "90", "--screenshot", screenshot, "--data-dir", dataDir, .. extraArgs];

        var run = await RunGameAsync(args);

        // The exit code comes first, with the output in the message, so a crash is reported in its
        // own words and not as a missing file.
        Assert.True(run.ExitCode == 0, $"The game exited with {run.ExitCode}.\n{run.Output}");
        Assert.Contains("frame time ms: p50", run.StandardOutput, StringComparison.Ordinal);
        Assert.True(File.Exists(screenshot), $"No screenshot at {screenshot}.\n{run.Output}");
        Assert.True(File.Exists(Path.Combine(dataDir, "player.db")), $"The player's data was not kept in {dataDir}.");
        // A screenshot that exists may still be blank: a picture of one flat colour counts 1 and
        // misses both minimums, 20 and 40.
        var colours = CountColours(screenshot);
        Assert.True(colours >= minimumColours, $"The screenshot has {colours} distinct colours; expected at least {minimumColours}.");
    }

    [Fact]
    public async Task Game_registers_with_its_embedded_service_and_never_logs_the_secret()
    {
        var dataDir = Path.Combine(_folder, "data");

        // The game's own lines are a developer's setting; the registration shows in them.
        var run = await RunGameAsync(["--frames", "240", "--data-dir", dataDir, "--debug-log"]);

        Assert.True(run.ExitCode == 0, $"The game exited with {run.ExitCode}.\n{run.Output}");
        Assert.Contains("Server Time is set", run.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dataDir, "service", "service.db")), "The embedded service kept no data.");
        // Output joins both streams, so the key appearing in either one fails the test.
        Assert.DoesNotContain(RingMerge.Desktop.DesktopServiceSettings.DefaultSecretKey, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Game_plays_offline_when_its_embedded_service_cannot_start()
    {
        var dataDir = Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;
        // A plain file takes the path where the service would keep its folder, so that folder
        // can't be made and the service's start fails.
        await File.WriteAllTextAsync(Path.Combine(dataDir, "service"), "a file where the service's folder goes");

        var run = await RunGameAsync(["--frames", "60", "--data-dir", dataDir]);

        Assert.True(run.ExitCode == 0, $"The game exited with {run.ExitCode}.\n{run.Output}");
        Assert.Contains("the game plays offline", run.Output, StringComparison.Ordinal);
        Assert.Contains("frame time ms: p50", run.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_display_that_answers_the_game_says_so_and_exits_instead_of_crashing()
    {
        var dataDir = Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;

        // The test relies on no display server answering at :987. Exit code 1 and the message
        // together show a handled exit, since an unhandled .NET exception ends the process with a
        // different code.
        var run = await RunGameAsync(["--frames", "5", "--offline", "--data-dir", dataDir], display: ":987");

        Assert.True(run.ExitCode == 1, $"The game exited with {run.ExitCode}.\n{run.Output}");
        Assert.Contains("Could not open the game window: the display :987 does not answer.", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Looks at every third pixel both ways, so a 300 by 300 image gives 100 x 100 = 10,000
    /// samples. The result can be lower than the image's true number of colours but not higher.
    /// Alpha is ignored.
    /// </summary>
    private static int CountColours(string png)
    {
        // The pixels live in native memory that the garbage collector doesn't free, hence the
        // finally. A failed load gives an empty image and no exception, which is why the size is
        // checked before sampling.
        var image = Rl.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{png} is not a readable image.");
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < image.Height; y += 3)
            for (var x = 0; x < image.Width; x += 3)
            {
                var c = Rl.GetImageColor(image, x, y);
                colours.Add((c.R, c.G, c.B));
            }
            return colours.Count;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <param name="display">A display to open the window on instead of this session's (or a virtual one).</param>
    private static async Task<GameRun> RunGameAsync(IReadOnlyList<string> args, string? display = null)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "RingMerge.dll");
        Assert.True(File.Exists(game), $"The desktop build is missing: {game}");
        // The dotnet CLI sets DOTNET_HOST_PATH to its own executable, so the game runs on the same
        // host as the tests. If it is unset or empty, dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (display is not null)
        {
            start.FileName = dotnet;
            start.Environment["DISPLAY"] = display;
            // With this left in place the window could open through Wayland, and the given display
            // would not be tried.
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        else if (HasDisplay())
        {
            start.FileName = dotnet;
        }
        else
        {
            var xvfbRun = FindOnPath("xvfb-run")
                ?? throw new InvalidOperationException(
                    "The window smoke test needs a display: set DISPLAY, or install xvfb and xauth so it can use xvfb-run (./test.sh does both).");
            start.FileName = xvfbRun;
            // Lets xvfb-run pick a free server number, so a display already in use doesn't stop
            // the run.
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add(dotnet);
        }
        // The order matters: the assembly must follow dotnet, and the game's arguments must follow
        // the assembly. Under xvfb-run the list begins -a, dotnet, RingMerge.dll, --frames.
        start.ArgumentList.Add(game);
        foreach (var arg in args) start.ArgumentList.Add(arg);

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}.");
        // Both reads start before the wait. A child that fills a pipe nobody empties would block
        // on its next write and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Under xvfb-run the game is a grandchild, so the whole tree has to go. Ending it also
            // closes the pipes, which lets the two reads awaited below finish.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not finish within {Timeout.TotalSeconds} s.\n{await stdout}\n{await stderr}");
        }
        return new GameRun(process.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// Tells only that a display is named, not that it answers.
    /// </summary>
    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Returns the first match in PATH order, or null. Empty entries are skipped because combining
    /// one with the name would give a path relative to the current folder.
    /// </summary>
    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, program);
            if (folder.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private sealed record GameRun(int ExitCode, string StandardOutput, string StandardError)
    {
        public string Output => $"stdout:\n{StandardOutput}\nstderr:\n{StandardError}";
    }
}
