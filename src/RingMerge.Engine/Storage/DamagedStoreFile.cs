using System.Globalization;

namespace RingMerge.Engine.Storage;

/// <summary>
/// Moves a store file that cannot be read out of the way, with its journal companions, so the game can
/// start from defaults while the old bytes are kept for whoever wants to look at them.
/// </summary>
internal static class DamagedStoreFile
{
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>Returns the path the file now has.</summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        var asidePath = FreeAsidePath(path, utcNow);

        // Companions go first: a journal left next to the fresh file would be replayed into it.
        foreach (var suffix in CompanionSuffixes)
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, asidePath + suffix);
        }
        File.Move(path, asidePath);
        return asidePath;
    }

    private static string FreeAsidePath(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var candidate = $"{path}.corrupt-{stamp}";
        for (var attempt = 2; IsTaken(candidate); attempt++)
        {
            candidate = $"{path}.corrupt-{stamp}-{attempt}";
        }
        return candidate;
    }

    private static bool IsTaken(string asidePath) =>
        File.Exists(asidePath) || CompanionSuffixes.Any(suffix => File.Exists(asidePath + suffix));
}
