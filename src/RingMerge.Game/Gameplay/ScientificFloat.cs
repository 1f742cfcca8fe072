using System.Globalization;
using System.Text.Json.Serialization;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The big number of scores and level thresholds: a float mantissa with 1 ≤ |m| &lt; 10 (0 for zero)
/// times an int power of ten. Values never change; every operation returns a new value, and the
/// default value is zero. An absent number is a <c>ScientificFloat?</c> without a value.
/// </summary>
[JsonConverter(typeof(ScientificFloatJsonConverter))]
public readonly partial struct ScientificFloat : IEquatable<ScientificFloat>, IComparable<ScientificFloat>
{
    // Past this gap the smaller operand is far below the float mantissa's precision.
    private const int NegligibleGap = 30;

    // The cap for a mantissa that overflowed, and for a power past the int range.
    private const float MaxPrefix = 9.99f;

    private readonly float _prefix;
    private readonly int _power;

    public ScientificFloat(float prefix, int power)
        : this((double)prefix, power)
    {
    }

    private ScientificFloat(double mantissa, long power)
    {
        // NaN has no sensible reading; zero keeps power 0 so every zero is stored alike.
        if (double.IsNaN(mantissa) || mantissa == 0) return;
        if (double.IsInfinity(mantissa)) mantissa = Math.Sign(mantissa) * MaxPrefix;

        var magnitude = Math.Abs(mantissa);
        if (magnitude >= 10 || magnitude < 1)
        {
            // Floor, not truncation: truncating log10 of a mantissa below 1 gives 0 and would
            // leave it unnormalised.
            var shift = (int)Math.Floor(Math.Log10(magnitude));
            magnitude = ScaleByPowerOfTen(magnitude, -shift);
            power += shift;
            // log10 can land one off right next to a power of ten.
            if (magnitude >= 10) { magnitude /= 10; power++; }
            else if (magnitude < 1) { magnitude *= 10; power--; }
        }

        var prefix = (float)magnitude;
        // A mantissa a hair below 10 can round up to 10 in float.
        if (prefix >= 10f) { prefix = 1f; power++; }

        // The power saturates instead of wrapping round to a tiny or negative number; below the
        // int range the value is indistinguishable from zero.
        if (power < int.MinValue) return;
        if (power > int.MaxValue) { prefix = MaxPrefix; power = int.MaxValue; }

        _prefix = mantissa < 0 ? -prefix : prefix;
        _power = (int)power;
    }

    public static ScientificFloat Zero => default;

    public float Prefix => _prefix;

    public int Power => _power;

    private bool IsZero => _prefix == 0;

    private int Sign => _prefix > 0 ? 1 : _prefix < 0 ? -1 : 0;

    public static ScientificFloat operator +(ScientificFloat a, ScientificFloat b)
    {
        // Checked first so that zero, whose power is 0, cannot swallow a value far below 1.
        if (a.IsZero) return b;
        if (b.IsZero) return a;

        var gap = (long)a._power - b._power;
        if (gap > NegligibleGap) return a;
        if (gap < -NegligibleGap) return b;

        // Float arithmetic on purpose: saved scores were summed this way, so 1e9 + 10 stays 1e9.
        var low = Math.Min(a._power, b._power);
        var sum = PowerOfTenF(a._power - low) * a._prefix + PowerOfTenF(b._power - low) * b._prefix;
        if (sum == 0) return Zero;
        var shift = (int)Math.Floor(Math.Log10(Math.Abs(sum)));
        return new ScientificFloat(sum / PowerOfTenF(shift), (long)low + shift);
    }

    public static ScientificFloat operator -(ScientificFloat a, ScientificFloat b) => a + -b;

    public static ScientificFloat operator -(ScientificFloat value) =>
        new((double)-value._prefix, value._power);

    public static ScientificFloat operator *(ScientificFloat a, ScientificFloat b)
    {
        if (a.IsZero || b.IsZero) return Zero;
        return FromProduct(a._prefix * b._prefix, (long)a._power + b._power);
    }

    /// <exception cref="DivideByZeroException">The divisor is zero and the dividend is not.</exception>
    public static ScientificFloat operator /(ScientificFloat a, ScientificFloat b)
    {
        if (a.IsZero) return Zero;
        if (b.IsZero) throw new DivideByZeroException();
        // 10 ÷ b lies in (1, 10], so the product stays in (1, 100) like a multiplication's.
        return FromProduct(a._prefix * (10f / b._prefix), (long)a._power - b._power - 1);
    }

    public static bool operator ==(ScientificFloat a, ScientificFloat b) => a.Equals(b);

    public static bool operator !=(ScientificFloat a, ScientificFloat b) => !a.Equals(b);

    public static bool operator >(ScientificFloat a, ScientificFloat b) => a.CompareTo(b) > 0;

    public static bool operator <(ScientificFloat a, ScientificFloat b) => a.CompareTo(b) < 0;

    public static bool operator >=(ScientificFloat a, ScientificFloat b) => a.CompareTo(b) >= 0;

    public static bool operator <=(ScientificFloat a, ScientificFloat b) => a.CompareTo(b) <= 0;

    public static implicit operator ScientificFloat(int value) => ((decimal)value).Scientify();

    public static implicit operator ScientificFloat(long value) => ((decimal)value).Scientify();

    // Explicit: an implicit one would make every byte, ushort and uint conversion ambiguous.
    public static explicit operator ScientificFloat(ulong value) => ((decimal)value).Scientify();

    public static implicit operator ScientificFloat(float value) => value.Scientify();

    public static implicit operator ScientificFloat(double value) => value.Scientify();

    /// <summary>The value as a double: infinite past its range, never an error.</summary>
    public static explicit operator double(ScientificFloat value) =>
        ScaleByPowerOfTen(value._prefix, value._power);

    public static ScientificFloat Max(ScientificFloat a, ScientificFloat b) => a > b ? a : b;

    /// <summary>
    /// <paramref name="value"/> raised to <paramref name="exponent"/>, far past the float range
    /// (1.03 to the 10,000th is about 10^128).
    /// </summary>
    public static ScientificFloat Pow(float value, long exponent)
    {
        if (exponent == 0) return new ScientificFloat(1f, 0);
        if (value <= 0f) return Math.Pow(value, exponent);
        var log = exponent * Math.Log10(value);
        var power = Math.Floor(log);
        if (power >= int.MaxValue) return new ScientificFloat(MaxPrefix, int.MaxValue);
        if (power <= int.MinValue) return Zero;
        return new ScientificFloat(Math.Pow(10, log - power), (long)power);
    }

    public bool Equals(ScientificFloat other) =>
        (IsZero && other.IsZero) || (_power == other._power && _prefix == other._prefix);

    public override bool Equals(object? obj) => obj is ScientificFloat other && Equals(other);

    public override int GetHashCode() => IsZero ? 0 : HashCode.Combine(_prefix, _power);

    /// <summary>Numeric order: negatives below zero, zero below every positive value.</summary>
    public int CompareTo(ScientificFloat other)
    {
        if (Sign != other.Sign) return Sign.CompareTo(other.Sign);
        if (Sign == 0) return 0;
        var magnitude = _power != other._power
            ? _power.CompareTo(other._power)
            : Math.Abs(_prefix).CompareTo(Math.Abs(other._prefix));
        return Sign > 0 ? magnitude : -magnitude;
    }

    /// <summary>Mantissa, then "E+" or "E", then the power: 1.5E+3, 2.5E-2.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{_prefix}{(_power >= 0 ? "E+" : "E")}{_power}");

    // A product of two mantissas lies in [1, 100): at most one place to shift.
    private static ScientificFloat FromProduct(float product, long power)
    {
        var shift = (int)Math.Log10(Math.Abs(product));
        return new ScientificFloat(product / PowerOfTenF(shift), power + shift);
    }

    private static float PowerOfTenF(int exponent) => PowersOfTenF[exponent - MinPowerOfTenF];

    private static double ScaleByPowerOfTen(double value, long exponent)
    {
        // Far shifts go in steps so 10^k itself stays finite; a negative shift divides by an exact
        // power of ten rather than multiplying by an inexact 10^-k.
        while (exponent > MaxPowerOfTen)
        {
            value *= PowersOfTen[MaxPowerOfTen];
            exponent -= MaxPowerOfTen;
            if (double.IsInfinity(value)) return value;
        }
        while (exponent < -MaxPowerOfTen)
        {
            value /= PowersOfTen[MaxPowerOfTen];
            exponent += MaxPowerOfTen;
            if (value == 0) return value;
        }
        return exponent >= 0 ? value * PowersOfTen[exponent] : value / PowersOfTen[-exponent];
    }

    private const int MaxPowerOfTen = 308;
    private const int MinPowerOfTenF = -45;
    private const int MaxPowerOfTenF = 38;

    // Parsed rather than computed, so each entry is the nearest double or float to 10^k.
    private static readonly double[] PowersOfTen = Enumerable.Range(0, MaxPowerOfTen + 1)
        .Select(k => double.Parse("1e" + k, CultureInfo.InvariantCulture)).ToArray();

    private static readonly float[] PowersOfTenF = Enumerable.Range(MinPowerOfTenF, MaxPowerOfTenF - MinPowerOfTenF + 1)
        .Select(k => float.Parse("1e" + k, CultureInfo.InvariantCulture)).ToArray();
}
