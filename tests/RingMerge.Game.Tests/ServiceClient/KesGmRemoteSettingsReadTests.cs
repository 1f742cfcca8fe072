/*
 * Checks how typed reads of the remote settings convert a JSON member, and when they give the
 * caller's default instead. A test passes a document to Hold and then reads through Settings; the
 * first test reads with no document held, where reads also log. Defaults are picked to differ from
 * the value an unreadable member gives, so the two outcomes can be told apart. The log is checked
 * as well, because an ordinary miss must stay silent. The last test repeats the number reads under
 * a locale with a decimal comma.
 */
using System.Globalization;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Tests.ServiceClient;

public sealed class KesGmRemoteSettingsReadTests : ServiceClientTest
{
    /// <summary>
    /// The theories below share these members by name, so changing a value here can alter several
    /// tests. Some values sit just outside a type: 3000000000 is above the int maximum of
    /// 2147483647, and 1e300 is beyond the float range.
    /// </summary>
    private const string Document = """
        {"int":7,"neg":-5,"intText":" 42 ","halfText":"1.5","half":1.5,"two":2,"twoPoint":2.0,"huge":3000000000,
         "floatText":"2.25","commaText":"1,5","nanText":"NaN","infText":"Infinity","beyondFloat":1e300,
         "one":1,"trueUpper":"TRUE","falseBlank":" false ","trueBlank":"  true ","yes":"yes","flag":true,
         "text":"hello","empty":"","nothing":null,"object":{"k":1,"l":[true]},
         "mixed":["1",2,"x"],"none":[],"number":3,"floats":[1,2.5,"3",null,"z"],"texts":[1,"a",true,{"o":1}],
         "noneConvert":["a","b"]}
        """;

    [Fact]
    public void Before_any_document_every_read_logs_and_gives_its_default()
    {
        var defaultMap = new Dictionary<string, object?> { ["d"] = 1L };

        Assert.False(Settings.HasKey("int"));
        Assert.Equal(-1, Settings.GetInt("int", -1));
        Assert.Equal(-1f, Settings.GetFloat("int", -1f));
        Assert.True(Settings.GetBool("int", true));
        Assert.Equal("d", Settings.GetString("int", "d"));
        var map = Settings.GetObject("object", defaultMap);
        var list = Settings.GetArray("mixed", new[] { 9 });

        // The default map comes back as an equal copy, so a caller changing the result does not
        // change its own default.
        Assert.NotSame(defaultMap, map);
        Assert.Equal(defaultMap, map);
        Assert.Equal([9], list);
        // Seven reads were made above, HasKey among them, and each logs the same error once.
        Assert.Equal(Enumerable.Repeat(NotReceived, 7), Errors);
    }

    /// <summary>
    /// The default is -1, so 0 can only mean that the member is present but unreadable. Nothing is
    /// rounded: 1.5 gives 0, while 2.0 is whole and gives 2. A null member counts as absent here.
    /// </summary>
    [Theory]
    [InlineData("int", 7)]
    [InlineData("neg", -5)]
    [InlineData("intText", 42)]
    [InlineData("halfText", 0)]
    [InlineData("half", 0)]
    [InlineData("twoPoint", 2)]
    [InlineData("huge", 0)]
    [InlineData("flag", 0)]
    [InlineData("text", 0)]
    [InlineData("absent", -1)]
    [InlineData("nothing", -1)]
    public void GetInt_reads_whole_32_bit_numbers_and_gives_0_for_a_present_unreadable_member(string key, int expected)
    {
        Hold(Document);
        Assert.Equal(expected, Settings.GetInt(key, -1));
        Assert.Empty(Lines);
    }

    /// <summary>
    /// "1,5" must give 0, not 1.5 or 15, since only the point is a decimal separator. NaN, Infinity
    /// and a number too large for a float are refused in the same way.
    /// </summary>
    [Theory]
    [InlineData("two", 2f)]
    [InlineData("half", 1.5f)]
    [InlineData("floatText", 2.25f)]
    [InlineData("commaText", 0f)]
    [InlineData("nanText", 0f)]
    [InlineData("infText", 0f)]
    [InlineData("beyondFloat", 0f)]
    [InlineData("text", 0f)]
    [InlineData("absent", -1f)]
    [InlineData("nothing", -1f)]
    public void GetFloat_reads_finite_invariant_decimals_and_gives_0_for_a_present_unreadable_member(string key, float expected)
    {
        Hold(Document);
        Assert.Equal(expected, Settings.GetFloat(key, -1f));
    }

    /// <summary>
    /// With a default of true, the false from "one" and "yes" shows that a present member which is
    /// neither word reads as false and does not fall back.
    /// </summary>
    [Theory]
    [InlineData("one", false)]
    [InlineData("trueUpper", true)]
    [InlineData("trueBlank", true)]
    [InlineData("falseBlank", false)]
    [InlineData("yes", false)]
    [InlineData("flag", true)]
    [InlineData("absent", true)]
    [InlineData("nothing", true)]
    public void GetBool_reads_true_or_false_in_any_case_and_nothing_else(string key, bool expected)
    {
        Hold(Document);
        Assert.Equal(expected, Settings.GetBool(key, true));
    }

    /// <summary>
    /// A bool comes out as .NET writes it, "True", and an object comes out as compact JSON.
    /// </summary>
    [Theory]
    [InlineData("text", "hello")]
    [InlineData("empty", "")]
    [InlineData("two", "2")]
    [InlineData("half", "1.5")]
    [InlineData("flag", "True")]
    [InlineData("object", """{"k":1,"l":[true]}""")]
    [InlineData("absent", "default")]
    [InlineData("nothing", "default")]
    public void GetString_gives_the_members_text_form(string key, string expected)
    {
        Hold(Document);
        Assert.Equal(expected, Settings.GetString(key, "default"));
    }

    [Fact]
    public void HasKey_sees_members_the_document_holds_even_null_ones()
    {
        Hold(Document);

        Assert.True(Settings.HasKey("int"));
        // A null member counts as held here, although the typed reads give their default for it.
        Assert.True(Settings.HasKey("nothing"));
        Assert.False(Settings.HasKey("absent"));
        Assert.False(Settings.HasKey(""));
    }

    [Fact]
    public void GetObject_gives_the_members_own_map_or_a_fresh_copy_of_the_default()
    {
        Hold(Document);
        var fallback = new Dictionary<string, object?> { ["f"] = true };

        var member = Settings.GetObject("object", fallback);
        var notAMap = Settings.GetObject("int", fallback);
        var absent = Settings.GetObject("absent");

        // A present map is handed out as the held instance, not a copy, so writing to it would
        // show in later reads.
        Assert.Same(member, Settings.GetObject("object"));
        Assert.Equal(1L, member["k"]);
        Assert.NotSame(fallback, notAMap);
        Assert.Equal(fallback, notAMap);
        Assert.Empty(absent);
        Assert.Empty(Lines);
    }

    /// <summary>
    /// Elements convert one by one and failures are dropped: ["1",2,"x"] gives 1 and 2. The object
    /// in "texts" is dropped too, though GetString would render one as JSON.
    /// </summary>
    [Fact]
    public void GetArray_keeps_the_elements_that_convert_and_falls_back_to_a_copy_when_none_do()
    {
        Hold(Document);
        var fallback = new List<int> { 9 };

        Assert.Equal([1, 2], Settings.GetArray("mixed", fallback));
        Assert.Equal([1f, 2.5f, 3f], Settings.GetArray<float>("floats"));
        Assert.Equal(["1", "a", "True"], Settings.GetArray<string>("texts"));
        var empty = Settings.GetArray("none", fallback);
        var noneConvert = Settings.GetArray("noneConvert", fallback);
        var absent = Settings.GetArray("absent", fallback);
        // Checked before the next read, because a member that is not a list is the one case here
        // that logs.
        Assert.Empty(Lines);

        var notAList = Settings.GetArray("number", fallback);

        foreach (var result in new[] { empty, noneConvert, absent, notAList })
        {
            Assert.NotSame(fallback, result);
            Assert.Equal([9], result);
        }
        Assert.Empty(Settings.GetArray<int>("none"));
        Assert.Equal([(LogSeverity.Error, "[KesRemoteSettingsProvider] : Incoming object is NOT list!!!!")], Lines);
    }

    [Fact]
    public void Reads_and_variable_texts_ignore_a_comma_decimal_locale()
    {
        // The culture is put back in the finally block so that a failed assertion cannot leave the
        // comma locale to later code on this thread.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // Makes sure the locale really uses a comma; without that the checks below would prove
            // nothing.
            Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
            Hold("""{"half":1.5,"floatText":"2.25","commaText":"1,5","floats":["0.5",0.75],"big":-1234567}""");

            Assert.Equal(1.5f, Settings.GetFloat("half"));
            Assert.Equal(2.25f, Settings.GetFloat("floatText"));
            Assert.Equal(0f, Settings.GetFloat("commaText"));
            Assert.Equal("1.5", Settings.GetString("half"));
            Assert.Equal([0.5f, 0.75f], Settings.GetArray<float>("floats"));
            Assert.Equal("1.5", new RemoteFloat("half", 0f).ToString());
            Assert.Equal("-1234567", new RemoteInt("big", 0).ToString());
            Assert.Equal("0.1", new RemoteFloat("", 0.1f).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
