/*
 * Checks how the default data folder is chosen from environment variables and created on disk,
 * using a lookup function passed in so that the process's real environment stays untouched.
 */
using RingMerge.Engine.Storage;
using Xunit;

namespace RingMerge.Engine.Tests.Storage;

public sealed class KeyValueStorePathsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_data_folder_variable_wins_over_the_user_folder_and_is_made()
    {
        var wanted = Path.Combine(_folder.Path, "ci", "data");
        // Both variables are set, so the result shows which one has precedence.
        var environment = new Dictionary<string, string?>
        {
            [KeyValueStorePaths.DataFolderVariable] = wanted,
            ["XDG_DATA_HOME"] = Path.Combine(_folder.Path, "xdg"),
        };

        var folder = KeyValueStorePaths.DefaultDataFolder("RingMerge", name => environment.GetValueOrDefault(name));

        Assert.Equal(wanted, folder);
        // The parent "ci" does not exist beforehand either, so the whole path has to be created.
        Assert.True(Directory.Exists(wanted));
    }

    [Fact]
    public void On_linux_the_user_folder_is_under_the_xdg_data_home()
    {
        // Elsewhere the folder comes from the system's per-user application data.
        if (!OperatingSystem.IsLinux()) return;
        var xdg = Path.Combine(_folder.Path, "xdg");

        // The lookup answers null for the overriding variable, which lets the choice fall through
        // to the XDG one.
        var folder = KeyValueStorePaths.DefaultDataFolder("RingMerge", name => name == "XDG_DATA_HOME" ? xdg : null);

        Assert.Equal(Path.Combine(xdg, "RingMerge"), folder);
        Assert.True(Directory.Exists(folder));
    }
}
