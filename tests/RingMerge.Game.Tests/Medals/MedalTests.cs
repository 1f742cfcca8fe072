/*
 * Checks how the player's medal rank is earned, stored and shown. A rank is written to an
 * in-memory store before the game starts, then raised either by real merges in the ring or by
 * calling MedalController.UpdateRank with a ball exponent. The result is read from the static
 * PlayerData, the RankChanged event and the log. Tests of rules alone leave the real screens out;
 * those of the medal button and the strip turn them on and step through their animations.
 */
using RingMerge.Engine.Storage;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Screens.Medals;

namespace RingMerge.Game.Tests.Medals;

public sealed class MedalTests
{
    /// <summary>
    /// The rank is stored as its enum number, and it must be in the store before the game is
    /// started on it, so that the game begins with that rank.
    /// </summary>
    private static InMemoryKeyValueStore StoreWithRank(Rank rank)
    {
        var store = new InMemoryKeyValueStore();
        store.SetInt("PlayerRank", (int)rank);
        return store;
    }

    /// <summary>
    /// Exponents are powers of two, so 11 is a 2048 ball. Ranks start at 11, 21, 31 and so on up to
    /// 71: 10 earns nothing, 21 gives Silver, and 400 stops at the top rank. A jump over several
    /// ranks gives one notice, while a lower or equal result leaves the stored rank alone and gives
    /// none.
    /// </summary>
    [Theory]
    // stored rank, highest ball exponent, rank after, notices
    [InlineData(Rank.None, 10, Rank.None, 0)]
    [InlineData(Rank.None, 11, Rank.Bronz, 1)]
    [InlineData(Rank.None, 21, Rank.Silver, 1)]
    [InlineData(Rank.Bronz, 11, Rank.Bronz, 0)]
    [InlineData(Rank.Silver, 11, Rank.Silver, 0)]
    [InlineData(Rank.Gold, 71, Rank.Godlike, 1)]
    [InlineData(Rank.None, 400, Rank.Godlike, 1)]
    public void The_rank_rises_every_ten_powers_from_a_2048_ball_and_never_drops(Rank stored, int power, Rank expected, int notices)
    {
        using var game = TestGame.Start(store: StoreWithRank(stored), realScreens: false);
        var fired = 0;
        MedalController.RankChanged += () => fired++;

        MedalController.Instance!.UpdateRank(power);

        Assert.Equal(expected, PlayerData.Rank);
        Assert.Equal(notices, fired);
        Assert.Equal(notices, game.Log.Count(l => l == "Information: Rank: " + expected));
    }

    [Fact]
    public void The_first_2048_merge_earns_bronze_once_and_a_restart_keeps_it()
    {
        var store = new InMemoryKeyValueStore();
        using (var game = TestGame.Start(ring: [10, 3], store: store, realScreens: false))
        {
            var fired = 0;
            MedalController.RankChanged += () => fired++;
            // Throwing a 10 onto the 10 in the ring merges them into 11, the 2048 ball that earns
            // bronze.
            game.Throw(10, 90f);
            game.Settle();
            Assert.Contains(11, game.Numbers);
            Assert.Equal(Rank.Bronz, PlayerData.Rank);

            // The second throw leaves 11 as the highest ball, so the rank is worked out again but
            // must not be announced twice.
            game.Throw(3, 90f);
            game.Settle();
            Assert.Equal(1, fired);
        }
        // The first game is disposed before this one opens the same store. The new ring holds only
        // small balls, so a rank taken from the ring alone would fall back to none.
        using var next = TestGame.Start(ring: [4, 2], store: store, realScreens: false);
        next.Throw(2, 90f);
        next.Settle();
        Assert.Equal(Rank.Bronz, PlayerData.Rank);
    }

    [Fact]
    public void A_bomb_that_empties_the_ring_leaves_the_rank_alone()
    {
        // The bomb removes the single ball, leaving no highest exponent to rank by. The rank must
        // survive that, and the empty ring must not log an error.
        using var game = TestGame.Start(ring: [12], store: StoreWithRank(Rank.Bronz), realScreens: false);
        var fired = 0;
        MedalController.RankChanged += () => fired++;

        game.Throw(EBallType.Bomb, 0f);
        game.Settle();

        Assert.Empty(game.Ring.Balls);
        Assert.Equal(Rank.Bronz, PlayerData.Rank);
        Assert.Equal(0, fired);
        Assert.DoesNotContain(game.Log, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_rank_but_none_has_a_tinted_medal_and_a_hint_text()
    {
        using var game = TestGame.Start(realScreens: false);
        var controller = MedalController.Instance!;

        // Skipping the first enum value leaves out None, so a newly added rank without a medal
        // fails here. The next check counts distinct tints, so two medals sharing a colour fail
        // too.
        Assert.Equal(Enum.GetValues<Rank>().Skip(1), controller.MedalDictionary.Select(m => m.Rank));
        Assert.Equal(controller.MedalDictionary.Count, controller.MedalDictionary.Select(m => m.Data.Icon.Tint).Distinct().Count());
        Assert.Equal("2048", controller.GetMedalDataByRank(Rank.Bronz).PlaceHolderText);
        Assert.True(controller.GetMedalDataByRank(Rank.None).IsEmpty);
    }

    [Fact]
    public void The_strip_darkens_medals_not_earned_hints_the_next_one_and_gives_the_button_back_when_it_closes()
    {
        using var game = TestGame.Start(store: StoreWithRank(Rank.Silver), realScreens: true);
        // The main screen slides in before it takes presses.
        game.Host.StepSeconds(1f);
        var button = game.Host.Scene.FindObjectOfType<MedalButton>()!;
        var strip = game.Host.Scene.FindObjectOfType<MedalContainer>()!;
        Assert.True(button.Medal!.GameObject.ActiveSelf);
        Assert.False(button.BlackenContainer!.ActiveSelf);

        game.Host.Script.PointerPosition = button.Button!.TargetGraphic!.RectTransform.ScreenRect.Center;
        game.Host.Script.Click();
        // The button shrinks away first and the strip slides out after it, so the two durations
        // are stepped one after the other, with a little extra for frame rounding.
        game.Host.StepSeconds(MedalButton.ScaleDuration + 0.05f);
        Assert.False(button.GameObject.ActiveSelf);
        game.Host.StepSeconds(MedalContainer.SlideDuration);

        Assert.True(strip.IsOpen);
        Assert.Equal(strip.Rect!.Rect.Width, strip.Container!.SizeDelta.X, 0.01f);
        // With Silver stored, the five ranks above it are dark, and the nearest of them, Gold,
        // alone carries a hint. Gold starts at exponent 31, which is where the hint's label comes
        // from.
        Assert.Equal([Rank.Gold, Rank.Platinium, Rank.Diamond, Rank.Challanger, Rank.Godlike],
            strip.Medals.Where(m => m.BlackenContainer!.ActiveSelf).Select(m => m.Rank));
        Assert.Equal([Rank.Gold], strip.Medals.Where(m => m.HintContainer!.ActiveSelf).Select(m => m.Rank));
        Assert.Equal("Reach " + BallLabels.For(31), strip.Medals.Single(m => m.Rank == Rank.Gold).HintText!.Text);

        // Earned while the strip is out: the medal lights up at once.
        MedalController.Instance!.UpdateRank(31);
        Assert.False(strip.Medals.Single(m => m.Rank == Rank.Gold).BlackenContainer!.ActiveSelf);

        // The strip stays out for its shown time and then slides back. The button becomes active
        // at that point but still has to grow to full size, hence the further step before its
        // scale is checked.
        game.Host.StepSeconds(MedalContainer.ShownSeconds + MedalContainer.SlideDuration + 0.1f);
        Assert.False(strip.IsOpen);
        Assert.True(button.GameObject.ActiveSelf);
        game.Host.StepSeconds(MedalButton.ScaleDuration + 0.05f);
        Assert.Equal(System.Numerics.Vector2.One, button.Transform.LocalScale);
        Assert.False(button.IsAway);
    }

    [Fact]
    public void Without_a_medal_the_button_shows_the_darkened_placeholder()
    {
        using var game = TestGame.Start(realScreens: true);
        game.Host.StepSeconds(1f);
        var button = game.Host.Scene.FindObjectOfType<MedalButton>()!;
        Assert.False(button.Medal!.GameObject.ActiveSelf);
        Assert.True(button.BlackenContainer!.ActiveSelf);

        // No step follows the update: the button must swap its placeholder for the medal as soon
        // as the rank changes.
        MedalController.Instance!.UpdateRank(11);
        Assert.True(button.Medal.GameObject.ActiveSelf);
        Assert.False(button.BlackenContainer.ActiveSelf);
    }
}
