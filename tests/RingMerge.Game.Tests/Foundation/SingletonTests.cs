/*
 * Tests who holds the place of a scene singleton, and when a plain Singleton is made anew. Scene
 * objects compete through Awake: the first to wake becomes Instance and runs OnAwake, a later one
 * destroys itself. The place belongs to the current game context, so creating another context
 * starts over. The nested types count their OnAwake calls to show that set-up runs exactly once.
 */
using RingMerge.Game.Scenarios;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation;
using Xunit;

namespace RingMerge.Game.Tests.Foundation;

public sealed class SingletonTests : FoundationTest
{
    [Fact]
    public void Of_two_objects_in_a_scene_the_second_destroys_itself()
    {
        var first = Host.Scene.Create("first").AddComponent<Referee>();
        var second = Host.Scene.Create("second").AddComponent<Referee>();

        Host.Step();

        Assert.Same(first, Referee.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Equal(1, first.Awakenings);
        // The rejected object never reaches OnAwake, so set-up placed there cannot run twice in a
        // scene.
        Assert.Equal(0, second.Awakenings);
    }

    [Fact]
    public void The_first_to_wake_keeps_the_place_even_when_the_scene_lists_the_other_first()
    {
        // Both wake when their parent does, in child order; the scene lists them in the other order.
        var parent = Host.Scene.CreateInactive("parent");
        var wakesFirst = Host.Scene.Create("wakes first", parent.Transform);
        var wakesSecond = Host.Scene.Create("wakes second", parent.Transform);
        wakesSecond.AddComponent<Referee>();
        var firstAwake = wakesFirst.AddComponent<Referee>();

        // The inactive parent has held back both Awake calls, so the components could be added in
        // reverse order without either taking the place yet.
        parent.SetActive(true);
        Host.Step();

        Assert.Same(firstAwake, Referee.Instance);
        Assert.True(wakesSecond.IsDestroyed);
        Assert.Equal(1, firstAwake.Awakenings);
    }

    [Fact]
    public void After_its_object_is_destroyed_the_instance_is_the_new_object_set_up_once() =>
        AssertNewObjectTakesOverAfterDestroy<Referee>();

    /// <summary>
    /// LazyReferee does nothing in Awake, so here it is the read of Instance that has to find the
    /// object and run OnAwake.
    /// </summary>
    [Fact]
    public void A_singleton_with_its_own_creation_hook_is_set_up_at_the_first_read_after_a_destroy() =>
        AssertNewObjectTakesOverAfterDestroy<LazyReferee>();

    /// <summary>
    /// A missing object gives null and a logged error rather than an exception, so callers have to
    /// expect null.
    /// </summary>
    [Fact]
    public void Without_an_object_in_the_scene_the_instance_is_missing_with_an_error()
    {
        Assert.Null(Referee.Instance);
        Assert.Equal([(LogSeverity.Error, "An instance of Referee is needed in the scene, but there is none.")], Lines);
    }

    [Fact]
    public void An_instance_of_an_earlier_game_counts_as_none()
    {
        Host.Scene.Create("old").AddComponent<Referee>();

        using var next = new HeadlessHost();
        // Makes the second host's game the current one. The old Referee is not destroyed, yet it
        // must neither be returned nor cause the new one to destroy itself.
        StandInContext.Create(next);
        var fresh = next.Scene.Create("new").AddComponent<Referee>();

        Assert.Same(fresh, Referee.Instance);
        Assert.Equal(1, fresh.Awakenings);
    }

    [Fact]
    public void A_plain_singleton_is_made_once_per_game()
    {
        var ledger = Singleton<Ledger>.Instance;
        var notes = Singleton<Notes>.Instance;
        Assert.Same(ledger, Singleton<Ledger>.Instance);

        // A new context on the same host is enough to get fresh instances, for both types.
        StandInContext.Create(Host);

        Assert.NotSame(ledger, Singleton<Ledger>.Instance);
        Assert.NotSame(notes, Singleton<Notes>.Instance);
    }

    /// <summary>
    /// Shared by the ordinary and the lazy variant, so both must end in the same state whether
    /// set-up happens at waking or at the first read.
    /// </summary>
    private void AssertNewObjectTakesOverAfterDestroy<T>() where T : SingletonBehaviour<T>, ICountsAwakenings, new()
    {
        var old = Host.Scene.Create("old").AddComponent<T>();
        Assert.Same(old, SingletonBehaviour<T>.Instance);
        Component.Destroy(old.GameObject);
        // Lets the destruction go through before the replacement appears, which would otherwise
        // meet a holder still in place.
        Host.Step();

        var replacement = Host.Scene.Create("replacement").AddComponent<T>();

        Assert.Same(replacement, SingletonBehaviour<T>.Instance);
        // The second read must return the same object without setting it up again, or the count
        // below would be 2.
        Assert.Same(replacement, SingletonBehaviour<T>.Instance);
        Assert.Equal(1, replacement.Awakenings);
        Assert.Empty(Lines);
    }

    /// <summary>
    /// Lets the generic helper read the count from either referee type.
    /// </summary>
    public interface ICountsAwakenings
    {
        int Awakenings { get; }
    }

    public sealed class Referee : SingletonBehaviour<Referee>, ICountsAwakenings
    {
        public int Awakenings { get; private set; }
        protected override void OnAwake() => Awakenings++;
    }

    public sealed class LazyReferee : SingletonBehaviour<LazyReferee>, ICountsAwakenings
    {
        public int Awakenings { get; private set; }
        /// <summary>
        /// Leaves out the base Awake, so waking alone neither claims the place nor calls OnAwake.
        /// </summary>
        protected override void Awake() { }
        protected override void OnAwake() => Awakenings++;
    }

    public sealed class Ledger;

    public sealed class Notes;
}
