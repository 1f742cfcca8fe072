using RingMerge.Engine.Diagnostics;

namespace RingMerge.Engine.Storage;

/// <summary>
/// One game per data folder: a file in the folder held open with an exclusive lock for as long as the
/// game runs. Two games on one folder would each keep their own copy of the player's data in memory
/// and overwrite the other's progress at every commit. The system drops the lock when the holder
/// exits, killed or not, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. False only when another game holds it. When the
    /// lock file cannot be made at all (a folder that cannot be written) the game goes on without it:
    /// it cannot save to that folder either, so there is nothing to overwrite.
    /// </summary>
    public static bool TryTake(string folder, out DataFolderLock folderLock)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            folderLock = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return true;
        }
        // The file is there but cannot be opened: someone holds it. A file that cannot be made is another matter.
        catch (IOException) when (File.Exists(path))
        {
            folderLock = new DataFolderLock(null);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"The data folder '{folder}' cannot be locked ({e.Message}); the game starts without the lock.");
            folderLock = new DataFolderLock(null);
            return true;
        }
    }

    public void Dispose() => _file?.Dispose();
}
