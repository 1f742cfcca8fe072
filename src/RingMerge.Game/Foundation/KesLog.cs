using System.Runtime.CompilerServices;
using RingMerge.Engine.Diagnostics;
using static RingMerge.Game.Foundation.KesLogText;

namespace RingMerge.Game.Foundation;

/// <summary>
/// The logger every reporting class owns, named after that class. A message must pass the
/// instance's threshold and the process-wide <see cref="IsDebugModeOn"/> switch to reach the
/// platform log. Messages written as interpolated strings are formatted only when they pass both.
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

    private static readonly AsyncLocal<bool> DebugLinesOn = new();

    /// <summary>
    /// Whether lines at the Debug level are written as well: a developer's setting, off for
    /// players, whose log keeps information, warnings and errors.
    /// </summary>
    public static bool AreDebugLinesOn
    {
        get => DebugLinesOn.Value;
        set => DebugLinesOn.Value = value;
    }

    public DebugLevels DebugLevel { get; }

    /// <summary>The name as it starts a line, "[Name] ", or nothing when there is no name.</summary>
    public string ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? string.Empty : $"[{_componentName}] ";
        set => _componentName = value;
    }

    /// <summary>Whether a message at <paramref name="level"/> would be written now.</summary>
    public bool IsEnabled(DebugLevels level) =>
        IsDebugModeOn && DebugLevel <= level && (level != DebugLevels.Debug || AreDebugLinesOn);

    public void Debug(string log, string? prefix = "")
    {
        if (IsEnabled(DebugLevels.Debug)) ShowLog(log, DebugLevels.Debug, prefix);
    }

    public void Debug([InterpolatedStringHandlerArgument("")] ref KesLogText<AtDebug> log, string? prefix = "")
    {
        if (log.IsEnabled) ShowLog(log.ToStringAndClear(), DebugLevels.Debug, prefix);
    }

    public void Info(string log, string? prefix = "")
    {
        if (IsEnabled(DebugLevels.Info)) ShowLog(log, DebugLevels.Info, prefix);
    }

    public void Info([InterpolatedStringHandlerArgument("")] ref KesLogText<AtInfo> log, string? prefix = "")
    {
        if (log.IsEnabled) ShowLog(log.ToStringAndClear(), DebugLevels.Info, prefix);
    }

    public void Warning(string log, string? prefix = "")
    {
        if (IsEnabled(DebugLevels.Warning)) ShowLog(log, DebugLevels.Warning, prefix);
    }

    public void Warning([InterpolatedStringHandlerArgument("")] ref KesLogText<AtWarning> log, string? prefix = "")
    {
        if (log.IsEnabled) ShowLog(log.ToStringAndClear(), DebugLevels.Warning, prefix);
    }

    public void Error(string log, string? prefix = "")
    {
        if (IsEnabled(DebugLevels.Error)) ShowLog(log, DebugLevels.Error, prefix);
    }

    public void Error([InterpolatedStringHandlerArgument("")] ref KesLogText<AtError> log, string? prefix = "")
    {
        if (log.IsEnabled) ShowLog(log.ToStringAndClear(), DebugLevels.Error, prefix);
    }

    /// <summary>
    /// An identifier as it may appear in a log line: its first four characters and an ellipsis, so
    /// lines of one device can be matched up without the line giving the whole id away.
    /// </summary>
    public static string MaskId(string? id) => id switch
    {
        null => "(none)",
        { Length: 0 } => string.Empty,
        { Length: <= 8 } => "…",
        _ => string.Concat(id.AsSpan(0, 4), "…"),
    };

    public void ShowLog(string log, DebugLevels debugLevel, string? prefix)
    {
        // The switch first: a line nobody will read is not built.
        if (!IsDebugModeOn) return;
        var tag = string.IsNullOrEmpty(prefix) ? string.Empty : $"[{prefix}]";
        var line = ComponentName + tag + ": " + log;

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
