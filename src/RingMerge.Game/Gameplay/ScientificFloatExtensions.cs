using System.Globalization;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// Building big numbers from plain ones, and their short display form with the suffixes
/// k, m, b, t and then letter pairs aa, ab, … for every further factor of a thousand.
/// Display forms are culture-invariant so a label reads the same on every machine.
/// </summary>
public static class ScientificFloatExtensions
{
    private const int MaxDecimalPlaces = 15;   // a double carries no more digits in a custom format
    private const int MaxTextLength = 64;

    private static readonly string[] NamedPostFixes = ["", "k", "m", "b", "t"];

    private static readonly string[] DecimalPatterns = Enumerable.Range(0, MaxDecimalPlaces + 1)
        .Select(places => "0." + new string('#', places)).ToArray();

    // Values go through their seven-significant-digit exponent text ("1.234568E+007") because
    // scores and level thresholds have always been rounded that way; building them any other
    // way would shift saved values by a digit in the seventh place.
    public static ScientificFloat Scientify(this float value)
    {
        if (float.IsNaN(value) || Math.Abs(value) <= float.Epsilon) return ScientificFloat.Zero;
        if (float.IsInfinity(value)) value = value > 0 ? float.MaxValue : float.MinValue;
        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out var written, "E6", CultureInfo.InvariantCulture);
        return FromExponentText(text[..written]);
    }

    public static ScientificFloat Scientify(this double value)
    {
        if (double.IsNaN(value) || value == 0) return ScientificFloat.Zero;
        if (double.IsInfinity(value)) value = value > 0 ? double.MaxValue : double.MinValue;
        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out var written, "E6", CultureInfo.InvariantCulture);
        return FromExponentText(text[..written]);
    }

    public static ScientificFloat Scientify(this decimal value)
    {
        if (value == 0) return ScientificFloat.Zero;
        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out var written, "E6", CultureInfo.InvariantCulture);
        return FromExponentText(text[..written]);
    }

    /// <summary>
    /// Below a thousand the whole number ("512"); above, at most <paramref name="decimalPlaces"/>
    /// decimals and a suffix ("1.23k", "1.5aa").
    /// </summary>
    public static string Beautify(this ScientificFloat value, int decimalPlaces)
    {
        Span<char> text = stackalloc char[MaxTextLength];
        return new string(text[..Beautify(value, decimalPlaces, text)]);
    }

    /// <summary>The suffix for a power of ten: "", k, m, b, t, then aa … zz, then aaa and on.</summary>
    public static string PresentationPostFix(int power)
    {
        var group = power / 3;
        if (group < NamedPostFixes.Length) return NamedPostFixes[Math.Max(group, 0)];
        Span<char> text = stackalloc char[16];
        return new string(text[..WritePostFix(power, text)]);
    }

    private static int Beautify(ScientificFloat value, int decimalPlaces, Span<char> text)
    {
        if (value.Power < 3)
        {
            var whole = (double)value;
            whole.TryFormat(text, out var wholeLength, "n0", CultureInfo.InvariantCulture);
            return wholeLength;
        }

        // Rounded to three places first, halves to even, and only then cut to the asked decimals.
        var scaled = Math.Round(LeadingDigitsFactor(value.Power) * value.Prefix, 3);
        var pattern = DecimalPatterns[Math.Clamp(decimalPlaces, 0, MaxDecimalPlaces)];
        scaled.TryFormat(text, out var written, pattern, CultureInfo.InvariantCulture);
        return written + WritePostFix(value.Power, text[written..]);
    }

    private static float LeadingDigitsFactor(int power) => (power % 3) switch { 0 => 1f, 1 => 10f, _ => 100f };

    private static int WritePostFix(int power, Span<char> text)
    {
        var group = power / 3;
        if (group < NamedPostFixes.Length)
        {
            var named = NamedPostFixes[Math.Max(group, 0)];
            named.CopyTo(text);
            return named.Length;
        }

        // Letter pairs run aa … zz; past zz the names grow a letter (aaa …) rather than running
        // into the characters after 'z'.
        long index = group - NamedPostFixes.Length;
        var length = 2;
        for (long block = 26 * 26; index >= block; block *= 26, length++) index -= block;
        for (var i = length - 1; i >= 0; i--, index /= 26) text[i] = (char)('a' + index % 26);
        return length;
    }

    private static ScientificFloat FromExponentText(ReadOnlySpan<char> text)
    {
        var e = text.IndexOf('E');
        var prefix = float.Parse(text[..e], NumberStyles.Float, CultureInfo.InvariantCulture);
        var power = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return new ScientificFloat(prefix, power);
    }
}

/// <summary>Coin amounts in short form: 9.876, 12.3K, 1.5M, 2.1B.</summary>
public static class KiloFormatter
{
    // Coin amounts group thousands with '.', the way the shop's prices have always read.
    private static readonly NumberFormatInfo CoinGroups = new() { NumberGroupSeparator = "." };

    public static string KiloFormat(int amount)
    {
        Span<char> text = stackalloc char[24];
        return new string(text[..KiloFormat(amount, text)]);
    }

    // Widened to long so that int.MinValue can be negated.
    private static int KiloFormat(long amount, Span<char> text)
    {
        if (amount <= -10000)
        {
            text[0] = '-';
            return 1 + KiloFormat(-amount, text[1..]);
        }
        if (amount < 10000)
        {
            amount.TryFormat(text, out var written, "N0", CoinGroups);
            return written;
        }
        if (amount < 1_000_000) return WriteTruncated(amount, 1_000, 'K', text);
        if (amount < 1_000_000_000) return WriteTruncated(amount, 1_000_000, 'M', text);
        return WriteTruncated(amount, 1_000_000_000, 'B', text);
    }

    // Cut to one decimal, never rounded up: 999999 is 999.9K, not 1000K.
    private static int WriteTruncated(long amount, long unit, char suffix, Span<char> text)
    {
        var tenths = amount / (unit / 10);
        (tenths / 10).TryFormat(text, out var written, default, CultureInfo.InvariantCulture);
        if (tenths % 10 != 0)
        {
            text[written++] = '.';
            text[written++] = (char)('0' + tenths % 10);
        }
        text[written++] = suffix;
        return written;
    }
}
