/*
 * Gives connectivity tests a shared setup in which time, network answers and logging are under the
 * test's control. The constructor wires a headless host and recording app services into a context,
 * then routes log lines and status changes into lists. A test steps Host to let time pass and
 * asserts on those lists; Dispose detaches the log sink before the host goes.
 */
using RingMerge.Game.Scenarios;
using RingMerge.Platform.Devices;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Platform;
using RingMerge.Game.Foundation;
using RingMerge.Game.ServiceClient.Connectivity;

namespace RingMerge.Game.Tests.ServiceClient.Connectivity;

/// <summary>A fresh context on recording app services, a host on a manual clock, and every log line captured.</summary>
public abstract class ConnectivityTest : IDisposable
{
    protected const string Component = "[InternetConnectionController] : ";

    protected ConnectivityTest()
    {
        // App already exists here, since property initializers run before the constructor body.
        // Host has no initializer, so it must be assigned before the context takes it.
        Host = new HeadlessHost();
        StandInContext.Create(Host, app: App);
        KesLog.IsDebugModeOn = true;
        KesLog.AreDebugLinesOn = true;
        PlatformLog.SetSink((severity, line) => Lines.Add((severity, line)));
        InternetConnectionController.StatusChanged += Changes.Add;
    }

    protected RecordingAppServices App { get; } = new();
    protected HeadlessHost Host { get; }
    protected List<(LogSeverity Severity, string Line)> Lines { get; } = new();
    protected IEnumerable<string> Errors => Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line);
    protected List<bool> Changes { get; } = new();

    public void Dispose()
    {
        PlatformLog.SetSink(null);
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
