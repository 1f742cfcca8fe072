using System.Text.Json;
using RingMerge.Service.Settings;
using Xunit;

namespace RingMerge.Service.Tests;

public sealed class RemoteSettingsTests
{
    [Fact]
    public async Task A_missing_file_is_created_empty_and_served_as_an_empty_document()
    {
        await using var service = await TestService.StartAsync();

        Assert.True(File.Exists(service.SettingsPath));
        Assert.Equal("{}", await SettingsAsync(service));
    }

    [Fact]
    public async Task An_edit_is_served_by_the_next_request_and_a_bad_one_keeps_the_last_good_document()
    {
        await using var service = await TestService.StartAsync();
        await service.RegisterAsync("device-a");

        Edit(service, 1, """{ "maxBallCountForDefeat": 12, "shopTitle": "Shop" }""");
        var good = await SettingsAsync(service);
        using (var document = JsonDocument.Parse(good))
            Assert.Equal(12, document.RootElement.GetProperty("maxBallCountForDefeat").GetInt32());

        Edit(service, 2, """{ "maxBallCountForDefeat": 13, """);
        Assert.Equal(good, await SettingsAsync(service));
        Assert.Equal(good, await SettingsAsync(service));
        // One line for the bad edit, not one per request.
        Assert.Single(service.Logs.Lines, line => line.Contains("rejected", StringComparison.Ordinal));

        Edit(service, 3, """{ "maxBallCountForDefeat": 14 }""");
        Assert.Contains("14", await SettingsAsync(service), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_broken_file_at_start_serves_an_empty_document_and_says_so()
    {
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-service-").FullName;
        await File.WriteAllTextAsync(Path.Combine(dataDir, ServiceOptions.SettingsFileName), "{ nope");

        await using var service = await TestService.StartAsync(dataDir);

        Assert.Equal("{}", await SettingsAsync(service));
        Assert.Contains(service.Logs.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal) && line.Contains("rejected", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("[1, 2]", false)]
    [InlineData("\"text\"", false)]
    [InlineData("{ \"a\": 1, \"a\": 2 }", false)]
    [InlineData("{ \"\": 1 }", false)]
    [InlineData("{ \"a\": 1 } trailing", false)]
    [InlineData("{ \"a\": [1, \"x\"], \"b\": { \"c\": true }, \"t\": \"Grüße \\\"quoted\\\"\" }", true)]
    public void Only_a_json_object_with_distinct_named_members_is_accepted(string text, bool accepted)
    {
        var problem = RemoteSettingsDocument.Validate(text, out var compact);

        Assert.Equal(accepted, problem is null);
        if (accepted)
            Assert.Equal("""{"a":[1,"x"],"b":{"c":true},"t":"Grüße \"quoted\""}""", compact);
    }

    private static async Task<string> SettingsAsync(TestService service)
    {
        var reply = await service.RegisterAsync("device-a");
        return reply.GetProperty("settings").GetString()!;
    }

    // Each edit gets its own write time so the test does not depend on the file system's clock resolution.
    private static void Edit(TestService service, int step, string text)
    {
        File.WriteAllText(service.SettingsPath, text);
        File.SetLastWriteTimeUtc(service.SettingsPath, new DateTime(2030, 1, 1, 0, 0, step, DateTimeKind.Utc));
    }
}
