/*
 * Covers values kept in a key-value store: when a repeated set is skipped, when the change event
 * fires, and how dates are saved and read back. Each test uses its own in-memory store.
 */
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay.Stored;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Tests.Gameplay;

public class StoredValueTests
{
    /// <summary>
    /// SkipWhenCachedEqual compares only with a value already read, so without a prior read the set
    /// goes through. SkipWhenEqual looks in the store itself and skips either way.
    /// </summary>
    [Theory]
    // rule, value already stored, read before setting it again → whether the set went through
    [InlineData(SetRule.EveryTime, true, true)]
    [InlineData(SetRule.SkipWhenCachedEqual, false, true)]
    [InlineData(SetRule.SkipWhenCachedEqual, true, false)]
    [InlineData(SetRule.SkipWhenEqual, false, false)]
    public void A_set_of_the_value_already_held_follows_its_rule(SetRule rule, bool readFirst, bool goesThrough)
    {
        var store = new InMemoryKeyValueStore();
        store.SetInt("k", 5);
        var value = new StoredInt(store, "k", 1, rule);
        var changes = new List<int>();
        value.Changed += changes.Add;
        if (readFirst) Assert.Equal(5, value.Value);

        Assert.Equal(goesThrough, value.Set(5, out var previous));

        // The previous value is reported correctly even if the set was skipped or nothing had been
        // read before.
        Assert.Equal(5, previous);
        Assert.Equal(goesThrough ? [5] : [], changes);
    }

    [Fact]
    public void A_change_is_announced_after_it_is_written()
    {
        var store = new InMemoryKeyValueStore();
        var value = new StoredInt(store, "k", 1);
        int? storedWhenHeard = null;
        // Reading the store inside the handler shows what a listener would find there at that
        // moment.
        value.Changed += _ => storedWhenHeard = store.GetInt("k");

        value.Value = 8;

        Assert.Equal(8, storedWhenHeard);
    }

    [Fact]
    public void Date_times_round_trip_and_unreadable_text_is_no_timer_kept_aside()
    {
        var store = new InMemoryKeyValueStore();
        var when = new DateTime(2026, 12, 24, 18, 30, 5, DateTimeKind.Utc);
        new StoredDateTime(store, "end").Value = when;
        store.SetString("broken", "whenever");

        Assert.Equal(when, new StoredDateTime(store, "end").Value);
        Assert.Null(new StoredDateTime(store, "broken").Value);
        // Unreadable text yields null, but the original string is copied under a backup key so it
        // is not lost.
        Assert.Equal("whenever", store.GetString("broken" + StoredText.BackupSuffix));
        new StoredDateTime(store, "end").Value = null;
        Assert.Equal("", store.GetString("end"));
    }
}
