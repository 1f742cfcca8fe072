/*
 * Gives each widget test its own headless host, context, log capture and canvas, all ready before
 * the derived constructor runs, and takes the host and log sink down again in Dispose.
 */
using RingMerge.Game.Scenarios;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Tests.Widgets;

/// <summary>A fresh context and host with one canvas, every log line captured.</summary>
public abstract class WidgetTest : IDisposable
{
    protected WidgetTest()
    {
        Host = new HeadlessHost();
        StandInContext.Create(Host);
        KesLog.IsDebugModeOn = true;
        KesLog.AreDebugLinesOn = true;
        PlatformLog.SetSink((severity, line) => Lines.Add((severity, line)));
        Canvas = Host.Scene.CreateCanvas("Canvas");
    }

    protected HeadlessHost Host { get; }
    protected Canvas Canvas { get; }
    protected List<(LogSeverity Severity, string Line)> Lines { get; } = new();

    protected GameObject Ui(string name, Transform? parent = null) => Host.Scene.CreateUi(name, parent ?? Canvas.Transform);

    public void Dispose()
    {
        // The host goes first, while the sink is still set, so lines logged during its disposal
        // still reach Lines.
        Host.Dispose();
        PlatformLog.SetSink(null);
        GC.SuppressFinalize(this);
    }
}
