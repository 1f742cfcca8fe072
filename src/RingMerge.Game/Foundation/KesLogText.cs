using System.Globalization;
using System.Runtime.CompilerServices;

namespace RingMerge.Game.Foundation;

/// <summary>
/// An interpolated log message that is only put together when its logger will write it: with the
/// switch off or the level below the threshold, <c>log.Debug($"…{value}…")</c> formats nothing and
/// allocates nothing. Values are formatted in the invariant culture, so lines read the same on
/// every machine.
/// </summary>
[InterpolatedStringHandler]
public ref struct KesLogText<TLevel> where TLevel : struct, KesLogText.ILevel
{
    private DefaultInterpolatedStringHandler _text;

    public KesLogText(int literalLength, int formattedCount, KesLog log, out bool isEnabled)
    {
        IsEnabled = isEnabled = log.IsEnabled(TLevel.Level);
        if (isEnabled) _text = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);
    }

    public bool IsEnabled { get; }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    /// <summary>The message; only called when <see cref="IsEnabled"/>.</summary>
    public string ToStringAndClear() => _text.ToStringAndClear();
}

/// <summary>The levels a <see cref="KesLogText{TLevel}"/> can be written at, one marker type each.</summary>
public static class KesLogText
{
    public interface ILevel
    {
        static abstract DebugLevels Level { get; }
    }

    public readonly struct AtDebug : ILevel { public static DebugLevels Level => DebugLevels.Debug; }
    public readonly struct AtInfo : ILevel { public static DebugLevels Level => DebugLevels.Info; }
    public readonly struct AtWarning : ILevel { public static DebugLevels Level => DebugLevels.Warning; }
    public readonly struct AtError : ILevel { public static DebugLevels Level => DebugLevels.Error; }
}
