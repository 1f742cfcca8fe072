/*
 * Holds SecretKeyFile.Read to dropping the line end but keeping inner spaces, and to refusing a
 * file that gives no secret, using real files in a temporary folder.
 */
using Xunit;

namespace RingMerge.Service.Tests;

public sealed class SecretKeyFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own folder and Dispose
    /// removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ringmerge-secret-").FullName;

    [Theory]
    [InlineData("s3cret-key\n", "s3cret-key")]
    [InlineData("s3cret-key\r\n", "s3cret-key")]
    [InlineData("with inner space", "with inner space")]
    public void The_secret_is_the_files_text_without_its_line_end(string text, string secret)
    {
        var path = Path.Combine(_folder, "secret");
        File.WriteAllText(path, text);

        Assert.Equal(secret, SecretKeyFile.Read(path));
    }

    [Fact]
    public void An_empty_or_missing_file_is_refused_by_name_without_its_text()
    {
        var empty = Path.Combine(_folder, "empty");
        // Only a line end, so nothing is left once it is dropped.
        File.WriteAllText(empty, "\n");

        Assert.Contains(empty, Assert.Throws<InvalidOperationException>(() => SecretKeyFile.Read(empty)).Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => SecretKeyFile.Read(Path.Combine(_folder, "missing")));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
