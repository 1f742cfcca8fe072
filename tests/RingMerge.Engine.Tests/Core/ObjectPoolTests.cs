/*
 * Checks that an object pool reuses released items, prewarms to a target count, refuses a double
 * release and reports a create function that returns null. The Item's Shown flag and local
 * counters make the create, get and release callbacks visible, and CountInactive and CountAll
 * confirm the bookkeeping.
 */
using RingMerge.Engine.Core;
using Xunit;

namespace RingMerge.Engine.Tests.Core;

public sealed class ObjectPoolTests
{
    private sealed class Item
    {
        public bool Shown;
    }

    [Fact]
    public void Released_objects_are_handed_out_again_before_new_ones_are_made()
    {
        var made = 0;
        // Get turns Shown on and Release turns it off, so the flag tells which callback ran last,
        // and made counts real constructions.
        var pool = new ObjectPool<Item>(() => { made++; return new Item(); }, i => i.Shown = true, i => i.Shown = false);
        var first = pool.Get();
        var second = pool.Get();
        Assert.True(first.Shown && second.Shown);

        pool.Release(first);
        Assert.False(first.Shown);
        Assert.Equal(1, pool.CountInactive);
        Assert.Same(first, pool.Get());
        // Three Gets but only two constructions, since the third took back the first item.
        Assert.Equal(2, made);
        Assert.Equal(2, pool.CountAll);
        Assert.Equal(0, pool.CountInactive);
    }

    [Fact]
    public void Prewarm_fills_the_pool_up_to_the_count_with_released_objects()
    {
        var pool = new ObjectPool<Item>(() => new Item { Shown = true }, onRelease: i => i.Shown = false);
        var held = pool.Get();
        pool.Prewarm(3);
        // The count is a target, not an amount to add: with three already waiting, asking for two
        // creates nothing. The held item plus three idle ones give CountAll 4.
        pool.Prewarm(2);
        Assert.Equal(3, pool.CountInactive);
        Assert.Equal(4, pool.CountAll);
        var got = new[] { pool.Get(), pool.Get(), pool.Get() };
        // Items are created with Shown true, so false proves that prewarmed ones went through
        // onRelease.
        Assert.All(got, i => Assert.False(i.Shown));
        Assert.DoesNotContain(held, got);
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Prewarm(-1));
    }

    [Fact]
    public void Releasing_an_object_twice_is_refused_so_it_is_never_handed_to_two_users()
    {
        var released = 0;
        var pool = new ObjectPool<Item>(() => new Item(), onRelease: _ => released++);
        var item = pool.Get();
        pool.Release(item);
        Assert.Throws<InvalidOperationException>(() => pool.Release(item));
        // The refused call must fail before onRelease runs, leaving the counter at one.
        Assert.Equal(1, released);
        Assert.Equal(1, pool.CountInactive);
        // A duplicate entry in the pool would hand the same item to both of these calls.
        Assert.NotSame(pool.Get(), pool.Get());
    }

    [Fact]
    public void A_create_function_that_returns_null_is_reported_at_once()
    {
        var pool = new ObjectPool<Item>(() => null!);
        Assert.Throws<InvalidOperationException>(() => pool.Get());
    }
}
