/*
 * Checks how the service reads its settings file and what it hands to clients when that file is
 * missing, edited or unusable. Most tests start a TestService, change the file through Edit or a
 * spoil action, and read the served document through SettingsAsync, which registers a device.
 * Together they fix the order of fallbacks: the current file, the last good document, the game's
 * defaults and, where there is none of these, a reply without settings. Two theories call
 * RemoteSettingsDocument.Validate directly to pin down which texts and value types it accepts.
 */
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

        // No wait follows the edit, so the very next registration has to notice the changed file.
        Edit(service, 1, """{ "maxBallCountForDefeat": 12, "shopTitle": "Shop" }""");
        var good = await SettingsAsync(service);
        using (var document = JsonDocument.Parse(good))
            Assert.Equal(12, document.RootElement.GetProperty("maxBallCountForDefeat").GetInt32());

        // The text breaks off after a comma, as a half-saved file might.
        Edit(service, 2, """{ "maxBallCountForDefeat": 13, """);
        // The second request finds the same bad file again, which is what makes the check for a
        // single log line below meaningful.
        Assert.Equal(good, await SettingsAsync(service));
        Assert.Equal(good, await SettingsAsync(service));
        // One line for the bad edit, not one per request.
        Assert.Single(service.Logs.Lines, line => line.Contains("rejected", StringComparison.Ordinal));

        // A rejected edit must not stop the service from looking at later ones.
        Edit(service, 3, """{ "maxBallCountForDefeat": 14 }""");
        Assert.Contains("14", await SettingsAsync(service), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_broken_file_at_start_with_nothing_better_leaves_the_settings_out_and_says_so()
    {
        // The folder is made by the test because the broken file has to be in place before the
        // service starts. No defaults are passed and no earlier run left a copy, so there is
        // nothing to fall back on.
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-service-").FullName;
        try
        {
            await File.WriteAllTextAsync(Path.Combine(dataDir, ServiceOptions.SettingsFileName), "{ nope");

            await using var service = await TestService.StartAsync(dataDir);

            // An empty document would be stored by clients over the good copy they have.
            var reply = await service.RegisterAsync("device-a");
            Assert.True(reply.TryGetProperty("playerId", out _));
            // The member must be absent altogether, while the registration itself still succeeds.
            Assert.False(reply.TryGetProperty("settings", out _));
            Assert.Contains(service.Logs.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal) && line.Contains("rejected", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Validate returns null for an accepted text and a description of the problem otherwise. The
    /// accepted row also pins the compact form: spaces between tokens go, while member order, the
    /// letters ü and ß and the escaped quotes stay.
    /// </summary>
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

    /// <summary>
    /// The type of each default decides what an edit may hold under that key: int, float, bool and
    /// string are each covered here and tried out in the theory on value types.
    /// </summary>
    private static readonly SettingsDefaults Defaults = SettingsDefaults.From(new Dictionary<string, object>
    {
        ["maxBallCountForDefeat"] = 20,
        ["interstitialAfterMergeCooldown"] = 100f,
        ["shopEnabled"] = true,
        ["hardLevels"] = "7,8",
    });

    /// <summary>
    /// Each action puts something unusable at the path and expects nothing to be there yet. The
    /// pipe matters because opening one for reading normally blocks until a writer comes, so a
    /// careless read would hang the start. The last row is valid JSON and fails only against the
    /// int default.
    /// </summary>
    public static TheoryData<string, Action<string>> UnusablePaths() => new()
    {
        { "a folder", path => Directory.CreateDirectory(path) },
        { "a pipe", path => MakeFifo(path) },
        { "a link to nothing", path => File.CreateSymbolicLink(path, path + ".gone") },
        { "an empty file", path => File.WriteAllText(path, "") },
        { "broken text", path => File.WriteAllText(path, "{ \"maxBallCountForDefeat\": ") },
        { "a mistyped value", path => File.WriteAllText(path, """{ "maxBallCountForDefeat": 12.5 }""") },
    };

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public async Task An_unusable_settings_path_at_start_is_named_and_the_last_good_document_of_the_run_before_is_served(
        string what, Action<string> spoil)
    {
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-service-").FullName;
        try
        {
            string good;
            // The first run serves a good edit and is disposed before the file is spoiled, so the
            // second run can get that document only from what the first left behind.
            await using (var first = await StartWithDefaultsAsync(dataDir))
            {
                Edit(first, 1, """{ "maxBallCountForDefeat": 12, "shopTitle": "Shop" }""");
                good = await SettingsAsync(first);
            }
            // The good file has to go first, since a folder, pipe or link cannot be created where
            // a file already exists.
            File.Delete(Path.Combine(dataDir, ServiceOptions.SettingsFileName));
            spoil(Path.Combine(dataDir, ServiceOptions.SettingsFileName));

            await using var second = await StartWithDefaultsAsync(dataDir);

            Assert.Equal(good, await SettingsAsync(second));
            // The warning must give the full path, so an operator can find the file. The row's
            // name serves as the failure message.
            Assert.True(second.Logs.Lines.Any(line => line.StartsWith("Warning", StringComparison.Ordinal)
                && line.Contains(second.SettingsPath, StringComparison.Ordinal)), what);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public async Task Without_a_kept_copy_an_unusable_settings_path_serves_the_games_defaults_never_an_empty_document(
        string what, Action<string> spoil)
    {
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-service-").FullName;
        try
        {
            // The folder holds nothing but the spoiled path, so no last good document exists and
            // the defaults are next in line.
            spoil(Path.Combine(dataDir, ServiceOptions.SettingsFileName));

            await using var service = await StartWithDefaultsAsync(dataDir);

            // Assert.True takes a message, which Assert.Equal does not, so a failure tells which
            // kind of path it was.
            Assert.True(Defaults.Document == await SettingsAsync(service), what);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task An_unreadable_kept_copy_is_named_and_the_defaults_serve()
    {
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-service-").FullName;
        try
        {
            var kept = Path.Combine(dataDir, ServiceOptions.LastGoodSettingsFileName);
            // Both better sources are blocked, the kept copy by torn JSON and the settings path by
            // a folder, which leaves only the defaults.
            await File.WriteAllTextAsync(kept, "{ torn");
            Directory.CreateDirectory(Path.Combine(dataDir, ServiceOptions.SettingsFileName));

            await using var service = await StartWithDefaultsAsync(dataDir);

            Assert.Equal(Defaults.Document, await SettingsAsync(service));
            Assert.Contains(service.Logs.Lines, line => line.Contains(kept, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task A_missing_file_is_created_with_the_games_defaults_when_it_knows_them()
    {
        await using var service = await TestService.StartAsync(options => options with { DefaultSettings = Defaults });

        // The file's layout may differ from the compact document, so its text is brought to the
        // same form before the comparison.
        Assert.Equal(Defaults.Document, Compact(await File.ReadAllTextAsync(service.SettingsPath)));
        Assert.Equal(Defaults.Document, await SettingsAsync(service));
    }

    [Fact]
    public async Task A_mistyped_edit_is_refused_and_the_last_good_document_stays()
    {
        await using var service = await TestService.StartAsync(options => options with { DefaultSettings = Defaults });
        Edit(service, 1, """{ "maxBallCountForDefeat": 12 }""");
        var good = await SettingsAsync(service);

        // Valid JSON this time, so only the comparison with the type of the default can reject it.
        Edit(service, 2, """{ "maxBallCountForDefeat": 12.5 }""");

        Assert.Equal(good, await SettingsAsync(service));
        // The log line has to name the key, so that whoever made the edit knows what to correct.
        Assert.Single(service.Logs.Lines, line => line.Contains("rejected", StringComparison.Ordinal)
            && line.Contains("maxBallCountForDefeat", StringComparison.Ordinal));
    }

    /// <summary>
    /// An int key needs a plain integer: 12.0 and 1e1 are refused although their values are whole,
    /// and 3000000000 exceeds the int maximum of 2147483647. A float key also takes 42 or 4.25e1,
    /// but not 1e39, which is beyond the float maximum of about 3.4e38. Quoted numbers and booleans
    /// are refused, and a key without a default may hold any JSON value.
    /// </summary>
    [Theory]
    [InlineData("""{ "maxBallCountForDefeat": 12.5 }""", false)]
    [InlineData("""{ "maxBallCountForDefeat": 12.0 }""", false)]
    [InlineData("""{ "maxBallCountForDefeat": 1e1 }""", false)]
    [InlineData("""{ "maxBallCountForDefeat": 3000000000 }""", false)]
    [InlineData("""{ "maxBallCountForDefeat": "12" }""", false)]
    [InlineData("""{ "maxBallCountForDefeat": null }""", false)]
    [InlineData("""{ "maxBallCountForDefeat": -3 }""", true)]
    [InlineData("""{ "interstitialAfterMergeCooldown": "42.5" }""", false)]
    [InlineData("""{ "interstitialAfterMergeCooldown": 1e39 }""", false)]
    [InlineData("""{ "interstitialAfterMergeCooldown": 42 }""", true)]
    [InlineData("""{ "interstitialAfterMergeCooldown": 4.25e1 }""", true)]
    [InlineData("""{ "shopEnabled": 1 }""", false)]
    [InlineData("""{ "shopEnabled": "true" }""", false)]
    [InlineData("""{ "shopEnabled": false }""", true)]
    [InlineData("""{ "hardLevels": 12 }""", false)]
    [InlineData("""{ "hardLevels": [1, 2] }""", false)]
    [InlineData("""{ "hardLevels": "" }""", true)]
    [InlineData("""{ "aKeyOfTheDesigners": [1, "x", null] }""", true)]
    public void A_value_must_keep_the_type_of_its_keys_default(string text, bool accepted)
    {
        var problem = RemoteSettingsDocument.Validate(text, Defaults, out _);

        // The is test binds tighter than ==, so this compares accepted with whether there was no
        // problem. The problem text is shown on failure.
        Assert.True(accepted == problem is null, problem);
    }

    /// <summary>
    /// Also asserts that the text is valid, so a broken file fails here and not in the caller's
    /// comparison.
    /// </summary>
    private static string Compact(string text)
    {
        Assert.Null(RemoteSettingsDocument.Validate(text, out var compact));
        return compact;
    }

    private static Task<TestService> StartWithDefaultsAsync(string dataDir) =>
        TestService.StartAsync(dataDir, options => options with { DefaultSettings = Defaults });

    private static void MakeFifo(string path)
    {
        // Uses the mkfifo command, so the pipe rows need a system that has it. Waiting for the
        // exit ensures that the pipe exists before the service starts.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    private static async Task<string> SettingsAsync(TestService service)
    {
        var reply = await service.RegisterAsync("device-a");
        // The settings travel as a string that contains JSON, not as a nested object, so callers
        // can compare the exact text. GetProperty throws if the reply has no settings, so this
        // suits only tests that expect some.
        return reply.GetProperty("settings").GetString()!;
    }

    // Each edit gets its own write time so the test does not depend on the file system's clock resolution.
    private static void Edit(TestService service, int step, string text)
    {
        // The text is written first because writing would overwrite the time set below. The step
        // becomes the seconds of that time, so it must lie between 0 and 59 and differ from the
        // step of the edit before.
        File.WriteAllText(service.SettingsPath, text);
        File.SetLastWriteTimeUtc(service.SettingsPath, new DateTime(2030, 1, 1, 0, 0, step, DateTimeKind.Utc));
    }
}
