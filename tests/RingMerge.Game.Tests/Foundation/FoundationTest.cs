/*
 * Gives a derived test its own HeadlessHost with a game context on it, switches log output on and
 * gathers what reaches the platform log in Lines, for the test to assert on.
 */
using RingMerge.Game.Scenarios;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Tests.Foundation;

/// <summary>A fresh host, output switched on, and every platform log line captured.</summary>
public abstract class FoundationTest : IDisposable
{
    protected FoundationTest()
    {
        // The context is built on this host, so the host must exist first.
        Host = new HeadlessHost();
        StandInContext.Create(Host);
        KesLog.IsDebugModeOn = true;
        KesLog.AreDebugLinesOn = true;
        PlatformLog.SetSink((severity, line) => Lines.Add((severity, line)));
    }

    protected HeadlessHost Host { get; }
    protected List<(LogSeverity Severity, string Line)> Lines { get; } = new();

    public void Dispose()
    {
        PlatformLog.SetSink(null);
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
