namespace RingMerge.Engine.Diagnostics;

public enum LogSeverity { Information, Warning, Error, Exception }

/// <summary>
/// The platform log: where every log line of the engine and the game ends up. The sink is
/// replaceable so tests can read what was written; by default lines go to standard error. A sink
/// flows with the code that set it (and everything that code starts), so tests running side by
/// side each read only their own lines.
/// </summary>
public static class PlatformLog
{
    private static readonly AsyncLocal<Action<LogSeverity, string>?> Sink = new();

    public static void SetSink(Action<LogSeverity, string>? sink) => Sink.Value = sink;

    public static void Info(string line) => Write(LogSeverity.Information, line);
    public static void Warning(string line) => Write(LogSeverity.Warning, line);
    public static void Error(string line) => Write(LogSeverity.Error, line);
    public static void Exception(Exception exception) => Write(LogSeverity.Exception, exception.Message);

    private static void Write(LogSeverity severity, string line) => (Sink.Value ?? WriteToConsole)(severity, line);

    private static void WriteToConsole(LogSeverity severity, string line)
    {
        var tag = severity switch
        {
            LogSeverity.Information => "info",
            LogSeverity.Warning => "warn",
            LogSeverity.Error => "error",
            _ => "exception",
        };
        Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {tag}: {line}");
    }
}
