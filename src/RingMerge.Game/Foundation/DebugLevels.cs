namespace RingMerge.Game.Foundation;

/// <summary>Severity of a log message; a logger writes messages at or above its own threshold.</summary>
public enum DebugLevels
{
    None = 0,
    Debug = 5,
    Info = 10,
    Warning = 20,
    // Ranks below Error on purpose: an error threshold still lets exception reports through ShowLog.
    Exception = 30,
    Error = 40,
    Special = 50,
}
