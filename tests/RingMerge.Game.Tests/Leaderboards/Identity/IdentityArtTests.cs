/*
 * Checks the drawn player icons and country flags without a screen. Pictures are drawn into a
 * RecordingRenderer, and the recorded calls are compared as text to tell pictures apart, or
 * measured to see that they stay inside their square. Flag lookup is checked by object identity
 * together with the log lines it causes, which the constructor routes into _lines.
 */
using System.Numerics;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Rendering;
using RingMerge.Game.Leaderboards.Identity;

namespace RingMerge.Game.Tests.Leaderboards.Identity;

public sealed class IdentityArtTests : IDisposable
{
    private readonly List<(LogSeverity Severity, string Line)> _lines = [];

    /// <summary>
    /// xUnit builds a new instance for each test case, so the list starts empty and holds only the
    /// lines of the running case.
    /// </summary>
    public IdentityArtTests() => PlatformLog.SetSink((severity, line) => _lines.Add((severity, line)));

    /// <summary>
    /// The sink is static and outlives the instance. Left in place, it would keep adding later log
    /// lines to a finished test's list.
    /// </summary>
    public void Dispose() => PlatformLog.SetSink(null);

    [Fact]
    public void The_icon_set_holds_twelve_icons_that_all_look_different()
    {
        var icons = IdentityArt.CreatePlayerIcons();

        Assert.Equal(12, icons.Count);
        // Comparing the recorded shapes catches two separate icon objects that draw the same
        // picture, which comparing references would miss.
        Assert.Equal(12, icons.Icons.Select(Drawing).Distinct().Count());
    }

    [Fact]
    public void Every_listed_country_has_its_own_flag_and_others_get_the_default()
    {
        var flags = IdentityArt.CreateCountryFlags();
        var fallback = flags.GetFlag("ZZ");

        var drawings = IdentityArt.FlagCountries.Select(code => flags.GetFlag(code)).Select(Drawing).ToList();
        Assert.Equal(16, IdentityArt.FlagCountries.Count);
        Assert.Equal(16, drawings.Distinct().Count());
        Assert.DoesNotContain(Drawing(fallback), drawings);
        // The lookup of the unlisted code "ZZ" has run by now, so this also shows that an unknown
        // code falls back without an error.
        Assert.Empty(_lines);
    }

    [Theory]
    [InlineData("TR", "tr", false)]
    [InlineData("Jp", "JP", false)]
    [InlineData("NaN", "ZZ", false)]
    [InlineData("", "NaN", true)]
    [InlineData(null, "NaN", true)]
    public void A_flag_is_looked_up_by_its_lower_case_code(string? code, string sameFlagAs, bool logsError)
    {
        var flags = IdentityArt.CreateCountryFlags();
        // Fetched before the lookup under test. Neither "ZZ" nor "NaN" logs anything, so a line
        // found below comes from the tested code alone.
        var expected = flags.GetFlag(sameFlagAs);

        Assert.Same(expected, flags.GetFlag(code));
        Assert.Equal(logsError ? [(LogSeverity.Error, "Country Code is NULL or EMPTY!!!")] : [], _lines);
    }

    [Fact]
    public void A_map_with_the_key_nan_gives_its_flag_for_a_missing_code()
    {
        var globe = IdentityArt.CreateCountryFlags().GetFlag("NaN");
        var own = IdentityArt.CreatePlayerIcons().Item(0);
        // Codes are lowered before the lookup, so map keys must be lower case: "nan" is found for
        // a missing code, while the key "US" is not reached even by "us" and the default comes
        // back.
        var flags = new CountryFlagsContainer(globe, new Dictionary<string, IBadgeImage> { ["nan"] = own, ["US"] = own });

        Assert.Same(own, flags.GetFlag(""));
        Assert.Same(globe, flags.GetFlag("us"));
        Assert.Same(globe, new CountryFlagsContainer(globe, null).GetFlag("US"));
    }

    [Fact]
    public void Every_picture_stays_inside_its_square_without_clipping()
    {
        var flags = IdentityArt.CreateCountryFlags();
        var pictures = IdentityArt.CreatePlayerIcons().Icons
            .Concat(IdentityArt.FlagCountries.Select(code => flags.GetFlag(code)))
            .Append(flags.GetFlag("NaN"));
        // X and Y differ so that a picture mixing up the axes falls outside its square, which here
        // spans 252 to 348 across and 352 to 448 down.
        var center = new Vector2(300, 400);
        const float size = 96;

        foreach (var picture in pictures)
        {
            var renderer = new RecordingRenderer();
            renderer.Clear(Color.Black);
            picture.Draw(renderer, center, size);
            // The first recorded call is the Clear above, which is not part of the picture.
            foreach (var call in renderer.Calls.Skip(1))
            {
                // A clip could hide shapes that run over the edge, so it is ruled out before the
                // bounds are measured.
                Assert.NotEqual(DrawKind.PushClip, call.Kind);
                var (min, max) = Bounds(call);
                // Half a pixel of overshoot is allowed on each side.
                Assert.True(min.X >= center.X - size / 2 - 0.5f && min.Y >= center.Y - size / 2 - 0.5f, $"{picture.GetType().Name}: {call}");
                Assert.True(max.X <= center.X + size / 2 + 0.5f && max.Y <= center.Y + size / 2 + 0.5f, $"{picture.GetType().Name}: {call}");
            }
        }
    }

    /// <summary>The shapes a picture draws at a fixed place and size, as one comparable text.</summary>
    private static string Drawing(IBadgeImage picture)
    {
        var renderer = new RecordingRenderer();
        renderer.Clear(Color.Black);
        picture.Draw(renderer, new Vector2(100, 100), 80);
        return string.Join(";", renderer.Calls);
    }

    /// <summary>
    /// A line keeps its end as an offset in Size, which may be negative, so both ends are sorted
    /// with Min and Max before half the thickness is added. From (10,20) with Size (-4,6) and
    /// thickness 2, the box is (5,19) to (11,27). Kinds not named here are taken as boxes with
    /// Position at the top left.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(DrawCall call) => call.Kind switch
    {
        DrawKind.Circle or DrawKind.CircleGradient or DrawKind.Ring => (call.Position - new Vector2(call.Radius), call.Position + new Vector2(call.Radius)),
        DrawKind.Line => (Vector2.Min(call.Position, call.Position + call.Size) - new Vector2(call.Thickness / 2),
            Vector2.Max(call.Position, call.Position + call.Size) + new Vector2(call.Thickness / 2)),
        _ => (call.Position, call.Position + call.Size),
    };
}
