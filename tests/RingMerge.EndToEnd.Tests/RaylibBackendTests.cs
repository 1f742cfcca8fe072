/*
 * Tests the parts of the Raylib window backend that are plain calculation: fitting the reference
 * space into a window, choosing circle detail and corner roundness, frame time statistics, cached
 * UTF-8 text with its line splitting, and the key table. Each test calls its helper directly and
 * shares nothing with the others but the reference size and a comparer that lets vectors differ by
 * a given distance.
 */
using System.Numerics;
using System.Text;
using RingMerge.Engine.Input;
using RingMerge.Engine.Raylib;
using Xunit;

namespace RingMerge.EndToEnd.Tests;

/// <summary>The window backend's arithmetic and bookkeeping, which need no window.</summary>
public sealed class RaylibBackendTests
{
    private static readonly Vector2 Reference = new(1080, 1920);

    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]       // same shape: no bars
    [InlineData(900, 700, 700f / 1920, 253.125f, 0f)] // wide: bars left and right
    [InlineData(1080, 2400, 1f, 0f, 240f)]     // tall: bars above and below
    public void Letterbox_scales_uniformly_and_centres(float width, float height, float scale, float offsetX, float offsetY)
    {
        // The smaller of the two ratios wins. For 900 by 700 that is 700 / 1920, about 0.3646,
        // which makes the picture 393.75 wide and leaves (900 - 393.75) / 2 = 253.125 on each
        // side.
        var box = Letterbox.Fit(new Vector2(width, height), Reference);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.Offset.X, 2);
        Assert.Equal(offsetY, box.Offset.Y, 2);
        // The corners of the reference space land on the viewport's edges, and back again.
        var (x, y, w, h) = box.Viewport;
        Assert.Equal(new Vector2(x, y), box.ToWindow(Vector2.Zero), new Vector2Tolerance(1f));
        Assert.Equal(new Vector2(x + w, y + h), box.ToWindow(Reference), new Vector2Tolerance(1f));
        var point = new Vector2(123.5f, 1777f);
        Assert.Equal(point, box.ToReference(box.ToWindow(point)), new Vector2Tolerance(0.01f));
    }

    [Fact]
    public void Letterbox_of_a_minimised_window_stays_finite()
    {
        // A window of size zero would give a scale of zero, and mapping back divides by the scale,
        // so without a guard the point would be infinite or not a number.
        var box = Letterbox.Fit(Vector2.Zero, Reference);
        var point = box.ToReference(new Vector2(10, 10));
        Assert.True(float.IsFinite(point.X) && float.IsFinite(point.Y));
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(30f)]
    [InlineData(300f)]
    [InlineData(1500f)]
    public void Circles_are_cut_finely_enough_for_their_size_on_screen(float screenRadius)
    {
        var segments = ShapeDetail.CircleSegments(screenRadius);
        // The widest gap between the true arc and a straight edge is r * (1 - cos(pi / n)). A
        // radius of 300 cut into 64 segments strays about 0.36 pixels.
        var bulge = screenRadius * (1 - MathF.Cos(MathF.PI / segments));

        Assert.InRange(segments, ShapeDetail.MinCircleSegments, ShapeDetail.MaxCircleSegments);
        // At the segment cap the error may exceed the limit, so it is checked only below the cap.
        if (segments < ShapeDetail.MaxCircleSegments) Assert.True(bulge <= ShapeDetail.MaxArcError + 1e-4f, $"{segments} segments stray {bulge} px");
        Assert.True(ShapeDetail.CircleSegments(screenRadius * 2) >= segments);
    }

    /// <summary>
    /// Roundness is the corner's diameter over the shorter side: 2 * 48 / 180 = 0.533. A radius of
    /// 200 would give 2.2 and is held at 1, and a side of zero gives 0 instead of a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(48f, 900f, 180f, 96f / 180f)]
    [InlineData(200f, 900f, 180f, 1f)] // more than half the short side: fully round ends
    [InlineData(0f, 900f, 180f, 0f)]
    [InlineData(10f, 0f, 180f, 0f)]
    public void Corner_radius_in_pixels_becomes_raylib_roundness(float radius, float width, float height, float roundness) =>
        Assert.Equal(roundness, ShapeDetail.Roundness(radius, width, height), 5);

    [Fact]
    public void Frame_times_report_nearest_rank_percentiles_and_keep_only_the_latest()
    {
        var times = new FrameTimes(capacity: 100);
        // If even one of these one-second frames were kept, the maximum below would read 1000 ms
        // instead of 100.
        for (var i = 0; i < 50; i++) times.Record(1.0); // pushed out by the next hundred
        for (var ms = 1; ms <= 100; ms++) times.Record(ms / 1000.0);

        var summary = times.Summarize();

        Assert.Equal(100, summary.Frames);
        // Nearest rank picks a recorded value and doesn't interpolate: of 1 to 100 ms, the 50th is
        // 50.
        Assert.Equal((50.0, 90.0, 99.0, 100.0), (summary.P50Ms, summary.P90Ms, summary.P99Ms, summary.MaxMs));
        // The times add up to 5050 ms, so the average is 100 frames over 5.05 s, about 19.8, and
        // not the mean of the single frame rates.
        Assert.Equal(100 / 5.05, summary.AverageFps, 6);
        Assert.Equal(default, new FrameTimes().Summarize());
    }

    [Fact]
    public void Text_cache_gives_terminated_utf8_by_value_and_stays_bounded()
    {
        var cache = new Utf8TextCache(capacity: 4);
        var first = cache.Get("Ñé");

        Assert.Equal([.. Encoding.UTF8.GetBytes("Ñé"), 0], first);
        // The second string is a new object with the same characters, so getting the same array
        // back shows that the cache looks up by content.
        Assert.Same(first, cache.Get(new string(['Ñ', 'é'])));
        for (var i = 0; i < 10; i++) cache.Get($"label {i}");
        Assert.InRange(cache.Count, 1, 4);
    }

    [Theory]
    [InlineData("Two pairs\nscore double", new[] { "Two pairs", "score double" })]
    [InlineData("One line", new[] { "One line" })]
    [InlineData("Ñé\n\nend\n", new[] { "Ñé", "", "end", "" })]
    public void A_text_splits_into_its_lines_in_place(string text, string[] lines)
    {
        var bytes = new Utf8TextCache().Get(text);
        var found = new List<string>();
        // Each end is a newline or the closing zero byte. In "Ñé\n\nend\n" the ends are bytes 4,
        // 5, 9 and 10; the last line starts on the zero itself and so is empty.
        for (var start = 0; ; )
        {
            var end = Utf8Lines.EndOfLine(bytes, start);
            found.Add(Encoding.UTF8.GetString(bytes, start, end - start));
            if (bytes[end] == 0) break;
            start = end + 1;
        }
        Assert.Equal(lines, found);
    }

    [Fact]
    public void Every_game_key_has_its_own_raylib_key()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Key).ToList();
        var expected = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();

        // Comparing sorted lists catches a key that is missing as well as one mapped twice.
        Assert.Equal(expected.Order(), mapped.Order());
        Assert.Equal(KeyMap.Pairs.Count, KeyMap.Pairs.Select(p => p.Raylib).Distinct().Count());
        // The checks above would still pass with two Raylib keys swapped, so a few pairs are named
        // outright.
        Assert.Contains((Key.Digit7, Raylib_cs.KeyboardKey.Seven), KeyMap.Pairs);
        Assert.Contains((Key.F12, Raylib_cs.KeyboardKey.F12), KeyMap.Pairs);
        Assert.Contains((Key.Z, Raylib_cs.KeyboardKey.Z), KeyMap.Pairs);
    }

    private sealed class Vector2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearness allows no finer one
        /// than a constant.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
