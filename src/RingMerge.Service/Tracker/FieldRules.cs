/*
 * Turns the fields of a posted form into checked strings, numbers and id lists, or stops at the
 * first bad one by throwing BadFieldException with the field's name and the problem. The public
 * readers all fetch their field through Single, which tells an absent field from an empty one and
 * refuses repeats. Each reader then applies its own length, format and range checks, sharing
 * IsDigits for unsigned numbers and CheckText for text. No state is kept between calls, so fields
 * may be read in any order.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace RingMerge.Service.Tracker;

/// <summary>Thrown for a field the service will not accept; answered as a 400 naming the field.</summary>
public sealed class BadFieldException(string field, string problem) : Exception($"{field}: {problem}")
{
    public string Field { get; } = field;

    public string Problem { get; } = problem;
}

/// <summary>
/// Reads form fields strictly: exactly one value per field, the client's number formats
/// (invariant, no grouping, no blanks) and bounded text without control characters.
/// </summary>
public static class FieldRules
{
    /// <summary>
    /// No reader applies these limits by itself; the caller passes a maxLength, which counts UTF-16
    /// units, so an emoji outside the basic plane takes two.
    /// </summary>
    public const int MaxSecretLength = 128;
    public const int MaxIdLength = 128;
    public const int MaxTextLength = 256;

    /// <summary>
    /// With allowEmpty left true, a field sent as "" passes and only an absent one is "missing".
    /// </summary>
    public static string RequiredText(IFormCollection form, string field, int maxLength, bool allowEmpty = true)
    {
        var value = Single(form, field) ?? throw new BadFieldException(field, "missing");
        return CheckText(field, value, maxLength, allowEmpty);
    }

    /// <summary>Absent stays null; a field that is sent must hold a value.</summary>
    public static string? OptionalText(IFormCollection form, string field, int maxLength)
    {
        var value = Single(form, field);
        return value is null ? null : CheckText(field, value, maxLength, allowEmpty: false);
    }

    public static int RequiredInt(IFormCollection form, string field, int min, int max)
    {
        var text = Single(form, field) ?? throw new BadFieldException(field, "missing");
        // Eleven characters are just enough for "-2147483648". A number beyond 32 bits fails the
        // parse, so it is reported as not an integer rather than as out of range.
        if (text.Length > 11 || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new BadFieldException(field, "not an integer");
        if (value < min || value > max)
            throw new BadFieldException(field, $"outside {min}..{max}");
        return value;
    }

    public static float RequiredDecimal(IFormCollection form, string field, float min, float max)
    {
        var text = Single(form, field) ?? throw new BadFieldException(field, "missing");
        // Exponents such as "1e5" are refused by the styles. The parser can still accept "NaN",
        // which would slip through the range check below because both comparisons with it are
        // false; IsFinite stops it here.
        if (text.Length > 16
            || !float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
            || !float.IsFinite(value))
            throw new BadFieldException(field, "not a decimal number");
        if (value < min || value > max)
            throw new BadFieldException(field, $"outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return value;
    }

    /// <summary>A whole number of at least 1 in plain decimal digits, within 64 bits (an id, a count).</summary>
    public static long RequiredPositive(IFormCollection form, string field)
    {
        var text = Single(form, field) ?? throw new BadFieldException(field, "missing");
        // The largest long has 19 digits, but so do larger numbers: 9999999999999999999 passes
        // IsDigits and is refused by TryParse.
        if (!IsDigits(text, 19) || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1)
            throw new BadFieldException(field, "not a positive integer");
        return value;
    }

    /// <summary>Up to <paramref name="maxCount"/> 32-bit ids in decimal joined by ","; "" is none.</summary>
    public static int[] IdList(IFormCollection form, string field, int maxCount, bool required)
    {
        var text = Single(form, field);
        // "Required" concerns presence only: a field sent as "" gives an empty list either way.
        if (text is null)
            return required ? throw new BadFieldException(field, "missing") : [];
        if (text.Length == 0)
            return [];
        // Counted before splitting, so a field of a million commas costs nothing.
        if (text.Length > maxCount * 11 || text.Count(c => c == ',') >= maxCount)
            throw new BadFieldException(field, $"more than {maxCount} ids");
        // There are at most maxCount parts, since n commas make n + 1: with maxCount 3, "1,2,3"
        // passes and a third comma is refused.
        var parts = text.Split(',');
        var ids = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // An empty part, as in "1,,2" or after a trailing comma, fails IsDigits. Zero and
            // duplicates are kept, in the order sent.
            if (!IsDigits(parts[i], 10) || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out ids[i]))
                throw new BadFieldException(field, "not ids joined by commas");
        }
        return ids;
    }

    /// <summary>Text as sent, only bounded: for a document whose own reader judges its characters.</summary>
    public static string RequiredDocument(IFormCollection form, string field, int maxLength)
    {
        var value = Single(form, field) ?? throw new BadFieldException(field, "missing");
        if (value.Length > maxLength)
            throw new BadFieldException(field, $"longer than {maxLength} characters");
        return value;
    }

    private static bool IsDigits(string text, int maxLength)
    {
        if (text.Length is 0 || text.Length > maxLength)
            return false;
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Null means absent and nothing else, which the callers rely on; a null value inside a sent
    /// field becomes "".
    /// </summary>
    private static string? Single(IFormCollection form, string field)
    {
        if (!form.TryGetValue(field, out StringValues values))
            return null;
        // StringValues would join several values with commas when converted to a string, so two id
        // lists could pass as one.
        if (values.Count != 1)
            throw new BadFieldException(field, "sent more than once");
        return values[0] ?? "";
    }

    private static string CheckText(string field, string value, int maxLength, bool allowEmpty)
    {
        if (value.Length == 0 && !allowEmpty)
            throw new BadFieldException(field, "empty");
        if (value.Length > maxLength)
            throw new BadFieldException(field, $"longer than {maxLength} characters");
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            // A valid surrogate pair is one character, so both halves are stepped over; a half
            // without its partner falls through to the refusal below, as do tabs and line breaks.
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsControl(c) || char.IsSurrogate(c))
                throw new BadFieldException(field, "contains control or broken characters");
        }
        return value;
    }
}
