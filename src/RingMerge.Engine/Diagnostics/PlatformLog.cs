namespace RingMerge.Engine.Diagnostics;

public enum LogSeverity { Information, Warning, Error, Exception }

/// <summary>
/// The platform log: where every log line of the engine and the game ends up. The sink is
/// replaceable so tests can read what was written; by default lines go to standard error.
/// </summary>
public static class PlatformLog
{
    private static Action<LogSeverity, string> _sink = WriteToConsole;

    public static void SetSink(Action<LogSeverity, string>? sink) => _sink = sink ?? WriteToConsole;

    public static void Info(string line) => _sink(LogSeverity.Information, line);
    public static void Warning(string line) => _sink(LogSeverity.Warning, line);
    public static void Error(string line) => _sink(LogSeverity.Error, line);
    public static void Exception(Exception exception) => _sink(LogSeverity.Exception, exception.Message);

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
