/*
 * Checks how the display font is picked from fc-match answers and which characters are loaded from
 * it. The lookup takes the fc-match call as a delegate, so a local function can play a machine
 * with any set of fonts, and the outcome doesn't depend on the fonts of the machine running the
 * tests. The parsing of a single answer and the codepoint list are tested on their own.
 */
using RingMerge.Engine.Raylib;
using Xunit;

namespace RingMerge.EndToEnd.Tests;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ringmerge-fonts-").FullName;

    // fc-match never says "not found": a missing family is answered with whatever is closest.
    [Theory]
    [InlineData("Quicksand Comfortaa DejaVu", "Quicksand-Bold.ttf")]
    [InlineData("Comfortaa DejaVu", "Comfortaa-Bold.ttf")]
    [InlineData("DejaVu", "DejaVuSans-Bold.ttf")]
    [InlineData("", null)]
    public void Picks_the_first_preferred_family_that_is_really_installed(string installed, string? expectedFile)
    {
        var files = new Dictionary<string, string>
        {
            ["Quicksand"] = Touch("Quicksand-Bold.ttf"),
            ["Comfortaa"] = Touch("Comfortaa-Bold.ttf"),
            ["DejaVu Sans"] = Touch("DejaVuSans-Bold.ttf"),
        };
        string? FcMatch(string pattern)
        {
            // The family is the text before the first colon, and its first word alone decides
            // whether it is installed, so "DejaVu Sans" is found in the list "DejaVu".
            var family = pattern.Split(':')[0];
            if (installed.Contains(family.Split(' ')[0], StringComparison.Ordinal)) return $"{family}|{files[family]}";
            // With only DejaVu installed, a question about Quicksand is answered with the DejaVu
            // Sans file, so the lookup has to compare families before it takes a path.
            return installed.Length == 0 ? null : $"DejaVu Sans|{files["DejaVu Sans"]}";
        }

        var found = FontLocator.FindDisplayFont(FcMatch);

        Assert.Equal(expectedFile is null ? null : Path.Combine(_folder, expectedFile), found);
    }

    /// <summary>
    /// The family part may list several names separated by commas, and one must equal the asked
    /// family whole, ignoring case: "Quicksand Light" is refused.
    /// </summary>
    [Theory]
    [InlineData("Quicksand,Quicksand Bold|/f/Quicksand.otf", "/f/Quicksand.otf")]
    [InlineData("quicksand|/f/q.TTF", "/f/q.TTF")]
    [InlineData("Quicksand Light|/f/q.ttf", null)]
    [InlineData("Quicksand|/f/q.pcf.gz", null)] // a bitmap font the loader cannot read
    [InlineData("/f/q.ttf", null)]
    [InlineData("", null)]
    public void Reads_the_file_only_from_an_answer_of_the_asked_family(string answer, string? file) =>
        Assert.Equal(file, FontLocator.FileOfFamily(answer, "Quicksand"));

    [Fact]
    public void Glyphs_cover_ascii_latin1_and_common_punctuation_without_control_characters()
    {
        var codepoints = FontLocator.Codepoints();
        // Space to tilde is 32 to 126, 95 values; 160 to 255 is 96 more. The control codes 127 to
        // 159 lie between them, and the last two asserts try both ends of that gap.
        Assert.All(Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)), c => Assert.Contains(c, codepoints));
        Assert.Contains('é', codepoints.Select(c => (char)c));
        Assert.Contains('…', codepoints.Select(c => (char)c));
        Assert.Equal(codepoints.Length, codepoints.Distinct().Count());
        Assert.DoesNotContain(127, codepoints);
        Assert.DoesNotContain(159, codepoints);
    }

    private string Touch(string name)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, []);
        return path;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
