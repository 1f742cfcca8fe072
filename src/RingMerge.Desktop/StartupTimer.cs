using System.Diagnostics;
using System.Globalization;
using RingMerge.Engine.Core;
using RingMerge.Game.Gameplay;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Desktop;

/// <summary>
/// How long the player waits from launching the process: until the window shows its first frame,
/// and until the main menu is usable with the game's data loaded (and, when a service is in use,
/// the device registered with it).
/// </summary>
public sealed class StartupTimer
{
    private readonly GameHost _host;
    // Counted from the process's own start, so the runtime's load and the JIT are part of the wait.
    private readonly double _sinceProcessStartAtCreation;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _frames;
    private double? _firstFrame;
    private double? _menu;
    private double? _registeredMenu;

    private StartupTimer(GameHost host)
    {
        _host = host;
        using var process = Process.GetCurrentProcess();
        _sinceProcessStartAtCreation = (DateTime.Now - process.StartTime).TotalMilliseconds;
        host.AfterInput += OnFrameStart;
        host.EndOfFrame += OnFrameEnd;
    }

    /// <summary>Starts watching <paramref name="host"/>'s frames; call before its first frame runs.</summary>
    public static StartupTimer Watch(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return new StartupTimer(host);
    }

    private double Now => _sinceProcessStartAtCreation + _clock.Elapsed.TotalMilliseconds;

    // The first frame is on screen once its buffers were swapped, which is after the frame's own
    // end; the next frame's start is the first moment the game runs after that.
    private void OnFrameStart()
    {
        if (_frames == 1) _firstFrame ??= Now;
    }

    private void OnFrameEnd()
    {
        _frames++;
        if (_registeredMenu is not null || !GameController.IsInitialized) return;
        _menu ??= Now;
        if (KesGm.IsInitialized) _registeredMenu = Now;
        if (_registeredMenu is not null) Stop();
    }

    private void Stop()
    {
        _host.AfterInput -= OnFrameStart;
        _host.EndOfFrame -= OnFrameEnd;
    }

    /// <summary>The one line a run with a frame budget prints; call once the window has stopped running.</summary>
    public string Summarize()
    {
        // A run of a single frame never starts a second one; that frame was shown when the run returned.
        if (_frames >= 1) _firstFrame ??= Now;
        Stop();
        var registered = _registeredMenu is not null;
        var menu = _registeredMenu ?? _menu;
        return string.Create(CultureInfo.InvariantCulture,
            $"startup ms: first frame {Show(_firstFrame)}; initialized main menu {Show(menu)} (service registered: {(registered ? "true" : "false")})");
    }

    private static string Show(double? ms) => ms is { } value ? value.ToString("F0", CultureInfo.InvariantCulture) : "not reached";
}
