using RingMerge.Game.Scenarios;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Game.Foundation;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Tests.ServiceClient;

/// <summary>A fresh context and host for each test, the store's notices recorded and every log line captured.</summary>
public abstract class ServiceClientTest : IDisposable
{
    protected const string NotReceived = "[KesRemoteSettingsProvider] : TalRemoteSettings did NOT received!";

    protected ServiceClientTest()
    {
        Host = new HeadlessHost(Store);
        StandInContext.Create(Host);
        KesLog.IsDebugModeOn = true;
        KesLog.AreDebugLinesOn = true;
        PlatformLog.SetSink((severity, line) => Lines.Add((severity, line)));
        Settings.RemoteSettingsReceived += Received.Add;
        Settings.Initialized += InitializedFlags.Add;
    }

    protected InMemoryKeyValueStore Store { get; } = new();
    protected HeadlessHost Host { get; }
    protected List<(LogSeverity Severity, string Line)> Lines { get; } = new();
    protected IEnumerable<string> Errors => Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line);
    protected List<bool> Received { get; } = new();
    protected List<bool> InitializedFlags { get; } = new();
    protected static KesGmRemoteSettings Settings => KesGm.RemoteSettings;

    public void Dispose()
    {
        PlatformLog.SetSink(null);
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The service's reply as the settings store hears it: the document sent as a JSON string.</summary>
    protected static void ReceiveOnline(string settings) =>
        KesGm.RaiseInitialized(new Dictionary<string, object?> { ["settings"] = settings, ["playerId"] = 7L }, null);

    /// <summary>Holds a document and forgets the lines its receipt wrote, for tests of the reads alone.</summary>
    protected void Hold(string settings)
    {
        ReceiveOnline(settings);
        Lines.Clear();
    }

    /// <summary>The frame that starts the deferred step, then one fixed step (0.02 s) of game time.</summary>
    protected void PassOneFixedStep()
    {
        Host.Step();
        Host.Step(0.02f);
    }
}
