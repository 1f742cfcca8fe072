/*
 * Pins down a number type that holds a mantissa and a power of ten: how it normalises, calculates,
 * compares, converts, and turns into JSON or short display text. Sf builds values through the
 * normalising constructor, and AssertValue checks the stored mantissa and power separately, so a
 * result of the right size in the wrong form still fails. Mantissas are compared without
 * tolerance, which makes rounding part of the contract. Further tests cover the caches that reuse
 * display text and independence from the current culture.
 */
using System.Globalization;
using System.Text.Json;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Tests.Gameplay;

public class ScientificFloatTests
{
    private static ScientificFloat Sf(float prefix, int power) => new(prefix, power);

    /// <summary>
    /// Because the parameter is a ScientificFloat, plain ints, longs, floats and doubles passed
    /// here go through the implicit conversions; the plain-number test depends on that.
    /// </summary>
    private static void AssertValue(float prefix, int power, ScientificFloat actual)
    {
        Assert.Equal(prefix, actual.Prefix);
        Assert.Equal(power, actual.Power);
    }

    /// <summary>
    /// Moving the decimal point is paid for in the power: -250 with power 1 shifts two places and
    /// becomes -2.5 with power 3. An infinite mantissa is capped at 9.99 with its sign and keeps
    /// the given power, while NaN becomes plain zero and loses it.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3, 1.5f, 3)]
    [InlineData(15f, 0, 1.5f, 1)]
    [InlineData(-250f, 1, -2.5f, 3)]
    [InlineData(1000f, 0, 1f, 3)]
    [InlineData(0.05f, 0, 5f, -2)]          // below 1 normalises instead of failing
    [InlineData(-0.5f, 4, -5f, 3)]
    [InlineData(0f, 7, 0f, 0)]              // every zero is stored with power 0
    [InlineData(float.NaN, 3, 0f, 0)]
    [InlineData(float.PositiveInfinity, 2, 9.99f, 2)]
    [InlineData(float.NegativeInfinity, 2, -9.99f, 2)]
    [InlineData(9.9999999f, 0, 1f, 1)]      // rounds to 10 as a float
    public void Construction_normalises_the_mantissa(float prefix, int power, float expectedPrefix, int expectedPower) =>
        AssertValue(expectedPrefix, expectedPower, Sf(prefix, power));

    /// <summary>
    /// Each result has to be normalised again after the raw operation: 5E+2 times 4E+1 is 20E+3,
    /// stored as 2E+4, and 1.5E+1 minus 1E+1 leaves 0.5E+1, stored as 5E+0. Zero is stored with
    /// power 0, so adding 1E-35 to it shows that the shortcut for distant powers must not treat
    /// zero as the larger operand.
    /// </summary>
    [Theory]
    [InlineData(9.99f, 5, '+', 1f, 0, 9.99001f, 5)]
    [InlineData(1f, 40, '+', 1f, 5, 1f, 40)]      // 35 powers apart: the smaller one vanishes
    [InlineData(1f, 5, '+', 1f, 40, 1f, 40)]
    [InlineData(1f, 9, '+', 1f, 1, 1f, 9)]        // below the float mantissa's seven digits
    [InlineData(5f, 9, '+', 5f, 9, 1f, 10)]
    [InlineData(0f, 0, '+', 1f, -35, 1f, -35)]    // zero does not swallow a value far below 1
    [InlineData(5f, 3, '-', 5f, 3, 0f, 0)]
    [InlineData(2f, 0, '-', 5f, 0, -3f, 0)]
    [InlineData(1f, 5, '-', 1f, 40, -1f, 40)]
    [InlineData(1f, 40, '-', 1f, 5, 1f, 40)]
    [InlineData(1.5f, 1, '-', 1f, 1, 5f, 0)]
    [InlineData(5f, 2, '*', 4f, 1, 2f, 4)]
    [InlineData(2f, 3, '*', 3f, 4, 6f, 7)]
    [InlineData(-2f, 3, '*', 5f, -1, -1f, 3)]
    [InlineData(0f, 0, '*', 5f, 9, 0f, 0)]
    [InlineData(1f, 0, '/', 4f, 0, 2.5f, -1)]
    [InlineData(9f, 6, '/', 3f, 2, 3f, 4)]
    [InlineData(0f, 0, '/', 3f, 2, 0f, 0)]
    [InlineData(0f, 0, '/', 0f, 0, 0f, 0)]        // a zero dividend wins over a zero divisor
    public void Arithmetic_keeps_the_value_normalised(
        float aPrefix, int aPower, char op, float bPrefix, int bPower, float prefix, int power)
    {
        var a = Sf(aPrefix, aPower);
        var b = Sf(bPrefix, bPower);
        var result = op switch
        {
            '+' => a + b,
            '-' => a - b,
            '*' => a * b,
            _ => a / b,
        };
        AssertValue(prefix, power, result);
    }

    /// <summary>
    /// Only a nonzero dividend throws; zero divided by zero gives zero, as the arithmetic cases
    /// above require.
    /// </summary>
    [Fact]
    public void Dividing_a_value_by_zero_throws() =>
        Assert.Throws<DivideByZeroException>(() => Sf(5, 3) / ScientificFloat.Zero);

    [Fact]
    public void The_power_saturates_at_the_ends_of_the_int_range()
    {
        // With the power already at its maximum, the product and the sum both need a larger one
        // and are capped at 9.99 instead of wrapping to a negative power. At the other end, 1
        // divided by 2 is 0.5, which would need a power below int.MinValue, so the result
        // collapses to zero.
        var huge = Sf(5, int.MaxValue);
        AssertValue(9.99f, int.MaxValue, huge * huge);
        AssertValue(9.99f, int.MaxValue, huge + huge);
        AssertValue(5f, int.MaxValue, huge / Sf(1, 0));
        AssertValue(0f, 0, Sf(1, int.MinValue) / Sf(2, 0));
        Assert.Equal(double.PositiveInfinity, (double)huge);
        Assert.Equal(0d, (double)Sf(1, int.MinValue));
    }

    [Theory]
    [InlineData(0f, 0, 0f, 7, 0)]           // zeros are equal whatever their exponents
    [InlineData(1.5f, 3, 1.5f, 3, 0)]
    [InlineData(1.5f, 3, 1.6f, 3, -1)]
    [InlineData(9.9f, 2, 1f, 3, -1)]        // the power decides before the mantissa
    [InlineData(1f, 3, 1f, 2, 1)]
    [InlineData(0f, 0, 1f, -5, -1)]         // zero is below every positive value, even tiny ones
    [InlineData(-5f, 3, 1f, 2, -1)]         // the sign counts
    [InlineData(-5f, 3, -1f, 2, -1)]
    [InlineData(-1f, 0, 0f, 0, -1)]
    [InlineData(-2f, 1, -3f, 1, 1)]
    public void Comparison_is_numeric_order(float aPrefix, int aPower, float bPrefix, int bPower, int order)
    {
        var a = Sf(aPrefix, aPower);
        var b = Sf(bPrefix, bPower);

        // Every pair is compared in both directions and through each operator, so the operators,
        // CompareTo and Equals cannot drift apart. Only the sign of CompareTo is checked, not its
        // size.
        Assert.Equal(order, Math.Sign(a.CompareTo(b)));
        Assert.Equal(-order, Math.Sign(b.CompareTo(a)));
        Assert.Equal(order == 0, a == b);
        Assert.Equal(order != 0, a != b);
        Assert.Equal(order == 0, a.Equals((object)b));
        Assert.Equal(order > 0, a > b);
        Assert.Equal(order < 0, a < b);
        Assert.Equal(order >= 0, a >= b);
        Assert.Equal(order <= 0, a <= b);
        Assert.Equal(order >= 0 ? a : b, ScientificFloat.Max(a, b));
        // Equal values must share a hash code or hashed collections would lose them. The pair of
        // zeros built with powers 0 and 7 is the case most likely to break this.
        if (order == 0) Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void An_absent_number_equals_only_another_absent_one()
    {
        ScientificFloat? absent = null;
        ScientificFloat? present = ScientificFloat.Zero;
        // The nullable comparison must not read a missing number as zero: absent against a present
        // zero is false, while two absent numbers are equal.
        Assert.True(absent == null);
        Assert.False(absent == present);
        Assert.True(present == Sf(0, 7));
        // A zero-initialised struct, such as a fresh field or array element, is therefore already
        // a valid normalised zero.
        Assert.Equal(ScientificFloat.Zero, default);
    }

    /// <summary>
    /// Integers, floats and doubles share one rounding rule, so 12,345,678 is stored as
    /// 1.234568E+7. Converting an infinity gives the largest finite value of the source type,
    /// rounded to seven digits, unlike the constructor, which caps an infinite mantissa at 9.99.
    /// Going back to double can overflow, so 1E+400 turns into infinity.
    /// </summary>
    [Fact]
    public void Plain_numbers_convert_with_seven_significant_digits()
    {
        AssertValue(0f, 0, 0);
        AssertValue(7f, 0, 7);
        AssertValue(-1.2f, 1, -12);
        AssertValue(1.234568f, 7, 12_345_678L);             // rounded, not 1.2345678
        AssertValue(1.844674f, 19, (ScientificFloat)ulong.MaxValue);
        AssertValue(1.5f, 3, 1500f);
        AssertValue(2.5f, -2, 0.025);
        AssertValue(1f, -300, 1e-300);
        AssertValue(0f, 0, float.Epsilon);                 // the smallest float counts as zero
        AssertValue(0f, 0, float.NaN);
        AssertValue(3.402823f, 38, float.PositiveInfinity);
        AssertValue(-1.797693f, 308, double.NegativeInfinity);

        Assert.Equal(1500d, (double)Sf(1.5f, 3), 6);
        Assert.Equal(double.PositiveInfinity, (double)Sf(1, 400));
    }

    /// <summary>
    /// The exponent and its sign are written even for power 0, so the form stays the same for whole
    /// numbers and for zero.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3, "1.5E+3")]
    [InlineData(2.5f, -2, "2.5E-2")]
    [InlineData(-3f, 0, "-3E+0")]
    [InlineData(0f, 0, "0E+0")]
    public void Text_form_is_mantissa_E_power(float prefix, int power, string text) =>
        Assert.Equal(text, Sf(prefix, power).ToString());

    /// <summary>
    /// Whole mantissas keep a decimal part in the text, as in 2.0, and ToJson has to match the
    /// serializer character for character. Both readers must then return the exact stored pair,
    /// including a power at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3, "{\"_prefix\":1.5,\"_power\":3}")]
    [InlineData(0f, 0, "{\"_prefix\":0.0,\"_power\":0}")]
    [InlineData(2f, 0, "{\"_prefix\":2.0,\"_power\":0}")]
    [InlineData(-3f, -2, "{\"_prefix\":-3.0,\"_power\":-2}")]
    [InlineData(9.99001f, 5, "{\"_prefix\":9.99001,\"_power\":5}")]
    [InlineData(9.99f, int.MaxValue, "{\"_prefix\":9.99,\"_power\":2147483647}")]
    public void Json_has_the_stored_shape_and_reads_back(float prefix, int power, string json)
    {
        var value = Sf(prefix, power);

        Assert.Equal(json, value.ToJson());
        Assert.Equal(json, JsonSerializer.Serialize(value));
        Assert.True(ScientificFloat.TryParseJson(json, out var parsed));
        AssertValue(value.Prefix, value.Power, parsed);
        AssertValue(value.Prefix, value.Power, JsonSerializer.Deserialize<ScientificFloat>(json));
    }

    [Fact]
    public void Json_round_trips_every_mantissa_exactly()
    {
        // The fixed seed makes a failing value repeatable. Mantissas alternate in sign and lie
        // between 1 and 10, with powers from -400 to 399, so most values lie outside the range of
        // a float. The comparison uses value.Prefix rather than the raw random number because the
        // constructor may normalise it first.
        var random = new Random(1234);
        for (var i = 0; i < 2000; i++)
        {
            var value = Sf((float)(1 + random.NextDouble() * 9) * (i % 2 == 0 ? 1 : -1), random.Next(-400, 400));
            Assert.True(ScientificFloat.TryParseJson(value.ToJson(), out var parsed), value.ToJson());
            AssertValue(value.Prefix, value.Power, parsed);
        }
    }

    [Fact]
    public void Json_inside_a_record_and_absent_values_use_the_same_shape()
    {
        var json = JsonSerializer.Serialize(new Holder(Sf(1.5f, 3), null));
        Assert.Equal("{\"Score\":{\"_prefix\":1.5,\"_power\":3},\"Best\":null}", json);
        var back = JsonSerializer.Deserialize<Holder>(json)!;
        Assert.Equal(Sf(1.5f, 3), back.Score);
        Assert.Null(back.Best);
    }

    /// <summary>
    /// Pairs a required number with an optional one, so one serialization covers both the nested
    /// object and a plain JSON null.
    /// </summary>
    private sealed record Holder(ScientificFloat Score, ScientificFloat? Best);

    /// <summary>
    /// Unknown properties are skipped even when they hold nested arrays or objects, and a missing
    /// property counts as zero, so an empty object reads as zero. Values pass through normalisation
    /// on reading: mantissa 15 with power 2 comes back as 1.5 with power 3.
    /// </summary>
    [Theory]
    [InlineData("{\"_power\":3,\"_prefix\":1.5}", 1.5f, 3)]
    [InlineData(" { \"_prefix\" : 1.5 , \"extra\" : [1, {\"a\":2}], \"_power\" : 3 } ", 1.5f, 3)]
    [InlineData("{\"_prefix\":15,\"_power\":2}", 1.5f, 3)]
    [InlineData("{\"_prefix\":1.5E+3,\"_power\":0}", 1.5f, 3)]
    [InlineData("{\"_prefix\":0,\"_power\":7}", 0f, 0)]
    [InlineData("{\"_prefix\":2.5}", 2.5f, 0)]
    [InlineData("{}", 0f, 0)]
    public void Reading_json_is_tolerant_of_order_extras_and_unnormalised_values(string json, float prefix, int power)
    {
        Assert.True(ScientificFloat.TryParseJson(json, out var value));
        AssertValue(prefix, power, value);
    }

    /// <summary>
    /// Rejected input covers missing text, other JSON kinds, unfinished objects, quoted or null
    /// numbers, a fractional power, a power beyond int, a mantissa beyond float, and anything after
    /// the closing brace.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("1500")]
    [InlineData("garbage")]
    [InlineData("{")]
    [InlineData("{\"_prefix\":1.5,\"_power\":3")]
    [InlineData("[1.5,3]")]
    [InlineData("{\"_prefix\":\"1.5\",\"_power\":3}")]
    [InlineData("{\"_prefix\":1.5,\"_power\":3.5}")]
    [InlineData("{\"_prefix\":1.5,\"_power\":99999999999}")]
    [InlineData("{\"_prefix\":1e999,\"_power\":0}")]
    [InlineData("{\"_prefix\":null,\"_power\":0}")]
    [InlineData("{\"_prefix\":1.5,\"_power\":3} trailing")]
    [InlineData("{\"_prefix\":1.5,\"_power\":3}{}")]
    public void Unreadable_json_is_reported_not_thrown(string? json)
    {
        Assert.False(ScientificFloat.TryParseJson(json, out var value));
        Assert.Equal(ScientificFloat.Zero, value);
        // The serializer has to refuse the same objects by throwing. The check is limited to text
        // starting with a brace, since a null string, for one, would raise ArgumentNullException
        // instead of JsonException.
        if (json is not null && json.TrimStart().StartsWith('{'))
            Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<ScientificFloat>(json));
    }

    /// <summary>
    /// The power splits into a multiple of three, which picks the suffix, and a remainder that
    /// shifts the mantissa: 3.75E+10 is 37.5 times a billion. Decimals are rounded to the requested
    /// count, so 123.456k becomes 123.5k, and trailing zeros are dropped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 2, "0")]
    [InlineData(5.12f, 2, 2, "512")]
    [InlineData(9.99f, 2, 2, "999")]
    [InlineData(1.234f, 3, 2, "1.23k")]
    [InlineData(1.234f, 3, 0, "1k")]
    [InlineData(1.23456f, 5, 1, "123.5k")]
    [InlineData(1.5f, 3, 2, "1.5k")]
    [InlineData(1f, 3, 2, "1k")]
    [InlineData(-1.5f, 3, 2, "-1.5k")]
    [InlineData(2.5f, 6, 2, "2.5m")]
    [InlineData(3.75f, 10, 2, "37.5b")]
    [InlineData(7f, 12, 2, "7t")]
    [InlineData(1.5f, 15, 2, "1.5aa")]
    [InlineData(1f, 18, 2, "1ab")]
    [InlineData(1f, 93, 2, "1ba")]
    [InlineData(1f, 2040, 2, "1zz")]
    [InlineData(1f, 2043, 2, "1aaa")]                   // names grow a letter past zz
    public void Beautify_writes_whole_numbers_below_a_thousand_then_suffixes(
        float prefix, int power, int decimalPlaces, string text) =>
        Assert.Equal(text, Sf(prefix, power).Beautify(decimalPlaces));

    /// <summary>
    /// Powers round down to a multiple of three, so 8 uses the suffix of 6. After t, letter names
    /// are counted from power 15: 93 is (93 - 15) / 3 = 26 steps on, one past az, hence ba.
    /// </summary>
    [Theory]
    [InlineData(-3, "")]
    [InlineData(0, "")]
    [InlineData(3, "k")]
    [InlineData(8, "m")]
    [InlineData(9, "b")]
    [InlineData(14, "t")]
    [InlineData(15, "aa")]
    [InlineData(18, "ab")]
    [InlineData(93, "ba")]
    [InlineData(2043, "aaa")]
    [InlineData(int.MaxValue, "bhfknzl")]
    public void Postfix_names_each_factor_of_a_thousand(int power, string postfix) =>
        Assert.Equal(postfix, ScientificFloatExtensions.PresentationPostFix(power));

    /// <summary>
    /// Amounts below 10,000 stay complete with a dot between the thousands, so 9.876 means 9876 and
    /// not a fraction. Above that, one decimal is cut off rather than rounded, which keeps 999,999
    /// at 999.9K. int.MinValue is included because its absolute value does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(512, "512")]
    [InlineData(9876, "9.876")]
    [InlineData(-9876, "-9.876")]
    [InlineData(10000, "10K")]
    [InlineData(12345, "12.3K")]
    [InlineData(-12345, "-12.3K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1500000, "1.5M")]
    [InlineData(999999999, "999.9M")]
    [InlineData(1000000000, "1B")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(int.MinValue, "-2.1B")]
    public void KiloFormat_shortens_coin_amounts_without_rounding_up(int amount, string text) =>
        Assert.Equal(text, KiloFormatter.KiloFormat(amount));

    [Fact]
    public void Cached_text_is_rebuilt_only_when_the_value_changes()
    {
        var score = new ScientificFloatText(2);
        var first = score.Beautify(1234);
        Assert.Equal("1.23k", first);
        // The int 1234 and 1.234E+3 are the same value, so the same string instance must come
        // back; equal text in a new string would not pass.
        Assert.Same(first, score.Beautify(Sf(1.234f, 3)));
        Assert.Equal("1.24k", score.Beautify(1240));
        // A new cache asked for zero first must still produce text, although zero is also the
        // default of the number it remembers. The coin cache below has the same edge case.
        Assert.Equal("0", new ScientificFloatText().Beautify(ScientificFloat.Zero));

        var coins = new KiloFormatText();
        var shown = coins.KiloFormat(12345);
        Assert.Same(shown, coins.KiloFormat(12345));
        Assert.Equal("12.4K", coins.KiloFormat(12400));
        Assert.Equal("0", new KiloFormatText().KiloFormat(0));
    }

    [Fact]
    public void Text_forms_do_not_follow_a_comma_decimal_culture()
    {
        // The culture is ambient state that later code would inherit, so both settings are saved
        // here and restored in the finally block even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        var uiCulture = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("de-DE");
            var value = Sf(1.5f, 3);

            Assert.Equal("{\"_prefix\":1.5,\"_power\":3}", value.ToJson());
            Assert.Equal("{\"_prefix\":1.5,\"_power\":3}", JsonSerializer.Serialize(value));
            Assert.True(ScientificFloat.TryParseJson("{\"_prefix\":9.99001,\"_power\":5}", out var parsed));
            AssertValue(9.99001f, 5, parsed);
            Assert.Equal("1.5E+3", value.ToString());
            Assert.Equal("1.23k", ((ScientificFloat)1234).Beautify(2));
            Assert.Equal("9.876", KiloFormatter.KiloFormat(9876));
            Assert.Equal("12.3K", KiloFormatter.KiloFormat(12345));
            AssertValue(1.234568f, 7, 12_345_678);
            AssertValue(2.5f, -2, 0.025f);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            CultureInfo.CurrentUICulture = uiCulture;
        }
    }
}
