/*
 * Registers devices, disturbs the service, then compares the answered registrations with what the
 * store holds. A refused registration may be lost, an answered one may not. Kills run against a
 * child process, which can be cut off in the middle of a write; the failing-write test runs the
 * service in process, so that it can throw from a hook before the commit. The store is checked
 * after the service has ended, when no further write can change it.
 */
using Microsoft.Data.Sqlite;
using RingMerge.Service.Storage;
using Xunit;

namespace RingMerge.Service.Tests;

/// <summary>What the service answered stays answered: across kills, a database locked by someone else, and a full disk.</summary>
public sealed class DurabilityTests
{
    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Killing_the_service_under_load_loses_no_answered_registration_and_reissues_no_id(ServiceStoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        var answered = new List<(string Device, long PlayerId)>();
        // Twice, so the second run starts on a database the first left behind mid-write.
        foreach (var run in new[] { "first", "second" })
        {
            using var child = await ServiceChild.StartAsync(store);
            var load = RegistrationLoad.Start(child.BaseUrl, run);
            await load.WaitForAnswersAsync(300);
            // The kill comes while the load is still running, to catch writes in flight. The load
            // is stopped before Answered is read, so that the list no longer grows.
            child.Kill();
            await load.StopAsync();
            answered.AddRange(load.Answered);
        }

        await AnsweredRegistrations.AssertAllOnFileAsync(store, answered);

        await using var restarted = await TestService.StartAsync(store);
        // A known device must get its old id back, and a new device an id that none of the
        // answered ones holds.
        var (device, id) = answered.First(pair => pair.Device.Length > 0);
        Assert.Equal(id, (await restarted.RegisterAsync(device)).GetProperty("playerId").GetInt64());
        var newcomer = (await restarted.RegisterAsync("device-after-the-kills")).GetProperty("playerId").GetInt64();
        Assert.DoesNotContain(newcomer, answered.Select(pair => pair.PlayerId));
    }

    [Fact]
    public async Task A_write_lock_held_elsewhere_is_answered_503_and_a_kill_after_it_loses_nothing_answered()
    {
        await using var store = await TestStore.CreateAsync(ServiceStoreKind.Sqlite);
        var dataDir = store.DataDir;
        using var child = await ServiceChild.StartAsync(store);
        var load = RegistrationLoad.Start(child.BaseUrl, "locked");
        await load.WaitForAnswersAsync(100);

        // Another process's connection takes the write lock and keeps it past the service's patience.
        await using (var other = new SqliteConnection($"Data Source={Path.Combine(dataDir, ServiceOptions.DatabaseFileName)};Pooling=False"))
        {
            await other.OpenAsync();
            // A non-deferred transaction takes SQLite's write lock at once, without a write of its
            // own. Disposing it uncommitted rolls it back and frees the lock.
            await using var transaction = other.BeginTransaction(deferred: false);
            // Answers committed just before the lock have arrived by then; none can be committed after.
            await Task.Delay(TimeSpan.FromSeconds(1));
            var answeredInLock = load.Answered.Count;
            // Together with the second before it, this holds the lock for about 5 s, long enough
            // for waiting writes to be refused.
            await Task.Delay(TimeSpan.FromSeconds(4));
            Assert.Equal(answeredInLock, load.Answered.Count);
            Assert.True(load.Refused > 0, "no registration was refused while the database was locked");
        }

        var afterLock = load.Answered.Count;
        // A hundred answers beyond the count at release show that the service recovers by itself
        // before it is killed.
        await load.WaitForAnswersAsync(afterLock + 100);
        child.Kill();
        await load.StopAsync();

        await AnsweredRegistrations.AssertAllOnFileAsync(store, load.Answered);
    }

    [Theory]
    [InlineData("no space left")]
    [InlineData("sqlite full")]
    [InlineData("any other exception")]
    public async Task A_failing_write_is_answered_503_until_it_clears_and_a_stop_while_failing_ends_normally(string fault)
    {
        await using var store = await TestStore.CreateAsync(ServiceStoreKind.Sqlite);
        var dataDir = store.DataDir;
        // The hook reads this flag on the service's threads while the test flips it, hence the
        // Volatile calls.
        var failing = true;
        List<(string Device, long PlayerId)> answered;
        await using (var service = await TestService.StartAsync(dataDir, beforeStoreCommit: _ =>
        {
            if (Volatile.Read(ref failing))
                throw Fault(fault);
        }))
        {
            for (var round = 0; round < 3; round++)
            {
                var refused = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => service.InitializeAsync(TestService.InitializeForm($"device-{i}"))));
                foreach (var (status, body) in refused)
                {
                    Assert.Equal(503, status);
                    Assert.NotEqual(0, body.GetProperty("ServerReturnCode").GetInt32());
                    // A refusal must not carry an id, or a client could take itself for
                    // registered.
                    Assert.False(body.TryGetProperty("playerId", out _));
                    Assert.DoesNotContain("   at ", body.GetRawText(), StringComparison.Ordinal);
                }
            }
            // Sixty refusals inside a few seconds make one error line, not one per group or request.
            Assert.Single(service.Logs.Lines, line => line.StartsWith("Error:", StringComparison.Ordinal));

            // The same device names return from the refused rounds: a refusal must leave nothing
            // behind that blocks a later registration.
            Volatile.Write(ref failing, false);
            answered = [.. await Task.WhenAll(Enumerable.Range(0, 20).Select(async i =>
                ($"device-{i}", (await service.RegisterAsync($"device-{i}")).GetProperty("playerId").GetInt64())))];
            Assert.Contains(service.Logs.Lines, line => line.Contains("saved again", StringComparison.Ordinal));

            // Failing again right up to the stop: the stop still completes, and nothing it refused is kept.
            Volatile.Write(ref failing, true);
            var lastRefused = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => service.InitializeAsync(TestService.InitializeForm($"late-{i}"))));
            // The block ends with the fault still active, so disposing the service is itself the
            // stop under test.
            Assert.All(lastRefused, reply => Assert.Equal(503, reply.Status));
        }

        await AnsweredRegistrations.AssertAllOnFileAsync(store, answered);
        await using var restarted = await TestService.StartAsync(dataDir);
        // late-0 was refused before the stop, so it registers here as a new player and must not
        // share an answered id.
        var newcomer = (await restarted.RegisterAsync("late-0")).GetProperty("playerId").GetInt64();
        Assert.DoesNotContain(newcomer, answered.Select(pair => pair.PlayerId));
    }

    /// <summary>
    /// 13 is SQLite's result code for a full database. The last arm stands for failures that have
    /// nothing to do with disk space.
    /// </summary>
    private static Exception Fault(string name) => name switch
    {
        "no space left" => new IOException("No space left on device"),
        "sqlite full" => new SqliteException("database or disk is full", 13),
        _ => new InvalidOperationException("something nobody planned for"),
    };
}
