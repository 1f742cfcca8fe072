/*
 * Starts two services on one newly created database and takes a player from the first to the
 * second. The second game opens the same SQLite file, so it brings along whatever the first one
 * stored, and the service behind it must answer with the same id. A third game on an empty
 * in-memory store shows that the second service does give new players ids of their own.
 * StartServiceAsync gives each service its own data folder, so what they share is the database.
 */
using RingMerge.Engine.Storage;
using RingMerge.Game.ServiceClient;
using RingMerge.Testing;
using Xunit;

namespace RingMerge.EndToEnd.Tests.Service;

/// <summary>The game against service processes that share one PostgreSQL database, as a studio runs them.</summary>
public sealed class GameOnSharedDatabaseTests : IDisposable
{
    private readonly string _playerFolder = Directory.CreateTempSubdirectory("ringmerge-e2e-player-").FullName;
    private readonly List<string> _serviceFolders = [];

    private string PlayerFile => Path.Combine(_playerFolder, "player.db");

    [Fact]
    public async Task A_player_registered_through_one_process_is_the_same_player_through_another()
    {
        var database = await (await PostgresServer.SharedAsync()).CreateDatabaseAsync("e2e");
        await using var first = await StartServiceAsync(database);
        await using var second = await StartServiceAsync(database);

        long id;
        // The first game is disposed before its file is opened again, and its id is copied because
        // KesGm soon speaks for the next game.
        using (var game = new ServiceGame(first.BaseUrl, SqliteKeyValueStore.Open(PlayerFile)))
        {
            Assert.True(game.StepUntil(() => KesGm.IsInitialized), "The game never registered: " + KesGm.Status);
            id = KesGm.PlayerId;
        }
        using (var game = new ServiceGame(second.BaseUrl, SqliteKeyValueStore.Open(PlayerFile)))
        {
            Assert.True(game.StepUntil(() => KesGm.IsInitialized), "The game never registered again: " + KesGm.Status);
            Assert.Equal(id, KesGm.PlayerId);
        }

        // Another machine through the second process is another player.
        using var other = new ServiceGame(second.BaseUrl, new InMemoryKeyValueStore());
        Assert.True(other.StepUntil(() => KesGm.IsInitialized), "The other game never registered: " + KesGm.Status);
        Assert.NotEqual(id, KesGm.PlayerId);
    }

    /// <summary>
    /// Runs after the test has disposed its games and services, which use these folders.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(_playerFolder, recursive: true);
        foreach (var folder in _serviceFolders)
            Directory.Delete(folder, recursive: true);
    }

    private Task<LocalService> StartServiceAsync(string database)
    {
        var folder = LocalService.NewDataDir();
        // Noted before the start, so the folder is removed even when the service fails to come up.
        _serviceFolders.Add(folder);
        return LocalService.StartAsync(folder, postgres: database);
    }
}
