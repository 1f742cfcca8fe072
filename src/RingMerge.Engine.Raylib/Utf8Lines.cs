namespace RingMerge.Engine.Raylib;

/// <summary>Line ends in a NUL-terminated UTF-8 text, found without making a string per line.</summary>
public static class Utf8Lines
{
    /// <summary>The index of the line break or of the terminating NUL that ends the line starting at <paramref name="start"/>.</summary>
    public static int EndOfLine(byte[] text, int start)
    {
        ArgumentNullException.ThrowIfNull(text);
        var end = start;
        while (end < text.Length && text[end] != 0 && text[end] != (byte)'\n') end++;
        return Math.Min(end, text.Length - 1);
    }
}
