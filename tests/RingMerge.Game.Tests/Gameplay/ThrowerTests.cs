/*
 * Plays the headless game through scripted input and checks aiming, throwing, automatic feeding,
 * undo and the special-ball outline, with a smaller class for the in-game cursor. Start builds a
 * game with a thrower and puts a chosen ball in waiting; a test then writes pointer or key state
 * into Host.Script and steps frames, since the game sees scripted input when a frame runs. Results
 * are read from the static CurrentBall and BallThrown of ThrowingBallBehaviour and from the ring
 * itself. DragAndRelease plays one complete pointer throw, and FindThrower gives access to the
 * thrower for calls that bypass input.
 */
using System.Numerics;
using RingMerge.Engine.Input;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Scenarios;

namespace RingMerge.Game.Tests.Gameplay;

public class ThrowerTests
{
    /// <summary>
    /// Numbers 1 to count without a repeat, so the starting ring holds no equal pair that could
    /// merge and disturb the test.
    /// </summary>
    private static int[] Distinct(int count) => Enumerable.Range(1, count).ToArray();

    /// <summary>
    /// The vector has y pointing up, so (0, 1) is 0 degrees and (1, 0) is 90. The result stays
    /// within a full positive turn: (-1, 1) gives 315, not -45.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(-1f, 1f, 315f)]
    public void Throw_angle_turns_clockwise_from_the_top(float x, float y, float angle) =>
        Assert.Equal(angle, ThrowAngle.FromDirection(new Vector2(x, y)), 3);

    [Fact]
    public void Waiting_ball_comes_from_the_store_then_from_the_bounds_after_each_throw()
    {
        // Nine lies outside the 1 to 3 range checked at the end, so the first ball can have come
        // only from the stored value.
        using var game = Start(Distinct(5), lastBall: 9);
        Assert.True(game.RunUntil(() => ThrowingBallBehaviour.CurrentBall is not null));
        var first = ThrowingBallBehaviour.CurrentBall!;
        Assert.Equal(9, first.Number);

        game.Host.StepSeconds(0.5f);
        DragAndRelease(game, new Vector2(1, 0));

        // The release frame leaves no ball waiting; the next one appears while the game settles,
        // as a new object.
        Assert.Null(ThrowingBallBehaviour.CurrentBall);
        game.Game.Settle();
        var next = ThrowingBallBehaviour.CurrentBall;
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.InRange(next!.Number, 1, 3);
    }

    [Fact]
    public void Pointer_aim_throws_where_the_pointer_points_and_a_second_throw_of_the_same_ball_does_nothing()
    {
        using var game = Start(Distinct(5));
        var thrown = new List<float>();
        // Subscribed before the drag so that both throw attempts would be recorded.
        ThrowingBallBehaviour.BallThrown += (_, angle) => thrown.Add(angle);
        game.Host.StepSeconds(0.5f);

        DragAndRelease(game, new Vector2(1, 0));
        // Calls the thrower directly with the direction for 0 degrees. Had it thrown again, the
        // list would hold a second angle and Assert.Single would fail.
        game.Host.FindThrower().Throw(new Vector2(0, 1));

        var angle = Assert.Single(thrown);
        // Compared after rounding to whole degrees, because the direction has passed through
        // screen coordinates.
        Assert.Equal(90f, angle, 0);
    }

    [Fact]
    public void Aim_taken_away_mid_drag_throws_nothing_on_release()
    {
        using var game = Start(Distinct(5));
        var thrown = 0;
        ThrowingBallBehaviour.BallThrown += (_, _) => thrown++;
        game.Host.StepSeconds(0.5f);

        var center = PlayFieldProjection.WorldToScreen(game.Ring.Transform.Position);
        game.Host.Script.PointerPosition = center + new Vector2(200, 0);
        game.Host.Script.PointerHeld = true;
        // One frame with the pointer held starts the aim, so there is a drag in progress for the
        // ring movement to interrupt.
        game.Host.Step();
        game.Ring.SortBalls(null); // the ring starts moving: aiming is off
        game.Host.Step();
        // The pointer stays held for another second, so the release comes well after the aim was
        // lost and must not revive the old drag.
        game.Host.StepSeconds(1);
        game.Host.Script.PointerHeld = false;
        game.Host.Step();

        Assert.Equal(0, thrown);
    }

    [Fact]
    public void On_screen_stick_aims_and_throws_and_the_press_stays_off_the_field()
    {
        using var game = Start(Distinct(5));
        var thrown = new List<float>();
        ThrowingBallBehaviour.BallThrown += (_, angle) => thrown.Add(angle);
        game.Host.StepSeconds(0.5f);
        var stick = game.Host.Scene.FindObjectOfType<OnScreenStick>()!;
        var center = stick.GameObject.GetRectTransform().ScreenRect.Center;

        // The press has to begin on the stick itself: its first frame decides that the pointer
        // belongs to the UI, before any movement.
        game.Host.Script.PointerPosition = center;
        game.Host.Script.PointerHeld = true;
        game.Host.Step();
        Assert.True(game.Host.Input.PointerOverUi);
        // Eight moves of 10 end 80 to the right of the centre, where the stick reads full
        // deflection, (1, 0).
        for (var x = 10; x <= 80; x += 10)
        {
            game.Host.Script.PointerPosition = center + new Vector2(x, 0);
            game.Host.Step();
        }
        Assert.Equal(new Vector2(1, 0), stick.Value);
        game.Host.Script.PointerHeld = false;
        game.Host.Step();

        Assert.Equal(90f, Assert.Single(thrown), 1);
        // The stick is back at zero after the release frame although the throw went out at 90
        // degrees, so the throw relies on the direction held before the release.
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void Keys_turn_the_aim_and_throw()
    {
        using var game = Start(Distinct(5));
        // Nullable, so that no throw at all can be told from a throw at 0 degrees.
        float? thrown = null;
        ThrowingBallBehaviour.BallThrown += (_, angle) => thrown = angle;
        game.Host.StepSeconds(0.5f);

        game.Host.Script.Press(Key.Right);
        game.Host.StepSeconds(0.5f);
        game.Host.Script.Release(Key.Right);
        game.Host.Script.Press(Key.Up);
        game.Host.Step();

        Assert.NotNull(thrown);
        // The range leaves room for the turning speed and frame count. For an aim starting at 0,
        // half a second of turning at 120 to 200 degrees a second would pass.
        Assert.InRange(thrown!.Value, 60f, 100f);
    }

    /// <summary>
    /// The expected size is the smaller of four and one below the limit: limit 20 or 5 gives 4,
    /// limit 4 gives 3, limit 3 gives 2. Feeding thus stops before the ring reaches the count that
    /// loses the game.
    /// </summary>
    [Theory]
    [InlineData(20, 4)]
    [InlineData(5, 4)]
    [InlineData(4, 3)]
    [InlineData(3, 2)]
    public void Ring_down_to_one_ball_is_fed_until_it_holds_four_but_never_up_to_its_limit(int limit, int fedUpTo)
    {
        using var game = Start([3, 3], settings: new Dictionary<string, object> { ["maxBallCountForDefeat"] = limit });
        var most = 0;
        var fed = 0;
        var lost = false;
        BallSortingController.GameOver += () => lost = true;
        ThrowingBallBehaviour.BallThrown += (_, angle) =>
        {
            fed++;
            Assert.Equal(ThrowingBallBehaviour.FeedAngle, angle, 3);
        };

        // Sorts the ring and then tries to merge, which turns the two 3s into the single ball that
        // feeding starts from.
        game.Ring.SortBalls(game.Ring.TryMerge);
        // Keeps the largest ring seen on any frame. With a limit of 3 the starting pair may
        // already satisfy the count, so the idle check is what holds the wait until movement ends.
        game.RunUntil(() =>
        {
            most = Math.Max(most, game.Ring.Balls.Count);
            return most >= fedUpTo && game.Game.IsIdle();
        }, 20);
        // Extra time in which a ball too many would still be fed and show up in the counts below.
        game.Host.StepSeconds(3);

        Assert.Equal(fedUpTo, Math.Max(most, game.Ring.Balls.Count));
        // Feeding starts from one ball, so reaching four takes three throws.
        Assert.Equal(fedUpTo - 1, fed);
        Assert.False(lost);
    }

    [Fact]
    public void Undo_brings_back_the_ball_thrown_last_and_only_once()
    {
        // Seven cannot be a newly drawn ball, as those run from 1 to 3, so seeing it again proves
        // that undo restored the thrown one.
        using var game = Start(Distinct(5), lastBall: 7);
        game.Host.StepSeconds(0.5f);
        DragAndRelease(game, new Vector2(1, 0));
        game.Game.Settle();
        var thrower = game.Host.FindThrower();

        thrower.OnUndoUsed();
        Assert.Equal(7, ThrowingBallBehaviour.CurrentBall!.Number);
        var restored = ThrowingBallBehaviour.CurrentBall;
        // With the one undo spent, a second call must leave the very same object waiting, not
        // merely an equal number.
        thrower.OnUndoUsed();
        Assert.Same(restored, ThrowingBallBehaviour.CurrentBall);
    }

    [Fact]
    public void Special_ball_aim_outlines_its_target()
    {
        using var game = Start(Distinct(4));
        game.Host.StepSeconds(0.5f);
        game.Host.FindThrower().OnPowerUpBallUsed(EBallType.Rainbow);
        game.Host.StepSeconds(0.5f);

        var center = PlayFieldProjection.WorldToScreen(game.Ring.Transform.Position);
        game.Host.Script.PointerPosition = center + new Vector2(200, 0);
        game.Host.Script.PointerHeld = true;
        // The pointer is never released, so the aim is still active when the glow is read.
        game.Host.StepFrames(2);

        Assert.True(game.Ring.Balls[1].Renderer!.GlowVisible);
        Assert.Equal(new Engine.Rendering.Color(0, 0.85f, 0.35f, 1), game.Ring.Balls[1].Renderer!.GlowColor);
    }

    /// <summary>
    /// Sets the stored number before calling OnUndoUsed, because that call is what makes the
    /// thrower take it as its waiting ball; in the other order the chosen number would not be used.
    /// </summary>
    private static TestGame Start(int[] ring, int lastBall = 2, IReadOnlyDictionary<string, object>? settings = null)
    {
        var game = TestGame.Start(ring: ring, withThrower: true, settings: settings);
        PlayerData.LastThrowingBall = lastBall;
        game.Host.FindThrower().OnUndoUsed(); // take the stored waiting ball as set above
        return game;
    }

    /// <summary>
    /// Expects a unit vector in field directions, with y up. Screen y runs down, hence the sign
    /// change: (0, 1) becomes (0, -250), above the ring's centre. Press, move and release each get
    /// their own frame, so the game sees a drag and not a single jump.
    /// </summary>
    private static void DragAndRelease(TestGame game, Vector2 fieldDirection)
    {
        var center = PlayFieldProjection.WorldToScreen(game.Ring.Transform.Position);
        var screen = new Vector2(fieldDirection.X, -fieldDirection.Y) * 250f;
        game.Host.Script.PointerPosition = center + screen * 0.5f;
        game.Host.Script.PointerHeld = true;
        game.Host.Step();
        game.Host.Script.PointerPosition = center + screen;
        game.Host.Step();
        game.Host.Script.PointerHeld = false;
        game.Host.Step();
    }
}

internal static class ThrowerLookup
{
    /// <summary>
    /// Throws when the scene has no thrower, so a game started without one fails here with a clear
    /// message and not later on a null.
    /// </summary>
    public static ThrowingBallBehaviour FindThrower(this Engine.Core.HeadlessHost host) =>
        host.Scene.FindObjectOfType<ThrowingBallBehaviour>() ?? throw new InvalidOperationException("No thrower.");
}

public class FakeCursorTests
{
    /// <summary>
    /// Space acts as a toggle on a fresh press, so the key is released and a frame stepped before
    /// it is pressed again. One press of K selects the last image, at index ImageCount - 1.
    /// </summary>
    [Fact]
    public void Space_swaps_the_system_pointer_for_the_game_image_and_K_and_L_cycle_it()
    {
        using var game = TestGame.Start();
        var cursor = game.Controller.Cursor!;

        game.Host.Script.Press(RingMerge.Engine.Input.Key.Space);
        game.Host.Step();
        game.Host.Script.Release(RingMerge.Engine.Input.Key.Space);
        game.Host.Step();
        Assert.True(cursor.IsActiveAndEnabled);
        Assert.False(game.Host.SystemCursorVisible);

        game.Host.Script.Press(RingMerge.Engine.Input.Key.K);
        game.Host.Step();
        Assert.Equal(FakeCursor.ImageCount - 1, cursor.CurrentCursor);

        game.Host.Script.Release(RingMerge.Engine.Input.Key.K);
        game.Host.Script.Press(RingMerge.Engine.Input.Key.Space);
        game.Host.Step();
        Assert.False(cursor.IsActiveAndEnabled);
        Assert.True(game.Host.SystemCursorVisible);
    }
}
