namespace RingMerge.Naming;

/// <summary>
/// Two-word names made from a seed (a player id), the same wherever they are made: the game shows
/// them for players who chose no name, and the service names its rivals with them.
/// </summary>
public static class NameGenerator
{
    private static readonly GeneratorDictionary _adjectives = NameGeneratorWords.Create();
    private static readonly GeneratorDictionary _nouns = NameGeneratorWords.Create();

    public static string GenerateName(int maxLength, int seed)
    {
        var random = new SeededRandom(seed);
        var firstGroup = GetEntries(random.Next(_adjectives.Count), _adjectives);
        // The last word of a group is never a first word.
        var first = firstGroup[random.Next(firstGroup.Length - 1)];

        var lengths = _nouns.Keys.Where(length => length < maxLength - first.Length).ToList();
        var secondGroup = _nouns.WordsOfLength(lengths[random.Next(lengths.Count)]);
        var second = secondGroup[random.Next(secondGroup.Length)];

        if (first.Length + second.Length < maxLength - 2 && random.Next(101) / 100f > 0.3f)
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{first}{second}{random.Next(10, 99)}");
        return first + second;
    }

    /// <summary>The word list of the group at <paramref name="index"/> in key order.</summary>
    public static string[] GetEntries(int index, GeneratorDictionary dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        return dictionary[index].Value;
    }
}
