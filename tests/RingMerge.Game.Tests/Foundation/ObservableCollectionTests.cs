/*
 * Checks the observable list and map, and the statistics that store them as JSON text. The
 * collections raise Changed after a real change; ListStat and DictStat follow their collection, so
 * an edit marks the statistic dirty and shows in Current. Text that cannot be read yields an empty
 * collection and one logged error, which the tests find in the Lines of the base class.
 */
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Game.Foundation.Collections;
using RingMerge.Game.Foundation.Serialization;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Tests.Foundation;

public class ObservableCollectionTests : FoundationTest
{
    [Fact]
    public void A_list_announces_each_change_once_and_nothing_for_what_changes_nothing()
    {
        // The initializer adds its items before the handler is attached, so they are not counted.
        var list = new ObservableList<int> { 1, 2, 3 };
        var changes = 0;
        list.Changed += () => changes++;

        Assert.False(list.Remove(9));
        _ = list[1];
        Assert.Equal(0, changes);

        list.Clear();
        Assert.Equal(1, changes);
        Assert.Empty(list);

        list.Add(4);
        list[0] = 5;
        Assert.True(list.Remove(5));
        // The total is one each for Clear, Add, the indexer write and the successful Remove.
        Assert.Equal(4, changes);
    }

    [Fact]
    public void A_map_refuses_a_present_key_unchanged_and_unannounced_and_refuses_pair_forms()
    {
        var map = new ObservableDict<int, int> { { 0, 10 }, { 2, 30 } };
        var changes = 0;
        map.Changed += () => changes++;

        // Add throws on a present key, even with a different value, and must do so before it
        // touches the map: key 0 still holds 10 and no change was announced.
        Assert.Throws<ArgumentException>(() => map.Add(0, 99));
        Assert.False(map.Remove(7));
        Assert.Equal(10, map[0]);
        Assert.Equal(0, changes);

        Assert.True(map.Contains(2, 30));
        Assert.False(map.Contains(2, 31));
        // Removal by pair exists only through the collection interface and throws, although the
        // pair 2 and 30 is present; removal goes by key.
        Assert.Throws<NotImplementedException>(() => ((ICollection<KeyValuePair<int, int>>)map).Remove(new(2, 30)));

        map.Clear();
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Wrapping_puts_the_value_unchanged_under_the_name_with_one_blank_each_side()
    {
        // The value is inserted as raw JSON text, so it must already be valid JSON; it is neither
        // quoted nor escaped.
        Assert.Equal("{ \"rewards\": [1,2] }", TalJsonUtility.WrapAsObject("rewards", "[1,2]"));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("[\"a\",\"b\"]", "a,b")]
    [InlineData("{\"_list\":[\"a\"]}", "a")]
    // Text that merely mentions the member name is still a bare array.
    [InlineData("[\"_list\"]", "_list")]
    public void A_list_statistic_reads_nothing_a_bare_array_or_its_object_form(string? text, string items)
    {
        var stat = new ListStat<string>(text, FoundationJson.Default.String);

        Assert.Equal(items, string.Join(",", stat.List));
        Assert.False(stat.IsUnreadable);
        Assert.Empty(Lines);
    }

    [Fact]
    public void A_list_statistic_keeps_its_text_in_step_and_marks_itself_dirty()
    {
        var stat = new ListStat<int>("[1]", FoundationJson.Default.Int32);
        // A bare array is accepted on reading but comes back in the object form, and this change
        // of form alone does not make the statistic dirty.
        Assert.Equal("{\"_list\":[1]}", stat.Current);
        Assert.False(stat.IsDirty);

        stat.List.Add(2);

        Assert.True(stat.IsDirty);
        Assert.Equal("{\"_list\":[1,2]}", stat.Current);
        Assert.Equal([1, 2], new ListStat<int>(stat.Current, FoundationJson.Default.Int32).List);
    }

    /// <summary>
    /// The rows fail in different ways: no JSON at all, a member of the wrong type, one bad element
    /// and a bare number. In "[1,\"two\"]" the good 1 is dropped as well, so a list is read whole
    /// or not at all.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"_list\":7}")]
    [InlineData("[1,\"two\"]")]
    [InlineData("42")]
    public void An_unreadable_stored_list_is_empty_logged_once_and_kept_aside(string text)
    {
        var store = new InMemoryKeyValueStore();
        store.SetString("rewards", text);

        var stat = ListStat<int>.Load(store, "rewards", FoundationJson.Default.Int32);

        Assert.Empty(stat.List);
        // The raw text is copied to a second key, so a later save of the empty list cannot wipe
        // out the only copy.
        Assert.Equal(text, store.GetString("rewards" + StoredText.BackupSuffix));
        var line = Assert.Single(Lines);
        Assert.Equal(LogSeverity.Error, line.Severity);
        Assert.Contains("'rewards'", line.Line);
    }

    [Theory]
    [InlineData(null, "", "{}")]
    [InlineData("{\"_keys\":[0,2],\"_values\":[7,9]}", "0=7,2=9", "{\"_keys\":[0,2],\"_values\":[7,9]}")]
    // A key without a value of its own gets zero.
    [InlineData("{\"_keys\":[0,2],\"_values\":[7]}", "0=7,2=0", "{\"_keys\":[0,2],\"_values\":[7,0]}")]
    public void A_map_statistic_reads_and_writes_its_key_and_value_arrays(string? text, string pairs, string current)
    {
        var stat = new DictStat<int, int>(text, FoundationJson.Default.Int32, FoundationJson.Default.Int32);

        Assert.Equal(pairs, string.Join(",", stat.Dict.Select(p => $"{p.Key}={p.Value}")));
        // The filled-in zero is written out too, so both arrays have equal length again; a map
        // from null text gives "{}" without arrays.
        Assert.Equal(current, stat.Current);
    }

    [Fact]
    public void A_map_statistic_follows_its_map_and_an_unreadable_text_is_an_empty_map_with_an_error()
    {
        var stat = new DictStat<int, int>(null, FoundationJson.Default.Int32, FoundationJson.Default.Int32);
        stat.Dict[1] = 5;
        Assert.True(stat.IsDirty);
        Assert.Equal("{\"_keys\":[1],\"_values\":[5]}", stat.Current);

        var broken = new DictStat<int, int>("{\"_keys\":\"x\"}", FoundationJson.Default.Int32, FoundationJson.Default.Int32);
        Assert.True(broken.IsUnreadable);
        Assert.Empty(broken.Dict);
        // Exactly one line also proves that the first statistic, made from null, logged nothing.
        Assert.Equal(LogSeverity.Error, Assert.Single(Lines).Severity);
    }
}
