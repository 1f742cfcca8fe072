using RingMerge.Engine.Diagnostics;

namespace RingMerge.Game.Foundation;

/// <summary>
/// The logger every reporting class owns, named after that class. A message must pass the
/// instance's threshold and the process-wide <see cref="IsDebugModeOn"/> switch to reach the
/// platform log.
/// </summary>
public sealed class KesLog
{
    private string? _componentName;

    public KesLog(string? componentName, DebugLevels debugLevel)
    {
        _componentName = componentName;
        DebugLevel = debugLevel;
    }

    private static readonly AsyncLocal<bool> DebugModeOn = new();

    /// <summary>
    /// Off at start: a build turns it on where it wants output. Like the game's context, it flows
    /// with the code that set it, so each test has its own.
    /// </summary>
    public static bool IsDebugModeOn
    {
        get => DebugModeOn.Value;
        set => DebugModeOn.Value = value;
    }

    public DebugLevels DebugLevel { get; }

    /// <summary>The name as it starts a line, "[Name] ", or nothing when there is no name.</summary>
    public string ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? string.Empty : $"[{_componentName}] ";
        set => _componentName = value;
    }

    public void Debug(string log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Debug) ShowLog(log, DebugLevels.Debug, prefix);
    }

    public void Info(string log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Info) ShowLog(log, DebugLevels.Info, prefix);
    }

    public void Warning(string log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Warning) ShowLog(log, DebugLevels.Warning, prefix);
    }

    public void Error(string log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Error) ShowLog(log, DebugLevels.Error, prefix);
    }

    public void ShowLog(string log, DebugLevels debugLevel, string? prefix)
    {
        var tag = string.IsNullOrEmpty(prefix) ? string.Empty : $"[{prefix}]";
        var line = ComponentName + tag + ": " + log;
        if (!IsDebugModeOn) return;

        switch (debugLevel)
        {
            case DebugLevels.Debug:
                // Debug lines stand out in the warning stream rather than drown in information.
                PlatformLog.Warning("[DEBUG] " + line);
                break;
            case DebugLevels.Info:
                PlatformLog.Info(line);
                break;
            case DebugLevels.Warning:
                PlatformLog.Warning(line);
                break;
            case DebugLevels.Exception:
                PlatformLog.Exception(new Exception(line));
                break;
            case DebugLevels.Error:
            case DebugLevels.Special:
                PlatformLog.Error(line);
                break;
        }
    }
}
