using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Tests.Foundation;

/// <summary>A fresh host, output switched on, and every platform log line captured.</summary>
public abstract class FoundationTest : IDisposable
{
    protected FoundationTest()
    {
        ResetStatics();
        KesLog.IsDebugModeOn = true;
        PlatformLog.SetSink((severity, line) => Lines.Add((severity, line)));
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }
    protected List<(LogSeverity Severity, string Line)> Lines { get; } = new();

    public void Dispose()
    {
        ResetStatics();
        PlatformLog.SetSink(null);
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    private static void ResetStatics()
    {
        CoroutineController.Reset();
        KesLog.Reset();
        SingletonRegistry.ResetAll();
    }
}
