/*
 * Gives the store tests their shared props: a throwaway folder that opens stores in it, a recorder
 * for log lines and a clock that is moved by hand.
 */
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;

namespace RingMerge.Engine.Tests.Storage;

/// <summary>A fresh folder under the temp folder, removed with everything in it afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path already has its unique name
    /// here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ringmerge-store-" + Guid.NewGuid().ToString("N"));

    public string StorePath => File("player.db");

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public SqliteKeyValueStore OpenStore(TimeProvider? time = null) => SqliteKeyValueStore.Open(StorePath, time ?? TimeProvider.System);

    public void Dispose()
    {
        // The check lets Dispose run twice. Stores in the folder should be closed first, since
        // Windows refuses to delete open files.
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}

/// <summary>Collects the platform log's lines for as long as it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogSeverity Severity, string Line)> _lines = [];

    public LogCapture() => PlatformLog.SetSink((severity, line) => _lines.Add((severity, line)));

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines => _lines;

    /// <summary>
    /// Filtered anew on each enumeration, so it includes lines logged after the property was read.
    /// </summary>
    public IEnumerable<string> Errors => _lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line);

    public void Dispose() => PlatformLog.SetSink(null);
}

/// <summary>Time that moves only when the test says so.</summary>
internal sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    private TimeSpan _elapsed;

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, so GetTimestamp can return the elapsed ticks
    /// unscaled: advancing by one second adds 10,000,000.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _elapsed.Ticks;

    public override DateTimeOffset GetUtcNow() => start + _elapsed;

    public void Advance(TimeSpan by) => _elapsed += by;
}
