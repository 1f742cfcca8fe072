namespace RingMerge.Naming;

/// <summary>Word lists by word length, in the order they were given: the order decides which word a draw picks.</summary>
public sealed class GeneratorDictionary
{
    private readonly List<KeyValuePair<int, string[]>> _groups = [];

    public int Count => _groups.Count;

    public IEnumerable<int> Keys => _groups.Select(group => group.Key);

    /// <summary>The group at <paramref name="index"/> in key order.</summary>
    public KeyValuePair<int, string[]> this[int index] => _groups[index];

    public void Add(int length, string[] words)
    {
        ArgumentNullException.ThrowIfNull(words);
        if (_groups.Any(group => group.Key == length))
            throw new ArgumentException($"Words of length {length} are listed already.", nameof(length));
        if (words.Any(word => word.Length != length))
            throw new ArgumentException($"Every word of the group must have {length} letters.", nameof(words));
        _groups.Add(new(length, words));
    }

    public string[] WordsOfLength(int length) => _groups.First(group => group.Key == length).Value;
}
