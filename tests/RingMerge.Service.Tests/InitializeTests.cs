/*
 * Checks what a device gets back when it registers: a player id that stays its own, the server's
 * clock, the settings and an A/B group. A test starts a service through TestService, registers one
 * or more devices and reads the JSON replies. The three theories run once per store kind, the
 * facts start the service without naming one. The restart test creates the store itself, because
 * there the store has to outlive the service.
 */
using System.Text.Json;
using RingMerge.Service.Storage;
using Xunit;

namespace RingMerge.Service.Tests;

public sealed class InitializeTests
{
    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_device_keeps_its_player_id_and_other_devices_get_their_own(ServiceStoreKind kind)
    {
        await using var service = await TestService.StartAsync(kind);

        var first = (await service.RegisterAsync("device-a")).GetProperty("playerId").GetInt64();
        var again = (await service.RegisterAsync("device-a")).GetProperty("playerId").GetInt64();
        var other = (await service.RegisterAsync("device-b")).GetProperty("playerId").GetInt64();

        // Zero would mean that no id was given out, and the equality below would then pass for the
        // wrong reason.
        Assert.NotEqual(0, first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task The_player_id_survives_a_restart_on_the_same_store(ServiceStoreKind kind)
    {
        // The store is declared ahead of both services, so it is disposed last and its data is
        // still there for the second one.
        await using var store = await TestStore.CreateAsync(kind);
        long before;
        // The block disposes the first service before the next one starts, so the id can only come
        // back from the store and not from memory.
        await using (var service = await TestService.StartAsync(store))
            before = (await service.RegisterAsync("device-a")).GetProperty("playerId").GetInt64();

        await using var restarted = await TestService.StartAsync(store);
        var after = (await restarted.RegisterAsync("device-a")).GetProperty("playerId").GetInt64();

        Assert.Equal(before, after);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Devices_without_an_id_are_never_merged_into_one_player(ServiceStoreKind kind)
    {
        await using var service = await TestService.StartAsync(kind);

        // An empty device id matches no earlier player: two such calls give two ids, where the
        // same non-empty id twice would give one.
        var first = (await service.RegisterAsync("")).GetProperty("playerId").GetInt64();
        var second = (await service.RegisterAsync("")).GetProperty("playerId").GetInt64();

        Assert.NotEqual(first, second);
    }

    [Fact]
    public async Task The_reply_carries_the_clock_the_game_settings_and_the_settings_as_json_text()
    {
        await using var service = await TestService.StartAsync(options => options with
        {
            GameSettings = new GameSettingsOptions { MinClientVersion = 1.5f, AppStoreId = "ringmerge-store", LeaderboardEnabled = false },
        });
        // Taken before the call and compared with five seconds of slack either way, which leaves
        // room for a slow run.
        var sentAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var reply = await service.RegisterAsync("device-a");

        var serverTime = reply.GetProperty("serverTime").GetInt64();
        Assert.InRange(serverTime, sentAt - 5_000, sentAt + 5_000);

        // The client reads both nested documents out of string members.
        Assert.Equal(JsonValueKind.String, reply.GetProperty("gameSettings").ValueKind);
        using var game = JsonDocument.Parse(reply.GetProperty("gameSettings").GetString()!);
        Assert.Equal(1.5, game.RootElement.GetProperty("minClientVersion").GetDouble(), 3);
        Assert.Equal("ringmerge-store", game.RootElement.GetProperty("appStoreId").GetString());
        Assert.False(game.RootElement.GetProperty("leaderboardEnabled").GetBoolean());
        // The options above leave this one unset, so its default is what shows here.
        Assert.True(game.RootElement.GetProperty("trackProgress").GetBoolean());

        Assert.Equal(JsonValueKind.String, reply.GetProperty("settings").ValueKind);
        using var settings = JsonDocument.Parse(reply.GetProperty("settings").GetString()!);
        Assert.Equal(JsonValueKind.Object, settings.RootElement.ValueKind);

        // No test is running, so no assignment is made up.
        Assert.False(reply.TryGetProperty("abTestId", out _));
    }

    [Fact]
    public async Task An_ab_test_gives_each_player_one_lasting_group()
    {
        // Three groups are numbered 0 to 2, hence the range checked below.
        await using var service = await TestService.StartAsync(options => options with { AbTestId = 7, AbTestGroupCount = 3 });

        var groups = new HashSet<int>();
        for (var i = 0; i < 30; i++)
        {
            var reply = await service.RegisterAsync($"device-{i}");
            Assert.Equal(7, reply.GetProperty("abTestId").GetInt32());
            var group = reply.GetProperty("abTestGroup").GetInt32();
            Assert.InRange(group, 0, 2);
            groups.Add(group);
            // Registering the same device again must repeat the group, not draw a new one.
            var again = await service.RegisterAsync($"device-{i}");
            Assert.Equal(group, again.GetProperty("abTestGroup").GetInt32());
        }
        // All three groups have to turn up among the 30 players. Putting everybody in group 0
        // would pass the range check and fail here.
        Assert.Equal(3, groups.Count);
    }

    [Fact]
    public async Task A_base_url_ending_in_tracker_reaches_the_same_call()
    {
        await using var service = await TestService.StartAsync();
        var direct = (await service.RegisterAsync("device-a")).GetProperty("playerId").GetInt64();

        // Posts the form by hand, because the path under test has the extra prefix. The device is
        // already known, so an equal id shows that both paths find the same player.
        var (status, body) = await service.PostAsync("/tracker/initialize", new FormUrlEncodedContent(TestService.InitializeForm("device-a")));

        Assert.Equal(200, status);
        Assert.Equal(direct, body.GetProperty("playerId").GetInt64());
    }

    [Fact]
    public async Task Registrations_in_parallel_agree_on_one_player_per_device()
    {
        await using var service = await TestService.StartAsync();

        // WhenAll starts the 40 calls without waiting in between, ten for each of four devices.
        // Its replies keep the order of the calls, so reply 6 belongs to device 6 % 4 = 2.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => service.RegisterAsync($"device-{i % 4}")));

        // Single throws if one device was given two ids; the count of four then shows that no two
        // devices share one.
        var idsByDevice = replies
            .Select((reply, i) => (Device: i % 4, Id: reply.GetProperty("playerId").GetInt64()))
            .GroupBy(pair => pair.Device)
            .Select(group => group.Select(pair => pair.Id).Distinct().Single())
            .ToList();
        Assert.Equal(4, idsByDevice.Distinct().Count());
    }
}
