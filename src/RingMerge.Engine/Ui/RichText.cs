using System.Globalization;
using System.Text;
using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Ui;

/// <summary>A stretch of text drawn in one style. Null colour and size mean the label's own.</summary>
public readonly record struct RichRun(string Text, Color? Color, float? Size, bool Bold);

/// <summary>
/// The markup labels understand when asked: &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a plain
/// colour name), &lt;size=N&gt; in reference pixels and &lt;b&gt;, each closed by its
/// &lt;/…&gt; and nestable. Anything else, a tag it does not know or one closed out of turn
/// included, is kept as text: a typo shows rather than swallowing words.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.FromHex("#FF3B30"),
        ["green"] = Color.FromHex("#34C759"),
        ["blue"] = Color.FromHex("#0A84FF"),
        ["yellow"] = Color.FromHex("#FFD60A"),
        ["orange"] = Color.FromHex("#FF9F0A"),
        ["purple"] = Color.FromHex("#BF5AF2"),
        ["cyan"] = Color.FromHex("#64D2FF"),
        ["grey"] = Color.FromHex("#8E8E93"),
        ["gray"] = Color.FromHex("#8E8E93"),
    };

    /// <summary>Splits <paramref name="text"/> into runs, in order, into <paramref name="runs"/> (cleared first).</summary>
    public static void Parse(string text, List<RichRun> runs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        var colors = new List<Color>();
        var sizes = new List<float>();
        var bold = 0;
        var pending = new StringBuilder();

        void Flush()
        {
            if (pending.Length == 0) return;
            runs.Add(new RichRun(pending.ToString(), colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : null, bold > 0));
            pending.Clear();
        }

        for (var i = 0; i < text.Length; i++)
        {
            var end = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (end > i && TryRead(text.AsSpan(i + 1, end - i - 1), out var tag, out var color, out var size)
                && IsOpenOrCloses(tag, colors.Count, sizes.Count, bold))
            {
                // The style changes from here: what came before is a run of its own.
                Flush();
                switch (tag)
                {
                    case Tag.Bold: bold++; break;
                    case Tag.EndBold: bold--; break;
                    case Tag.Color: colors.Add(color); break;
                    case Tag.EndColor: colors.RemoveAt(colors.Count - 1); break;
                    case Tag.Size: sizes.Add(size); break;
                    case Tag.EndSize: sizes.RemoveAt(sizes.Count - 1); break;
                }
                i = end;
                continue;
            }
            pending.Append(text[i]);
        }
        // Closing tags are optional at the end, as they are in hand-written strings.
        Flush();
    }

    private enum Tag { Bold, EndBold, Color, EndColor, Size, EndSize }

    private static bool IsOpenOrCloses(Tag tag, int colors, int sizes, int bold) => tag switch
    {
        Tag.EndBold => bold > 0,
        Tag.EndColor => colors > 0,
        Tag.EndSize => sizes > 0,
        _ => true,
    };

    private static bool TryRead(ReadOnlySpan<char> tag, out Tag kind, out Color color, out float size)
    {
        color = default;
        size = 0f;
        kind = tag switch
        {
            "b" => Tag.Bold,
            "/b" => Tag.EndBold,
            "/color" => Tag.EndColor,
            "/size" => Tag.EndSize,
            _ => Tag.Color,
        };
        if (kind != Tag.Color) return true;
        if (tag.StartsWith("color=")) return TryColor(tag[6..], out color);
        kind = Tag.Size;
        return tag.StartsWith("size=")
            && float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out size)
            && size > 0f && float.IsFinite(size);
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            color = default;
            if (hex.Length is not (6 or 8)) return false;
            foreach (var c in hex)
                if (!char.IsAsciiHexDigit(c)) return false;
            color = Color.FromHex(hex.ToString());
            return true;
        }
        return Named.TryGetValue(value.ToString(), out color);
    }
}
