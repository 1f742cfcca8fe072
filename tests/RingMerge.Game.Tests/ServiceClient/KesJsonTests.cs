/*
 * Checks how KesJson turns text into a graph of maps, lists and plain values and back, and how
 * KesValueConverter turns such loose values into typed ones. Reading is tested by sample texts,
 * writing by reading a text, changing the graph and writing it again, and conversion by a table of
 * cases. The last test runs reading, writing and converting under a locale with a decimal comma,
 * so it swaps the current culture and has to put it back.
 */
using System.Globalization;
using RingMerge.Game.ServiceClient.Json;

namespace RingMerge.Game.Tests.ServiceClient;

public sealed class KesJsonTests
{
    [Fact]
    public void An_object_reads_into_maps_lists_longs_doubles_texts_bools_and_nulls()
    {
        // 9223372036854775808 is one more than long.MaxValue, so it has to come back as a double.
        // 2.0 and 1e2 are whole numbers, but their fraction or exponent makes them doubles too,
        // while a plain 1 is a long.
        const string text = """
            {"i":1,"neg":-3,"big":9223372036854775808,"d":2.0,"e":1e2,"s":"t\u00e9","b":false,"n":null,
             "l":[1,"x",null,[true]],"o":{"k":-2},"dup":1,"dup":2}
            """;

        var map = KesJson.ReadObject(text);

        Assert.NotNull(map);
        Assert.Equal(1L, Assert.IsType<long>(map["i"]));
        Assert.Equal(-3L, map["neg"]);
        Assert.Equal(9223372036854775808d, Assert.IsType<double>(map["big"]));
        Assert.Equal(2.0, Assert.IsType<double>(map["d"]));
        Assert.Equal(100.0, Assert.IsType<double>(map["e"]));
        Assert.Equal("té", map["s"]);
        Assert.Equal(false, map["b"]);
        // A JSON null keeps its key in the map, which lets a caller tell it from a member that is
        // absent.
        Assert.True(map.ContainsKey("n"));
        Assert.Null(map["n"]);
        var list = Assert.IsType<List<object?>>(map["l"]);
        Assert.Equal(new object?[] { 1L, "x", null }, list.Take(3));
        Assert.Equal(new object?[] { true }, Assert.IsType<List<object?>>(list[3]));
        Assert.Equal(-2L, Assert.IsType<Dictionary<string, object?>>(map["o"])["k"]);
        // A repeated name is not an error: the later value replaces the earlier one.
        Assert.Equal(2L, map["dup"]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("garbage")]
    [InlineData("{")]
    [InlineData("{\"a\":}")]
    [InlineData("[1,]")]
    [InlineData("{} {}")]
    [InlineData("{'a':1}")]
    [InlineData("\"\\ud800\"")]
    [InlineData("NaN")]
    public void A_text_that_is_not_one_JSON_value_is_unreadable_without_throwing(string? text)
    {
        Assert.False(KesJson.TryRead(text, out var value));
        Assert.Null(value);
        Assert.Null(KesJson.ReadObject(text));
    }

    [Fact]
    public void Nesting_past_the_parser_depth_is_unreadable_and_a_JSON_null_is_readable()
    {
        // The brackets balance, so the text is well formed and nothing but its 200 levels can make
        // it unreadable.
        var deep = new string('[', 200) + new string(']', 200);

        Assert.False(KesJson.TryRead(deep, out _));
        // A null value comes with both outcomes, so a caller has to go by the returned bool to
        // tell a read null from a failure.
        Assert.True(KesJson.TryRead(" null ", out var value));
        Assert.Null(value);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("5")]
    [InlineData("\"{}\"")]
    [InlineData("null")]
    public void Only_an_object_reads_as_an_object(string text)
    {
        // This shows the text is valid JSON, so the null below comes from the kind of value and
        // not from a failed parse.
        Assert.True(KesJson.TryRead(text, out _));
        Assert.Null(KesJson.ReadObject(text));
    }

    [Fact]
    public void Writing_a_read_graph_gives_back_equivalent_JSON_and_drops_non_finite_numbers()
    {
        // The text is already in the form the writer gives, with no spaces, "<" and "é" unescaped
        // and the exponent as E+20, so the result can be compared character by character.
        const string text = """{"a":[1,2.5,"x<y",true,null],"b":{"c":-1E+20},"d":"é"}""";
        var graph = KesJson.ReadObject(text)!;
        // JSON has no form for NaN. The key survives and its value is written as null.
        graph["nan"] = double.NaN;

        Assert.Equal("""{"a":[1,2.5,"x<y",true,null],"b":{"c":-1E+20},"d":"é","nan":null}""", KesJson.Write(graph));
    }

    /// <summary>
    /// A row holds the value, the target type and the expected result, where null means the
    /// conversion is refused. 3,000,000,000 is refused as an int because it is over 2,147,483,647,
    /// and 2.5 because it would lose its half, while 2.0 passes as 2.
    /// </summary>
    public static TheoryData<object?, Type, object?> Conversions() => new()
    {
        { 5L, typeof(int), 5 },
        { 3_000_000_000L, typeof(int), null },
        { -1L, typeof(uint), null },
        { 2L, typeof(float), 2f },
        { 2L, typeof(double), 2.0 },
        { 2L, typeof(string), "2" },
        { 1.5, typeof(string), "1.5" },
        { true, typeof(string), "True" },
        { 2.0, typeof(int), 2 },
        { 2.5, typeof(int), null },
        { 1e300, typeof(float), null },
        { double.NaN, typeof(double), null },
        { double.PositiveInfinity, typeof(float), null },
        { 0.25, typeof(decimal), 0.25m },
        { "7", typeof(int), 7 },
        { " -7 ", typeof(long), -7L },
        { "1.5", typeof(int), null },
        { "1.5", typeof(float), 1.5f },
        { "1e3", typeof(double), 1000.0 },
        { "1,5", typeof(float), null },
        { "x", typeof(int), null },
        { "TRUE", typeof(bool), true },
        { 1L, typeof(bool), null },
        { true, typeof(int), null },
        { null, typeof(string), null },
        { new List<object?> { 1L }, typeof(string), null },
        { "abc", typeof(object), "abc" },
        { 4L, typeof(int?), 4 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Values_convert_by_their_meaning_and_refuse_what_would_change_it(object? value, Type target, object? expected)
    {
        var converted = KesValueConverter.TryConvert(value, target, out var result);

        // Since null stands for a refusal, a refused conversion must also leave its result null,
        // which the next check confirms.
        Assert.Equal(expected is not null, converted);
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Reading_writing_and_converting_ignore_a_comma_decimal_locale()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // Makes sure the locale really has a decimal comma; with a point, the checks below
            // would pass without proving anything.
            Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);

            var map = KesJson.ReadObject("""{"d":1.5,"l":[0.25]}""")!;

            Assert.Equal(1.5, map["d"]);
            Assert.Equal("""{"d":1.5,"l":[0.25]}""", KesJson.Write(map));
            Assert.Equal("1.5", KesValueConverter.ToText(map["d"]));
            Assert.True(KesValueConverter.TryConvert<float>("2.5", out var parsed));
            Assert.Equal(2.5f, parsed);
            // Invariant parsing that allows group separators would take "2,5" as 25, so the text
            // has to be refused, not misread.
            Assert.False(KesValueConverter.TryConvert<float>("2,5", out _));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
