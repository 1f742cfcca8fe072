using RingMerge.Engine.Diagnostics;

namespace RingMerge.Engine.Tests.Core;

/// <summary>Collects what the engine logs while it is alive, so a test can see a fault was reported.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogSeverity Severity, string Line)> _lines = new();

    public LogCapture() => PlatformLog.SetSink((severity, line) => _lines.Add((severity, line)));

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines => _lines;

    public int Errors => _lines.Count(l => l.Severity == LogSeverity.Error);

    public void Dispose() => PlatformLog.SetSink(null);
}
