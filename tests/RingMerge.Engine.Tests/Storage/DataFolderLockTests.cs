/*
 * Checks that one holder at a time can take a data folder, that disposing the holder frees it, and
 * that a folder where no lock can be made still counts as taken, with a warning logged.
 */
using RingMerge.Engine.Storage;
using Xunit;

namespace RingMerge.Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_folder_is_held_by_one_game_until_it_lets_go()
    {
        Assert.True(DataFolderLock.TryTake(_folder.Path, out var first));

        // A refused take still hands back an object that can be disposed.
        Assert.False(DataFolderLock.TryTake(_folder.Path, out var second));
        second.Dispose();

        first.Dispose();
        Assert.True(DataFolderLock.TryTake(_folder.Path, out var third));
        third.Dispose();
    }

    [Fact]
    public void A_folder_where_no_lock_can_be_made_does_not_stop_the_game()
    {
        using var log = new LogCapture();
        File.WriteAllText(_folder.File("plain-file"), "a file, not a folder");

        Assert.True(DataFolderLock.TryTake(Path.Combine(_folder.File("plain-file"), "data"), out var folderLock));
        folderLock.Dispose();
        Assert.Contains(log.Lines, l => l.Severity == Diagnostics.LogSeverity.Warning);
    }
}
