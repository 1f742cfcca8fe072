/*
 * Kills a real child process while it commits to a store, then opens the same file and checks that
 * no frame is missing or half written. The child prints a line for each committed frame, and the
 * output handler records the latest number and signals once enough have arrived. The test then
 * kills the child, waits for its output to drain and compares the file with the last report.
 */
using RingMerge.Tests.Shared;
using System.Diagnostics;
using System.Globalization;
using RingMerge.Engine.Storage;
using Xunit;

namespace RingMerge.Engine.Tests.Storage;

public sealed class StoreCrashTests : IDisposable
{
    private const int CommitsBeforeKill = 20;
    /// <summary>
    /// One wait covers both the child's start and its first 20 commits.
    /// </summary>
    private static readonly TimeSpan StartupAllowance = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_process_killed_while_committing_frames_keeps_every_frame_it_committed_whole()
    {
        var lastReported = 0;
        using var enoughCommits = new ManualResetEventSlim();
        using var child = StartChild(_folder.StorePath);
        child.OutputDataReceived += (_, line) =>
        {
            // Data is null when the stream ends, and other output lines are ignored.
            if (line.Data is not { } text || !text.StartsWith("committed ", StringComparison.Ordinal)) return;
            var frame = int.Parse(text["committed ".Length..], CultureInfo.InvariantCulture);
            // The handler runs on another thread than the test, hence the volatile write here and
            // the volatile read after the kill.
            Volatile.Write(ref lastReported, frame);
            if (frame >= CommitsBeforeKill) enoughCommits.Set();
        };
        child.BeginOutputReadLine();
        // Error output is redirected too, so it has to be drained or a full pipe could block the
        // child.
        child.BeginErrorReadLine();

        try
        {
            Assert.True(enoughCommits.Wait(StartupAllowance), "the child did not report its commits in time");
        }
        finally
        {
            // Also runs when the wait fails, so no child outlives the test or keeps the file open.
            child.Kill(entireProcessTree: true);
            // Without a timeout this also waits for the last lines already in the pipe.
            child.WaitForExit();
        }

        using var store = _folder.OpenStore();
        var frame = store.GetInt("frame");
        var reported = Volatile.Read(ref lastReported);
        // The kill may land between a commit and its report, so the file can be one frame ahead.
        Assert.InRange(frame, reported, reported + 1);
        for (var n = 1; n <= frame; n++)
        {
            Assert.Equal(n, store.GetInt($"a_{n}", -1));
            Assert.Equal(n + 0.5f, store.GetFloat($"b_{n}", -1f));
            Assert.Equal($"frame {n}", store.GetString($"c_{n}"));
        }
        // The keys of the next frame must be absent; finding one would mean part of an uncommitted
        // frame had reached the file.
        Assert.False(store.HasKey($"a_{frame + 1}"));
        Assert.False(store.HasKey($"b_{frame + 1}"));
        Assert.False(store.HasKey($"c_{frame + 1}"));
    }

    private static Process StartChild(string storePath)
    {
        var start = new ProcessStartInfo(CrashChild.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dotnet host takes the assembly to run first; what follows is passed on to that
        // program.
        start.ArgumentList.Add(CrashChild.Assembly("RingMerge.Engine.Tests"));
        start.ArgumentList.Add(storePath);
        return Process.Start(start) ?? throw new InvalidOperationException("the crash child did not start");
    }
}
