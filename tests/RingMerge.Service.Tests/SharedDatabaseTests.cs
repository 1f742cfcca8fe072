/*
 * Checks, on both SQLite and PostgreSQL, that stores sharing one database agree with each other.
 * Each test creates a fresh TestStore, opens one or more stores on it with OpenAsync, and then
 * judges the outcome from the returned answers and from rows read back over a separate connection.
 * The tests cover device registration, named work claimed through RunOnceAsync, and the schema
 * steps applied when a store opens. Stores are closed before the TestStore they came from, because
 * disposing that deletes the folder a SQLite file lives in.
 */
using System.Collections.Concurrent;
using RingMerge.Service.Storage;
using Xunit;

namespace RingMerge.Service.Tests;

/// <summary>Two stores on one database stand for two service processes: what they answer must agree.</summary>
public sealed class SharedDatabaseTests
{
    /// <summary>
    /// One fixed instant is passed to the register and run-once calls, so the tests don't read the
    /// clock for them.
    /// </summary>
    private static readonly DateTimeOffset _now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Two_stores_registering_the_same_new_devices_at_once_give_each_device_one_id(ServiceStoreKind kind)
    {
        await using var where = await TestStore.CreateAsync(kind);
        await using var first = await where.OpenAsync();
        await using var second = await where.OpenAsync();

        // Each new device goes to both at the same moment; every fourth registration has no id.
        var answers = await Task.WhenAll(Enumerable.Range(0, 1_000).SelectMany(i => new[] { first, second }.Select(async store =>
        {
            // Indexes 3, 7, 11 and so on send an empty id. That is 250 of the 1,000, so 500 of the
            // 2,000 registrations name no device.
            var device = i % 4 == 3 ? "" : $"device-{i}";
            return (device, await store.RegisterAsync(Device(device), _now, CancellationToken.None));
        })));

        await AnsweredRegistrations.AssertAllOnFileAsync(where, answers.Select(answer => (answer.device, answer.Item2.PlayerId)).ToList());
        // The other 750 devices have two answers each, one from each store. Exactly one may be
        // new: a count of two would mean that both stores took the device for unknown.
        foreach (var named in answers.Where(answer => answer.device.Length > 0).GroupBy(answer => answer.device))
            Assert.Equal(1, named.Count(answer => answer.Item2.IsNew));
        // An empty id gives nothing to find an earlier player by, so both registrations of such an
        // index must come out as new.
        Assert.All(answers.Where(answer => answer.device.Length == 0), answer => Assert.True(answer.Item2.IsNew));
        // Every registration opened its own session.
        Assert.Equal(answers.Length, answers.Select(answer => answer.Item2.SessionId).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Work_run_once_runs_once_across_stores_and_a_failed_try_leaves_it_to_the_next(ServiceStoreKind kind)
    {
        await using var where = await TestStore.CreateAsync(kind);
        await using var first = await where.OpenAsync();
        await using var second = await where.OpenAsync();
        // The work needs an effect in the same database, so that its rows can be compared with the
        // claims.
        await where.ExecuteAsync("CREATE TABLE closed_periods (period TEXT NOT NULL);");

        // The work may run on several threads at once, hence a concurrent collection. A bag also
        // keeps duplicates, so a second run of the same period would show in its count.
        var runs = new ConcurrentBag<string>();
        // The 120 calls share 20 names, six calls to a name: i = 3, 23, 43, 63, 83 and 103 all ask
        // for close-period-3. The returned flag tells whether that call was the one that claimed
        // the work.
        var won = await Task.WhenAll(Enumerable.Range(0, 20 * 6).Select(i => (i % 2 == 0 ? first : second).RunOnceAsync(
            $"close-period-{i % 20}", _now, async (transaction, token) =>
            {
                runs.Add($"close-period-{i % 20}");
                await using var command = transaction.Connection!.CreateCommand();
                // The insert joins the transaction handed to the work, so its row is kept or
                // dropped together with that transaction.
                command.Transaction = transaction;
                command.CommandText = "INSERT INTO closed_periods (period) VALUES (@period);";
                var period = command.CreateParameter();
                period.ParameterName = "@period";
                period.Value = $"{i % 20}";
                command.Parameters.Add(period);
                await command.ExecuteNonQueryAsync(token);
            }, CancellationToken.None)));

        Assert.Equal(20, won.Count(claimed => claimed));
        // Twenty distinct names show that no period was skipped, and the total of twenty below
        // shows that none ran twice.
        Assert.Equal(20, runs.Distinct().Count());
        Assert.Equal(20, runs.Count);
        var rows = 0;
        await where.QueryAsync("SELECT period FROM closed_periods;", _ => rows++);
        // Counting rows over another connection proves that the winning runs were committed, not
        // merely called.
        Assert.Equal(20, rows);

        // A try that throws keeps neither its claim nor its rows.
        await Assert.ThrowsAsync<InvalidOperationException>(() => first.RunOnceAsync("reward-7", _now, async (transaction, token) =>
        {
            await using var command = transaction.Connection!.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT INTO closed_periods (period) VALUES ('lost');";
            await command.ExecuteNonQueryAsync(token);
            throw new InvalidOperationException("the reward could not be made");
        }, CancellationToken.None));
        // The other store can claim the name only if the failed try left no claim behind. Once
        // this succeeds, the first store must be refused, although its own earlier try never
        // completed.
        Assert.True(await second.RunOnceAsync("reward-7", _now, (_, _) => Task.CompletedTask, CancellationToken.None));
        Assert.False(await first.RunOnceAsync("reward-7", _now, (_, _) => Task.CompletedTask, CancellationToken.None));
        // The callback runs once per row found, so an empty result passes and a single leftover
        // row fails the test.
        await where.QueryAsync("SELECT period FROM closed_periods WHERE period = 'lost';", _ => Assert.Fail("a failed try kept its rows"));
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Stores_opening_a_new_database_together_apply_each_schema_step_once(ServiceStoreKind kind)
    {
        await using var where = await TestStore.CreateAsync(kind);

        // The four opens are started without waiting for one another, so they can meet while the
        // schema is still missing.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => where.OpenAsync()));
        foreach (var store in stores)
            await store.DisposeAsync();

        var versions = new List<int>();
        await where.QueryAsync($"SELECT version FROM {SchemaMigrations.VersionTable} ORDER BY version;", reader => versions.Add(reader.GetInt32(0)));
        var steps = kind == ServiceStoreKind.Sqlite ? SchemaMigrations.Sqlite : SchemaMigrations.Postgres;
        // Comparing whole sequences catches a missing step as well as one recorded twice, which a
        // check of the highest version would let through.
        Assert.Equal(steps.Select(step => step.Version), versions);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_database_on_the_first_schema_step_is_brought_up_to_date_and_keeps_its_players(ServiceStoreKind kind)
    {
        await using var where = await TestStore.CreateAsync(kind);
        // As an older service left it: the first step's tables and two players, no later steps.
        // A SQLite file from before the version table has no record of its step at all.
        var steps = kind == ServiceStoreKind.Sqlite ? SchemaMigrations.Sqlite : SchemaMigrations.Postgres;
        // The two kinds start differently: running the SQL alone records no version, while
        // MigrateAsync goes through the migration runner.
        if (kind == ServiceStoreKind.Sqlite)
            await where.ExecuteAsync(steps[0].Sql);
        else
            await where.MigrateAsync(steps.Take(1).ToList());
        await where.ExecuteAsync("""
            INSERT INTO players (device_id, created_at, last_seen_at, platform, device_model, device_os, lang, client_version, user_age)
            VALUES ('old-device', 1, 1, 0, 'Desktop PC', 'Linux', 'English', 1.0, 5), (NULL, 1, 1, 0, 'Desktop PC', 'Linux', 'English', 1.0, 5);
            """);
        // The ids are read before a store opens and upgrades the database, to have something to
        // compare with afterwards.
        var before = await where.ReadPlayersAsync();

        await using (var store = await where.OpenAsync())
        {
            var known = await store.RegisterAsync(Device("old-device"), _now, CancellationToken.None);
            // The old device must get its former id and not count as new. Had the upgrade lost or
            // renumbered its row, one half of this pair would differ.
            Assert.Equal((before.Single(pair => pair.Value == "old-device").Key, false), (known.PlayerId, known.IsNew));
            var newcomer = await store.RegisterAsync(Device("new-device"), _now, CancellationToken.None);
            Assert.DoesNotContain(newcomer.PlayerId, before.Keys);
        }

        var versions = new List<int>();
        await where.QueryAsync($"SELECT version FROM {SchemaMigrations.VersionTable} ORDER BY version;", reader => versions.Add(reader.GetInt32(0)));
        Assert.Equal(steps.Select(step => step.Version), versions);
    }

    /// <summary>
    /// Registrations built here differ only in their device id, so differing answers can't come
    /// from the other fields.
    /// </summary>
    internal static DeviceRegistration Device(string id) => new(id, 0, 3, 1, "English", "Desktop PC", "Linux 6.1", 1.1f, null);
}
