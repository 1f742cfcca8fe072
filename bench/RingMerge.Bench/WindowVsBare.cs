/*
 * Launches two programs in turn as child processes and compares the frame times and startup time
 * they print. Run reads the options, checks for a display and the built reference, then calls
 * Measure on the game and on the reference for each run; Measure picks the figures out of standard
 * output with the two regular expressions at the end. Row and Median reduce the collected figures
 * to the printed summary. A missing display or reference returns 1, while a program that prints no
 * figures throws and ends the comparison.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace RingMerge.Bench;

/// <summary>
/// The game's window against the bare reference window (bench/RingMerge.BareWindow), run in turn
/// on the same display: uncapped frame p50 and p99 and the time to the first frame, each run's
/// figures and the medians side by side with their ratios. The game is started the way a player
/// starts it, through run.sh, so its first frame counts run.sh's own checks too.
/// </summary>
public static partial class WindowVsBare
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    public static int Run(IReadOnlyList<string> args)
    {
        var runs = 3;
        var frames = 1200;
        var extra = new List<string>();
        // An option's value is taken by the extra ++i, so the loop does not see it as an option of
        // its own. Given --runs 5 --multisampling 0, runs becomes 5 and the other two words go to
        // extra in order.
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else extra.Add(args[i]); // passed to both windows, e.g. --multisampling 0
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("Both windows need one display: run this under xvfb-run -a (or in a desktop session).");
            return 1;
        }

        var root = RepositoryRoot();
        var bare = Path.Combine(root, "bench", "RingMerge.BareWindow", "bin", "Release", "net10.0", "RingMerge.BareWindow");
        if (!File.Exists(bare))
        {
            Console.Error.WriteLine($"Build the reference first: dotnet build -c Release bench/RingMerge.BareWindow ({bare} is missing).");
            return 1;
        }
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-vs-bare-").FullName;
        string[] common = ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--uncapped", .. extra];
        // Only the game is given a data folder; one temporary folder serves all its runs and keeps
        // the player's own data out of the measurement.
        string[] gameArgs = [.. common, "--data-dir", dataDir];

        var game = new List<Figures>();
        var reference = new List<Figures>();
        try
        {
            for (var run = 1; run <= runs; run++)
            {
                var g = Measure(Path.Combine(root, "run.sh"), gameArgs);
                var b = Measure(bare, common);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"run {run}: game p50 {g.P50:F2} p99 {g.P99:F2} first frame {g.FirstFrame:F0} ms | bare p50 {b.P50:F2} p99 {b.P99:F2} first frame {b.FirstFrame:F0} ms | p50 ratio {g.P50 / b.P50:F2}x"));
                game.Add(g);
                reference.Add(b);
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }

        Console.WriteLine($"medians of {runs} runs of {frames} uncapped frames{(extra.Count > 0 ? " with " + string.Join(' ', extra) : "")}:");
        Row("frame p50 ms", game, reference, f => f.P50, "F2");
        Row("frame p99 ms", game, reference, f => f.P99, "F2");
        Row("first frame ms", game, reference, f => f.FirstFrame, "F0");
        // A shared machine's load shifts between runs; the two windows of one run share it most.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  median of each run's frame p50 ratio: {Median(game.Zip(reference, (g, b) => g.P50 / b.P50)):F2}x"));
        return 0;
    }

    /// <summary>
    /// The ratio here divides two medians that may come from different runs. With game 4, 6, 5 and
    /// bare 2, 2, 4 it gives 5 / 2 = 2.50, whereas the closing line of Run takes each run's own
    /// ratio, 2, 3 and 1.25, and prints their median, 2.00.
    /// </summary>
    private static void Row(string name, List<Figures> game, List<Figures> reference, Func<Figures, double> pick, string format)
    {
        var g = Median(game.Select(pick));
        var b = Median(reference.Select(pick));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-15} game {g.ToString(format, CultureInfo.InvariantCulture),8}  bare {b.ToString(format, CultureInfo.InvariantCulture),8}  ratio {g / b:F2}x"));
    }

    private static double Median(IEnumerable<double> values)
    {
        // An odd count has one middle value, index 1 of 3; an even count averages two, so 1, 2, 3,
        // 10 gives 2.5.
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static Figures Measure(string program, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {program}.");
        // Standard error is drained in the background while standard output is read to its end;
        // reading one after the other could leave the child blocked on a full pipe and both sides
        // waiting.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(RunLimit)) process.Kill(entireProcessTree: true);

        var frame = FrameLine().Match(stdout);
        var first = FirstFrameLine().Match(stdout);
        if (!frame.Success || !first.Success)
            throw new InvalidOperationException($"{program} printed no frame figures (exit {process.ExitCode}):\n{stdout}\n{stderr.Result}");
        return new Figures(Number(frame.Groups[1]), Number(frame.Groups[2]), Number(first.Groups[1]));
    }

    private static double Number(Group group) => double.Parse(group.Value, CultureInfo.InvariantCulture);

    private static string RepositoryRoot()
    {
        // Climbs from the build's output folder, not the working directory, until a folder holds
        // the solution file; Parent is null above the root, which ends the loop.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "RingMerge.slnx"))) return folder.FullName;
        throw new InvalidOperationException("Run this from inside the repository: RingMerge.slnx was not found above the bench build.");
    }

    private readonly record struct Figures(double P50, double P99, double FirstFrame);

    /// <summary>
    /// Group 1 is p50 and group 2 is p99; p90 must be present but is not captured, so Measure's
    /// group numbers depend on these parentheses.
    /// </summary>
    [GeneratedRegex(@"frame time ms: p50 ([\d.]+) p90 [\d.]+ p99 ([\d.]+)")]
    private static partial Regex FrameLine();

    [GeneratedRegex(@"startup ms: first frame (\d+)")]
    private static partial Regex FirstFrameLine();
}
