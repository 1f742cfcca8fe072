/*
 * Checks that a coin grant changes the stored amount at once while the coin text catches up later,
 * held back until flying crystals land. The nested rig starts a whole game, sets a known balance
 * and exposes the text and the crystal animator. Tests then call the grant and step time to points
 * worked out from the animator's own durations. Stored and shown amounts are compared separately,
 * because they differ on purpose during a flight.
 */
using RingMerge.Engine.Storage;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Screens.Coins;
using RingMerge.Game.Screens.Hud;
using RingMerge.Platform.Haptics;

namespace RingMerge.Game.Tests.Coins;

public sealed class CoinGrantTests
{
    // The first crystal leaves after one stagger step and lands after its scatter, pause and flight.
    private const float FirstLanding = MovingCrystalAnimator.StaggerStep + MovingCrystalAnimator.ScatterDuration
        + MovingCrystalAnimator.PauseBeforeFlight + MovingCrystalAnimator.FlightDuration;

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Setting the balance makes the text count towards it, so the rig steps past the count
        /// time. Otherwise a test would start with the shown amount still moving.
        /// </summary>
        public Rig(InMemoryKeyValueStore? store = null, int coins = 100)
        {
            Game = TestGame.Start(store: store);
            PlayerData.CoinAmount = coins;
            Game.Host.StepSeconds(CoinTextBehaviour.CountTime + 0.1f);
            Text = Game.Host.Scene.FindObjectOfType<CoinTextBehaviour>()!;
            Animator = MovingCrystalAnimator.Instance!;
            Source = Game.Host.Scene.FindObjectOfType<Canvas>()!.RectTransform;
        }

        public TestGame Game { get; }
        public CoinTextBehaviour Text { get; }
        public MovingCrystalAnimator Animator { get; }
        public RectTransform Source { get; }
        public int Shown => Text.ShownAmount;

        public void Step(float seconds) => Game.Host.StepSeconds(seconds);
        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_coins_are_stored_at_once_and_the_text_holds_until_the_first_crystal_lands()
    {
        using var rig = new Rig();
        CoinGrant.Give(30, rig.Source);

        Assert.Equal(130, PlayerData.CoinAmount);
        Assert.True(rig.Animator.IsMoving);
        // Stops 0.1 s short of the first landing, where the store already says 130 and the text
        // must still say 100. The next step of 0.2 s goes 0.1 s past it.
        rig.Step(FirstLanding - 0.1f);
        Assert.Equal(100, rig.Shown);

        rig.Step(0.2f);
        Assert.InRange(rig.Shown, 101, 130);   // counting up from the first landing
        rig.Step(rig.Animator.GetDuration());
        Assert.Equal(130, rig.Shown);
        Assert.False(rig.Animator.IsMoving);
        Assert.All(Enumerable.Range(0, rig.Animator.CrystalCount), i => Assert.False(rig.Animator.IsCrystalShown(i)));
    }

    [Fact]
    public void Every_crystal_that_lands_vibrates_once()
    {
        using var rig = new Rig();
        PlayerData.Instance.Vibration = true;
        // Pulses made before the grant are subtracted, so only the ones from this flight count.
        var haptics = (SimulatedHaptics)rig.Game.Context.Haptics;
        var before = haptics.PulseCount;

        CoinGrant.Give(5, rig.Source);
        rig.Step(rig.Animator.GetDuration() + 0.1f);

        Assert.Equal(rig.Animator.CrystalCount, haptics.PulseCount - before);
    }

    [Fact]
    public void A_second_burst_shows_the_first_grant_at_once_and_loses_or_doubles_nothing()
    {
        using var rig = new Rig();
        CoinGrant.Give(30, rig.Source);
        rig.Step(0.5f);

        CoinGrant.Give(50, rig.Source);
        Assert.Equal(180, PlayerData.CoinAmount);
        // The new burst settles the old one: the text jumps to 100 + 30 = 130, the balance before
        // the second grant, and holds there until the new crystals land.
        Assert.Equal(130, rig.Shown);

        // The first burst's crystals are gone: nothing lands at the first burst's time.
        rig.Step(FirstLanding - 0.6f);
        Assert.Equal(130, rig.Shown);
        rig.Step(rig.Animator.GetDuration() + CoinTextBehaviour.CountTime);
        Assert.Equal(180, rig.Shown);
        Assert.Equal(180, PlayerData.CoinAmount);
    }

    [Fact]
    public void Without_a_source_the_text_counts_to_the_new_amount_at_once()
    {
        using var rig = new Rig();
        CoinGrant.Give(40, flyFrom: null);

        Assert.False(rig.Animator.IsMoving);
        rig.Step(CoinTextBehaviour.CountTime + 0.05f);
        Assert.Equal(140, rig.Shown);
    }

    [Fact]
    public void A_grant_without_a_source_during_a_flight_ends_its_hold()
    {
        using var rig = new Rig();
        CoinGrant.Give(30, rig.Source);
        rig.Step(0.3f);
        // A grant with nothing to fly from cancels the running flight, so no landing is left to
        // release the text. It must count on by itself to 100 + 30 + 20 = 150.
        CoinGrant.Give(20, flyFrom: null);

        Assert.False(rig.Animator.IsMoving);
        rig.Step(CoinTextBehaviour.CountTime + 0.05f);
        Assert.Equal(150, rig.Shown);
    }

    [Fact]
    public void A_game_killed_mid_flight_keeps_the_granted_coins()
    {
        var store = new InMemoryKeyValueStore();
        // The inner scope disposes of the first game 0.2 s into the flight, before any crystal
        // lands. The second game starts on the same store, so it can only find 130 if the grant
        // was saved when given and not on landing.
        using (var rig = new Rig(store))
        {
            CoinGrant.Give(30, rig.Source);
            rig.Step(0.2f);
        }
        using var next = TestGame.Start(store: store);
        Assert.Equal(130, PlayerData.CoinAmount);
    }

    /// <summary>
    /// In the second row a plain sum would overflow: int.MaxValue - 5 has room for 5 of the 10
    /// coins, so the result stops at int.MaxValue. Zero and negative grants leave the 100 as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 130)]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(100, 0, 100)]
    [InlineData(100, -20, 100)]
    public void Grants_saturate_at_the_largest_int_and_nothing_is_taken_away(int coins, int granted, int expected)
    {
        using var rig = new Rig(coins: coins);
        CoinGrant.Give(granted, rig.Source);
        Assert.Equal(expected, PlayerData.CoinAmount);
        rig.Step(rig.Animator.GetDuration() + CoinTextBehaviour.CountTime);
        Assert.Equal(expected, rig.Shown);
    }
}
