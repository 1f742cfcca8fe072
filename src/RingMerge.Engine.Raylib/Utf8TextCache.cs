using System.Text;

namespace RingMerge.Engine.Raylib;

/// <summary>
/// NUL-terminated UTF-8 copies of the strings the game draws, so a label that stays the same
/// costs no allocation per frame. Bounded: when it is full it starts over, which only costs a
/// re-encode of the labels still on screen.
/// </summary>
public sealed class Utf8TextCache
{
    private readonly Dictionary<string, byte[]> _bytes;
    private readonly int _capacity;

    public Utf8TextCache(int capacity = 2048)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
        _bytes = new Dictionary<string, byte[]>(capacity, StringComparer.Ordinal);
    }

    public int Count => _bytes.Count;

    /// <summary>The string's UTF-8 bytes followed by one zero byte.</summary>
    public byte[] Get(string text)
    {
        if (_bytes.TryGetValue(text, out var cached)) return cached;
        if (_bytes.Count >= _capacity) _bytes.Clear();

        var encoded = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, encoded);
        _bytes.Add(text, encoded);
        return encoded;
    }
}
