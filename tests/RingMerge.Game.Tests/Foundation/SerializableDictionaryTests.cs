/*
 * Covers how SerializableDictionary moves between a live map and its two parallel arrays, and the
 * JSON built on them. OnAfterDeserialize turns SerializedKeys and SerializedValues into entries by
 * position, so the arrays have to be set before it is called.
 */
using System.Text.Json;
using RingMerge.Game.Foundation;
using Xunit;

namespace RingMerge.Game.Tests.Foundation;

public sealed class SerializableDictionaryTests
{
    public static TheoryData<int[]?, string[]?> UnpairedArrays => new()
    {
        { [1, 2], ["one"] },
        { null, ["one"] },
        { [1], null },
    };

    /// <summary>
    /// Different lengths or one missing array cannot be paired by position, so the old entry 5 must
    /// survive rather than a partly filled map.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnpairedArrays))]
    public void Arrays_that_do_not_pair_up_leave_the_map_as_it_was(int[]? keys, string[]? values)
    {
        var map = new SerializableDictionary<int, string> { [5] = "five" };
        map.SerializedKeys = keys;
        map.SerializedValues = values;

        map.OnAfterDeserialize();

        Assert.Equal([new KeyValuePair<int, string>(5, "five")], map);
    }

    [Fact]
    public void Reading_back_replaces_the_map_and_a_repeated_key_keeps_its_last_value()
    {
        var map = new SerializableDictionary<int, string> { [5] = "five" };
        map.SerializedKeys = [1, 2, 1];
        map.SerializedValues = ["a", "b", "c"];

        map.OnAfterDeserialize();

        // Pairs are applied in order: 1 gets "a", 2 gets "b", then 1 is overwritten with "c". The
        // old key 5 is gone, and the arrays are released afterwards.
        Assert.Equal([new(1, "c"), new(2, "b")], map.ToArray());
        Assert.Null(map.SerializedKeys);
        Assert.Null(map.SerializedValues);
    }

    [Fact]
    public void A_map_round_trips_through_json_as_its_two_arrays()
    {
        var map = new SerializableDictionary<string, int> { ["gold"] = 3, ["silver"] = 2 };

        // No options are passed, so the two-array form has to come from the type itself.
        var json = JsonSerializer.Serialize(map);
        var back = JsonSerializer.Deserialize<SerializableDictionary<string, int>>(json)!;

        Assert.Equal("""{"keys":["gold","silver"],"values":[3,2]}""", json);
        Assert.Equal(map.ToArray(), back.ToArray());
    }

    [Fact]
    public void A_named_map_with_storage_records_round_trips_through_json()
    {
        // The derived map is read and written through a converter given in the options, on both
        // ways.
        var options = new JsonSerializerOptions { Converters = { new SerializableDictionaryJsonConverter() } };
        var words = new WordTables { [0] = ["Brave", "Quick"], [1] = ["Otter"] };

        var json = JsonSerializer.Serialize(words, options);
        var back = JsonSerializer.Deserialize<WordTables>(json, options)!;

        Assert.Equal("""{"keys":[0,1],"values":[{"Data":["Brave","Quick"]},{"Data":["Otter"]}]}""", json);
        Assert.Equal(["Brave", "Quick"], back[0]);
        Assert.Equal(["Otter"], back[1]);
    }

    public sealed class WordTables : SerializableDictionary<int, List<string>, WordList>;

    /// <summary>
    /// Wraps one list per key, which is why each value appears as an object with a Data member.
    /// </summary>
    public sealed class WordList : SerializableDictionaryStorage<List<string>>;
}
