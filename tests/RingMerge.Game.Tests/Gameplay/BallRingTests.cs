/*
 * Exercises the ring of numbered balls through whole games: building it, throwing, merging,
 * losing, undo, shuffling and saving. TestGame.Start sets up a game, mostly with a given ring;
 * Throw adds a ball at an angle, Settle runs the host until the ring is at rest, and Numbers then
 * shows the result clockwise from the top. Progress is seen through the static events of
 * BallSortingController, which belong to the current game, so handlers are attached after Start.
 */
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Tests.Gameplay;

public class BallRingTests
{
    /// <summary>
    /// Numbers 1 to count have no equal neighbours, so nothing merges unless the thrown ball
    /// matches; the tests throw 30 when it must not.
    /// </summary>
    private static int[] Distinct(int count) => Enumerable.Range(1, count).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(42)]
    public void First_ring_is_the_pattern_shuffled_without_equal_neighbours(int seed)
    {
        using var game = TestGame.Start(seed: seed);
        var numbers = game.Numbers;

        Assert.Equal(new[] { 1, 1, 1, 2, 2, 2, 2, 3, 3, 3 }, numbers.Order().ToArray());
        // The index wraps, because the last ball is also a neighbour of the first.
        for (var i = 0; i < numbers.Length; i++)
            Assert.NotEqual(numbers[i], numbers[(i + 1) % numbers.Length]);
    }

    [Fact]
    public void Tutorial_ring_keeps_its_order_and_a_fresh_ring_is_not_merging()
    {
        using var game = TestGame.Start(tutorial: true);

        // No two neighbours are equal here, not even the last 2 and the first 1, so the ring is at
        // rest without a shuffle.
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3, 1, 2, 3, 2 }, game.Numbers);
        Assert.False(BallSortingController.Merging);
    }

    /// <summary>
    /// The limit is held between 3 and 20. The first ring takes its ten balls or one fewer than the
    /// limit, whichever is less: 10 for 20, 7 for 8 and 2 for 3, so a run cannot begin already
    /// lost.
    /// </summary>
    [Theory]
    [InlineData(25, 20, 10)]
    [InlineData(20, 20, 10)]
    [InlineData(8, 8, 7)]
    [InlineData(1, 3, 2)]
    public void Limit_is_clamped_and_a_first_ring_stays_below_it(int configured, int limit, int firstRingSize)
    {
        using var game = TestGame.Start(settings: new Dictionary<string, object> { ["maxBallCountForDefeat"] = configured });

        Assert.Equal(limit, game.Ring.MaxBallCount);
        Assert.Equal(firstRingSize, game.Ring.Balls.Count);
    }

    /// <summary>
    /// Each ball owns the sector from its own angle up to the next ball, and the new ball goes in
    /// behind it. With ten balls a sector is 36°, so 40° is in sector 1 and gives index 2, while
    /// 359° is in sector 9 and gives index 10, the end of the list. With seven, 100° / 51.4° also
    /// falls in sector 1.
    /// </summary>
    [Theory]
    [InlineData(10, 40f, 2)]
    [InlineData(10, 359f, 10)]
    [InlineData(10, 0f, 1)]
    [InlineData(7, 359f, 7)]
    [InlineData(7, 100f, 2)]
    public void Thrown_ball_lands_after_the_ball_whose_sector_the_angle_is_in(int ringSize, float angle, int expectedIndex)
    {
        using var game = TestGame.Start(ring: Distinct(ringSize));

        var ball = game.Throw(30, angle);
        game.Settle();

        Assert.Equal(expectedIndex, game.Ring.Balls.ToList().IndexOf(ball));
        Assert.Equal(ringSize + 1, game.Ring.Balls.Count);
    }

    [Fact]
    public void Balls_stand_evenly_on_a_circle_that_grows_with_their_count()
    {
        using var game = TestGame.Start(ring: Distinct(10));
        var ring = game.Ring;
        float Radius(int i) => (ring.Balls[i].Transform.Position - ring.Transform.Position).Length();

        // The radius is 0.5 plus 1.5 times the count over 20: 1.25 for ten balls, and 1.325 for
        // eleven after the throw below.
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(0.5f + 0.5f * 1.5f, Radius(i), 3));
        Assert.Equal(0f, ring.Balls[0].Transform.Position.X, 3);
        Assert.True(ring.Balls[0].Transform.Position.Y > 0, "ball 0 stands at the top");
        Assert.True(ring.Balls[1].Transform.Position.X > 0, "the ring runs clockwise");

        game.Throw(30, 0f);
        game.Settle();
        Assert.All(Enumerable.Range(0, 11), i => Assert.Equal(0.5f + 11 / 20f * 1.5f, Radius(i), 3));
    }

    /// <summary>
    /// Unlike a throw, this rounds to the nearest ball. At 36° apart the border between balls 0 and
    /// 1 is 18°, which already counts for ball 1; 350° and -10° both wrap round to ball 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 0)]
    [InlineData(-10f, 0)]
    [InlineData(40f, 1)]
    [InlineData(17f, 0)]
    [InlineData(18f, 1)]
    public void Possible_merge_outlines_the_nearest_ball(float angle, int expected)
    {
        using var game = TestGame.Start(ring: Distinct(10));

        var target = game.Ring.PossibleMerge(angle, EBallType.Bomb);

        Assert.Same(game.Ring.Balls[expected], target);
        // Exactly one ball may glow, so the outline marks the target alone.
        Assert.Single(game.Ring.Balls, b => b.Renderer!.GlowVisible);
        Assert.Equal(new Engine.Rendering.Color(1, 0.275f, 0.337f, 1), target!.Renderer!.GlowColor);
    }

    /// <summary>
    /// Two equal neighbours become one ball a number higher, which may match again: 1, 1, 2, 3, 4,
    /// 7 goes to 2, 2, 3, 4, 7, then 3, 3, 4, 7, then 4, 4, 7 and ends as 5, 7 after four merges.
    /// The first row merges across the end of the list.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 5, 6, 3 }, new[] { 4, 5, 6 }, 1)]
    [InlineData(new[] { 2, 2, 3 }, new[] { 4 }, 2)]
    [InlineData(new[] { 1, 1, 2, 3, 4, 7 }, new[] { 5, 7 }, 4)]
    public void Ring_settles_after_its_merge_chain(int[] start, int[] settled, int merges)
    {
        using var game = TestGame.Start(ring: start);
        var merged = 0;
        var allDone = 0;
        var noMergeable = 0;
        BallSortingController.BallMerged += (_, fromPowerUp) => { merged++; Assert.False(fromPowerUp); };
        BallSortingController.AllMergesCompleted += () => allDone++;
        BallSortingController.NoMergeableBall += () => noMergeable++;

        // TryMerge is passed as the follow-up, so merging starts only once the balls have been
        // sorted into place.
        game.Ring.SortBalls(game.Ring.TryMerge);
        game.Settle();

        Assert.Equal(settled, game.Numbers);
        Assert.Equal(merges, merged);
        // One ball left: the chain ends on "nothing to merge with", not on "no equal neighbours".
        Assert.Equal(settled.Length == 1 ? (0, 1) : (1, 0), (allDone, noMergeable));
    }

    /// <summary>
    /// The thrown ball is the twentieth, and the limit is checked before merging, so the matching
    /// pair of 1s cannot save the run.
    /// </summary>
    [Fact]
    public void Throw_that_fills_the_ring_ends_the_run_even_if_it_could_merge()
    {
        using var game = TestGame.Start(ring: Distinct(19));
        var order = new List<string>();
        BallSortingController.MaxBallCountReached += () => order.Add("max");
        BallSortingController.GameOver += () => order.Add("over");

        game.Throw(1, 0f); // lands next to ball 0, which is a 1 as well
        game.Host.StepSeconds(2);

        Assert.Equal(new[] { "max", "over" }, order);
        Assert.Empty(game.Ring.Balls);
        Assert.Empty(PlayerData.Balls);
        // The stored ring goes too, so a lost ring is not loaded again.
        Assert.False(game.Store.HasKey("Balls"));
        Assert.Equal(ContentTypes.DefeatPanel, game.Navigation.CurrentPanel);
        Assert.Contains(Screens.Hud.HintTextBehaviour.DefeatHint, game.Host.Recording!.Texts);
    }

    [Fact]
    public void Ring_past_a_lowered_limit_loses_at_the_next_sort_and_the_next_run_starts_fresh()
    {
        // Twelve balls already exceed the limit of 10, so the check has to catch counts above the
        // limit and not just the exact number.
        using var game = TestGame.Start(ring: Distinct(12), settings: new Dictionary<string, object> { ["maxBallCountForDefeat"] = 10 });
        var over = 0;
        BallSortingController.GameOver += () => over++;

        game.Throw(30, 0f);
        game.Host.StepSeconds(2);
        Assert.Equal(1, over);

        game.Controller.ToMainMenu();
        Assert.True(game.RunUntil(() => game.Controller.CurrentLevel?.BallSortingController?.IsInitialized == true));
        Assert.False(BallSortingController.Merging);
        // One below the limit of 10, as for a first ring.
        Assert.Equal(9, game.Ring.Balls.Count);
        Assert.Equal(ContentTypes.MainMenuPanel, game.Navigation.CurrentPanel);
    }

    [Theory]
    [InlineData(15, true)]
    [InlineData(13, false)]
    public void Danger_is_raised_near_the_limit(int ringSize, bool expected)
    {
        using var game = TestGame.Start(ring: Distinct(ringSize));
        // Starts as null so that the false row also fails if the event is never raised.
        bool? danger = null;
        BallSortingController.Danger += d => danger = d;

        game.Throw(30, 0f);
        game.Settle();

        Assert.Equal(expected, danger);
    }

    /// <summary>
    /// At 0° the 1 lands behind ball 0 and the chain runs through 2, 2, 3, 5 and 3, 3, 5 to 4, 5.
    /// Undo must go back past all three merges, not just the last.
    /// </summary>
    [Fact]
    public void Undo_after_a_chain_restores_the_ring_from_before_the_throw()
    {
        using var game = TestGame.Start(ring: [1, 2, 3, 5]);

        game.Throw(1, 0f); // [1, 1, 2, 3, 5] chains to [4, 5] then [6]... settles somewhere smaller
        game.Settle();
        Assert.NotEqual(new[] { 1, 2, 3, 5 }, game.Numbers);

        game.Ring.OnUndoUsed();
        game.Host.StepFrames(2);
        Assert.Equal(new[] { 1, 2, 3, 5 }, game.Numbers);
        // Counts the live ball objects in the scene, so that balls from before the undo cannot
        // linger outside the ring's list.
        Assert.Equal(4, game.Host.Scene.Objects.Count(o => o.GetComponent<BallBehaviour>() is not null && !o.IsDestroyed));
    }

    [Fact]
    public void Rainbow_raises_its_target_and_bomb_removes_it()
    {
        using var game = TestGame.Start(ring: [1, 5, 9, 12]);

        game.Throw(EBallType.Rainbow, 90f); // ball 1 of four stands at 90°
        game.Settle();
        Assert.Equal(new[] { 1, 6, 9, 12 }, game.Numbers);

        game.Throw(EBallType.Bomb, 90f);
        game.Settle();
        Assert.Equal(new[] { 1, 9, 12 }, game.Numbers);
        game.Host.StepFrames(2);
        // The special balls act on their target and must then leave the scene as well as the ring.
        Assert.DoesNotContain(game.Host.Scene.Objects, o => o.GetComponent<BallBehaviour>() is { BallType: not EBallType.Normal });
    }

    [Fact]
    public void Special_ball_thrown_at_an_empty_ring_is_spent_and_the_ring_reports_it_settled()
    {
        using var game = TestGame.Start(ring: [4]);
        game.Throw(EBallType.Bomb, 0f);
        game.Settle();
        Assert.Empty(game.Ring.Balls);
        var sorted = 0;
        // Attached only after the bomb has emptied the ring, so the one count belongs to the
        // rainbow ball. Without that event, code waiting for the ring to settle would hear
        // nothing.
        BallSortingController.BallsSorted += _ => sorted++;

        game.Throw(EBallType.Rainbow, 0f);
        game.Settle();

        Assert.Equal(1, sorted);
        Assert.Empty(game.Ring.Balls);
    }

    [Fact]
    public void Shuffle_holds_merging_for_its_whole_run_and_ignores_a_ring_that_is_merging()
    {
        using var game = TestGame.Start(ring: Distinct(10));
        var before = game.Numbers.Order().ToArray();

        game.Ring.ShuffleBalls(3);
        var samples = new List<bool>();
        // Samples 60 steps of 0.02 s, the first before time has moved, so Merging must be set at
        // once and stay set for these 1.2 s without a gap between rounds.
        for (var i = 0; i < 60; i++)
        {
            samples.Add(BallSortingController.Merging);
            game.Host.Step(0.02f);
        }
        Assert.All(samples, Assert.True);
        game.Settle();
        Assert.Equal(before, game.Numbers.Order().ToArray());

        // The throw puts the ring into its merging state, so the shuffle that follows must leave
        // the order alone.
        game.Throw(30, 0f);
        var during = game.Numbers;
        game.Ring.ShuffleBalls(3);
        game.Settle();
        Assert.Equal(during, game.Numbers);
    }

    [Fact]
    public void Merging_changes_are_announced_as_input_state()
    {
        using var game = TestGame.Start(ring: Distinct(5));
        var states = new List<bool>();
        BallSortingController.InputStateChanged += states.Add;

        game.Throw(30, 0f);
        game.Settle();

        // The event carries whether input is allowed, the opposite of Merging: off when the throw
        // starts, on again at the end.
        Assert.False(states[0]);
        Assert.True(states[^1]);
        Assert.True(game.Context.Navigation.ShouldOpenPopup);
    }

    [Fact]
    public void Ring_is_saved_at_each_throw_and_at_quit()
    {
        using var game = TestGame.Start(ring: Distinct(4));

        game.Throw(30, 0f);
        // The save at a throw holds the ring from before the thrown ball; only the save at quit
        // includes the 30.
        Assert.Contains("[1,2,3,4]", game.Store.GetString("Balls"));
        game.Settle();

        game.Host.SendApplicationQuit();
        Assert.Contains("[1,30,2,3,4]", game.Store.GetString("Balls"));
    }

    [Fact]
    public void Every_singleton_the_game_reads_is_in_its_scene()
    {
        using var game = TestGame.Start();

        Assert.Same(game.Controller, GameController.Instance);
        Assert.NotNull(ScoreController.Instance);
        Assert.True(GameController.IsInitialized);
        // Looks for the error that a scene singleton logs when it is read without an object in the
        // scene.
        Assert.DoesNotContain(game.Log, line => line.Contains("is needed in the scene"));
    }
}
