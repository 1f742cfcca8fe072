using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace RingMerge.Game.ServiceClient.Json;

/// <summary>
/// Turns the values <see cref="KesJson"/> yields into what the game asks for. Always in the
/// invariant culture: a player's locale must not change what a setting means (on a comma-decimal
/// machine "1.5" would otherwise read as 15 or not at all).
/// </summary>
public static class KesValueConverter
{
    /// <summary>
    /// The text of a value: a string itself, a number its invariant decimal text, a bool "True"
    /// or "False", an object or array its JSON text; null for null.
    /// </summary>
    public static string? ToText(object? value) => value switch
    {
        null => null,
        string text => text,
        bool flag => flag ? bool.TrueString : bool.FalseString,
        IDictionary or IList => KesJson.Write(value),
        IConvertible scalar => scalar.ToString(CultureInfo.InvariantCulture),
        _ => KesJson.Write(value),
    };

    /// <summary>Converts one value to <typeparamref name="T"/>; false when it has no faithful value of that type.</summary>
    public static bool TryConvert<T>(object? value, [MaybeNullWhen(false)] out T result)
    {
        if (TryConvert(value, typeof(T), out var converted))
        {
            result = (T)converted;
            return true;
        }
        result = default;
        return false;
    }

    /// <summary>
    /// Whole numbers narrow when they fit; numbers widen to decimals; a decimal becomes a whole
    /// number only when it has no fraction (rounding would invent a value the settings never
    /// held); numbers and bools become text; text becomes a number or bool when it reads as one.
    /// Null, non-finite decimals and numbers as bools convert to nothing.
    /// </summary>
    public static bool TryConvert(object? value, Type targetType, [NotNullWhen(true)] out object? result)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        result = null;
        if (value is null) return false;
        var target = Nullable.GetUnderlyingType(targetType) ?? targetType;
        // An out-of-range number reads as an infinity; no setting can mean that.
        if (value is double or float && !double.IsFinite(Convert.ToDouble(value, CultureInfo.InvariantCulture))) return false;
        if (target.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        if (target == typeof(string))
        {
            if (value is IDictionary or IList) return false;
            result = ToText(value);
            return result is not null;
        }
        if (target == typeof(bool))
        {
            // Numbers are not bools here, as they are not for a typed bool setting.
            if (value is not string text || !bool.TryParse(text, out var flag)) return false;
            result = flag;
            return true;
        }
        return IsNumber(target) && TryConvertNumber(value, target, out result);
    }

    private static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(sbyte)
        || type == typeof(byte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong)
        || type == typeof(float) || type == typeof(double) || type == typeof(decimal);

    private static bool IsWholeNumberType(Type type) =>
        type != typeof(float) && type != typeof(double) && type != typeof(decimal);

    private static bool TryConvertNumber(object value, Type target, [NotNullWhen(true)] out object? result)
    {
        result = null;
        switch (value)
        {
            case string text:
                if (IsWholeNumberType(target))
                {
                    return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)
                        && TryChangeType(whole, target, out result);
                }
                if (target == typeof(decimal))
                {
                    if (!decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var exact)) return false;
                    result = exact;
                    return true;
                }
                // Float, not Float | AllowThousands: "1,5" must not read as 15.
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
                    && TryConvertDecimal(parsed, target, out result);
            case double or float:
                return TryConvertDecimal(Convert.ToDouble(value, CultureInfo.InvariantCulture), target, out result);
            case decimal exactValue:
                if (IsWholeNumberType(target) && decimal.Truncate(exactValue) != exactValue) return false;
                return TryChangeType(exactValue, target, out result);
            case long or int or short or sbyte or byte or ushort or uint or ulong:
                return TryChangeType(value, target, out result);
            default:
                return false;
        }
    }

    private static bool TryConvertDecimal(double number, Type target, [NotNullWhen(true)] out object? result)
    {
        result = null;
        if (!double.IsFinite(number)) return false;
        if (IsWholeNumberType(target) && Math.Truncate(number) != number) return false;
        if (target == typeof(float))
        {
            var single = (float)number;
            if (!float.IsFinite(single)) return false;
            result = single;
            return true;
        }
        return TryChangeType(number, target, out result);
    }

    private static bool TryChangeType(object value, Type target, [NotNullWhen(true)] out object? result)
    {
        try
        {
            result = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            result = null;
            return false;
        }
    }
}
