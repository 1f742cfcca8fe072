/*
 * Feeds FromEnvironment a dictionary in place of the real environment, one row of Secrets at a
 * time, and checks both the secret chosen and the lines sent to the platform log.
 */
using RingMerge.Desktop;
using Xunit;

namespace RingMerge.EndToEnd.Tests;

public sealed class DesktopServiceSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per row, so no row sees another's secret file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ringmerge-secret-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string?, string?, string?, string> Secrets => new()
    {
        // The file's text (null: no file named), the variable, and the secret used.
        { null, null, null, DesktopServiceSettings.DefaultSecretKey },
        { null, "from-variable", null, "from-variable" },
        { "from-file\n", null, null, "from-file" },
        { "  from-file \r\n", "from-variable", null, "from-file" },
        { "", "from-variable", "empty", "from-variable" },
        { null, "from-variable", "missing", "from-variable" },
    };

    [Theory]
    [MemberData(nameof(Secrets))]
    public void The_secret_comes_from_its_file_first_then_its_variable_then_the_default(string? fileText, string? variable, string? fault, string expected)
    {
        var path = Path.Combine(_folder, "secret");
        if (fileText is not null) File.WriteAllText(path, fileText);
        // The path is named when a file was written, even an empty one, and also for "missing",
        // where nothing exists at it.
        var environment = new Dictionary<string, string?>
        {
            [DesktopServiceSettings.SecretKeyVariable] = variable,
            [DesktopServiceSettings.SecretKeyFileVariable] = fileText is not null || fault == "missing" ? path : null,
        };
        var errors = new List<string>();
        Engine.Diagnostics.PlatformLog.SetSink((_, line) => errors.Add(line));

        var settings = DesktopServiceSettings.FromEnvironment(name => environment.GetValueOrDefault(name));

        // Cleared before the assertions, so a failed one cannot leave the sink attached.
        Engine.Diagnostics.PlatformLog.SetSink(null);
        Assert.Equal(expected, settings.SecretKey);
        // With a fault, one line must name the file without showing the secret used instead, here
        // "from-variable".
        if (fault is null) Assert.Empty(errors);
        else Assert.Contains(errors, l => l.Contains(path, StringComparison.Ordinal) && !l.Contains(expected, StringComparison.Ordinal));
    }
}
