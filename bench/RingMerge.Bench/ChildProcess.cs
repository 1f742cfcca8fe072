using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading.Channels;

namespace RingMerge.Bench;

/// <summary>
/// A program the benchmark runs beside itself: its output is read line by line, its errors are
/// passed on with its name in front, and disposing it stops it, politely first.
/// </summary>
internal sealed class ChildProcess : IAsyncDisposable
{
    private const int SigTerm = 15;
    private static readonly TimeSpan _stopGrace = TimeSpan.FromSeconds(10);

    private readonly Process _process;
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });

    private ChildProcess(string name, Process process)
    {
        Name = name;
        _process = process;
    }

    public string Name { get; }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public static ChildProcess Start(string name, string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            start.Environment[key] = value;

        var process = new Process { StartInfo = start };
        var child = new ChildProcess(name, process);
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is null)
                child._lines.Writer.TryComplete();
            else
                child._lines.Writer.TryWrite(line.Data);
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is not null)
                Console.Error.WriteLine($"{name}: {line.Data}");
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>
    /// The first output line that <paramref name="match"/> accepts; the lines before it are
    /// passed on, so a child's warnings are seen. Throws if the child ends or the time runs out first.
    /// </summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match, string awaited, TimeSpan timeout)
    {
        using var expiry = new CancellationTokenSource(timeout);
        try
        {
            await foreach (var line in _lines.Reader.ReadAllAsync(expiry.Token))
            {
                if (match(line))
                    return line;
                Console.WriteLine($"{Name}: {line}");
            }
        }
        catch (OperationCanceledException) when (expiry.IsCancellationRequested)
        {
            throw new TimeoutException($"{Name} did not report {awaited} within {timeout.TotalSeconds:F0} s.");
        }
        throw new InvalidOperationException($"{Name} ended before it reported {awaited}.");
    }

    /// <summary>Tells a child that waits for the end of its input that it is time to finish.</summary>
    public void CloseInput() => _process.StandardInput.Close();

    public async Task<bool> WaitForExitAsync(TimeSpan timeout)
    {
        using var expiry = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(expiry.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>A terminate signal lets a server finish its writes; a kill follows if it does not stop in time.</summary>
    public async Task StopAsync()
    {
        if (_process.HasExited)
            return;
        if (!OperatingSystem.IsWindows())
            _ = kill(_process.Id, SigTerm);
        if (OperatingSystem.IsWindows() || !await WaitForExitAsync(_stopGrace))
        {
            Console.WriteLine($"{Name} did not stop within {_stopGrace.TotalSeconds:F0} s; killed.");
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopAsync();
            // The rest of what it printed, so nothing it said is lost.
            _process.WaitForExit();
            while (_lines.Reader.TryRead(out var line))
                Console.WriteLine($"{Name}: {line}");
        }
        finally
        {
            _process.Dispose();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
