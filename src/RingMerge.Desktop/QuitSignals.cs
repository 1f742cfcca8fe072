using System.Runtime.InteropServices;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Desktop;

/// <summary>
/// Ctrl+C, SIGTERM and a closed terminal quit the game the way closing its window does: the frame
/// loop ends, the game hears that it quits, and the player's data is committed and closed.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;

    private QuitSignals(GameHost host)
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Quit(host, context)),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Quit(host, context)),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, context => Quit(host, context)),
        ];
    }

    public static QuitSignals Watch(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return new QuitSignals(host);
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }

    private static void Quit(GameHost host, PosixSignalContext context)
    {
        // A second signal while the first is still being handled ends the process the usual way.
        if (host.QuitRequested) return;
        context.Cancel = true;
        PlatformLog.Info($"Asked to quit ({context.Signal}): saving and closing.");
        host.RequestQuit();
    }
}
