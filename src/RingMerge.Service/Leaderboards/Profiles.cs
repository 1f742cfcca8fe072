using System.Globalization;
using System.Text;
using System.Text.Json;
using RingMerge.Naming;
using RingMerge.Service.Tracker;

namespace RingMerge.Service.Leaderboards;

/// <summary>
/// The profile text every row carries: name, level, region and picture, in that order. What a
/// client sends is cleaned, never refused for its content: these calls carry no secret, so
/// anyone can post a profile, and only its bounds keep the boards readable for everyone else.
/// </summary>
public static class Profiles
{
    public const int IconCount = 12;
    public const int MaxNameLength = 24;
    public const int GeneratedNameLength = 17;

    /// <summary>Far more than the four members need; a longer field is refused before it is read.</summary>
    public const int MaxTextLength = 1024;

    public const string NoCountry = "NaN";

    public static bool IsCountryCode(string? code) =>
        code is NoCountry || (code is { Length: 2 } && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]));

    /// <summary>The profile of a player who never sent one: the name the game shows for their id, no picture chosen.</summary>
    public static string Generated(long playerId, string region) =>
        Encode(NameGenerator.GenerateName(GeneratedNameLength, unchecked((int)playerId)), 0, region, -1);

    /// <summary>
    /// A client's profile made safe to show: name without control or format characters, trimmed
    /// and cut to 24 characters (the generated name when nothing is left), level at least 0, a
    /// picture outside the icon set as none, and the service's region. Members of the wrong kind
    /// count as absent.
    /// </summary>
    /// <exception cref="BadFieldException">The text is not a JSON object.</exception>
    public static string Clean(string field, string text, long playerId, string region)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException)
        {
            throw new BadFieldException(field, "not a JSON object");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new BadFieldException(field, "not a JSON object");
            var name = root.TryGetProperty("playerName", out var nameValue) && nameValue.ValueKind == JsonValueKind.String
                ? CleanName(nameValue.GetString()!)
                : "";
            if (name.Length == 0)
                name = NameGenerator.GenerateName(GeneratedNameLength, unchecked((int)playerId));
            var level = 0;
            if (root.TryGetProperty("playerLevel", out var levelValue) && levelValue.ValueKind == JsonValueKind.Number)
                level = levelValue.TryGetInt64(out var whole) ? (int)Math.Clamp(whole, 0, int.MaxValue) : 0;
            var picture = -1;
            if (root.TryGetProperty("profilePicture", out var pictureValue) && pictureValue.ValueKind == JsonValueKind.Number
                && pictureValue.TryGetInt32(out var index) && index is >= 0 and < IconCount)
            {
                picture = index;
            }
            return Encode(name, level, region, picture);
        }
    }

    public static string CleanName(string name)
    {
        var kept = new StringBuilder(Math.Min(name.Length, MaxNameLength * 2));
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                if (CharUnicodeInfo.GetUnicodeCategory(name, i) != UnicodeCategory.Format)
                    kept.Append(c).Append(name[i + 1]);
                i++;
                continue;
            }
            // A lone half of a pair cannot be shown; it goes with the control characters.
            if (char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format)
                continue;
            kept.Append(c);
        }
        var trimmed = kept.ToString().Trim();
        if (trimmed.Length <= MaxNameLength)
            return trimmed;
        // Never cut a pair in half.
        var cut = char.IsHighSurrogate(trimmed[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength;
        return trimmed[..cut].TrimEnd();
    }

    public static string Encode(string name, int level, string region, int picture)
    {
        using var buffer = new MemoryStream(96);
        using (var json = new Utf8JsonWriter(buffer, Replies.WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("playerName", name);
            json.WriteNumber("playerLevel", level);
            json.WriteString("region", region);
            json.WriteNumber("profilePicture", picture);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
