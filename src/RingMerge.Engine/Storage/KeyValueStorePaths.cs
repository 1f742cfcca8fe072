using RingMerge.Engine.Diagnostics;

namespace RingMerge.Engine.Storage;

/// <summary>Where the player's data lives on this machine.</summary>
public static class KeyValueStorePaths
{
    /// <summary>Set to a folder to keep the player's data there instead (tests and CI use a temp folder).</summary>
    public const string DataFolderVariable = "RINGMERGE_DATA_DIR";

    /// <summary>
    /// The per-user data folder of <paramref name="appName"/>, made when missing. When it cannot be made
    /// the path is still returned: opening a store there then falls back to memory, so the game runs.
    /// </summary>
    public static string DefaultDataFolder(string appName) =>
        DefaultDataFolder(appName, Environment.GetEnvironmentVariable);

    internal static string DefaultDataFolder(string appName, Func<string, string?> environment)
    {
        var overridden = environment(DataFolderVariable);
        var folder = string.IsNullOrWhiteSpace(overridden)
            ? Path.Combine(UserDataRoot(environment), appName)
            : Path.GetFullPath(overridden);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"The data folder '{folder}' cannot be made ({e.Message}).");
        }
        return folder;
    }

    private static string UserDataRoot(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);

        // The base directory rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdgDataHome = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return xdgDataHome;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }
}
