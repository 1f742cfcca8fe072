using System.Diagnostics;
using System.Globalization;
using RingMerge.Engine.Storage;
using Xunit;

namespace RingMerge.Engine.Tests.Storage;

public sealed class StoreCrashTests : IDisposable
{
    private const int CommitsBeforeKill = 20;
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
            if (line.Data is not { } text || !text.StartsWith("committed ", StringComparison.Ordinal)) return;
            var frame = int.Parse(text["committed ".Length..], CultureInfo.InvariantCulture);
            Volatile.Write(ref lastReported, frame);
            if (frame >= CommitsBeforeKill) enoughCommits.Set();
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        try
        {
            Assert.True(enoughCommits.Wait(StartupAllowance), "the child did not report its commits in time");
        }
        finally
        {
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
        Assert.False(store.HasKey($"a_{frame + 1}"));
        Assert.False(store.HasKey($"b_{frame + 1}"));
        Assert.False(store.HasKey($"c_{frame + 1}"));
    }

    private static Process StartChild(string storePath)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildAssembly());
        start.ArgumentList.Add(storePath);
        return Process.Start(start) ?? throw new InvalidOperationException("the crash child did not start");
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>The child is built next to this test project, in the same configuration.</summary>
    private static string ChildAssembly()
    {
        const string ThisProject = "RingMerge.Engine.Tests";
        var ownOutput = AppContext.BaseDirectory;
        var at = ownOutput.LastIndexOf(ThisProject, StringComparison.Ordinal);
        Assert.True(at >= 0, $"cannot place the crash child relative to {ownOutput}");
        var childOutput = string.Concat(ownOutput.AsSpan(0, at), "RingMerge.StoreCrashChild", ownOutput.AsSpan(at + ThisProject.Length));
        var dll = Path.Combine(childOutput, "RingMerge.StoreCrashChild.dll");
        Assert.True(File.Exists(dll), $"the crash child is not built at {dll}");
        return dll;
    }
}
