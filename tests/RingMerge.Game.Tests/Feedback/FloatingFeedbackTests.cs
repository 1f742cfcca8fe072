/*
 * Covers the short-lived feedback drawn over the game: combo, multiplier and shuffle texts, the
 * stars that fly to the score, and the multiplier badge with its countdown. The pure rules for
 * star counts and timer text are tested as plain functions. The others start a game with a fixed
 * ring, cause the event, step frames and search the scene for what appeared. Stars come from a
 * pool, so its count tells how many are in flight.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Game.Gameplay.Shuffle;
using RingMerge.Game.Screens.Feedback;

namespace RingMerge.Game.Tests.Feedback;

public class FloatingFeedbackTests
{
    /// <summary>
    /// The rows fit whole points minus the lowest exponent plus one, held between zero and the cap.
    /// With 9.8 points and a lowest exponent of 1 that is 9 - 1 + 1 = 9; with 2.0 and 3 it is 0.
    /// The huge values guard the conversion to a whole number, which must end at the cap and not
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(0.9, 1, 50, 0)]      // less than one whole point
    [InlineData(2.0, 3, 50, 0)]      // below the level's lowest exponent
    [InlineData(3.0, 3, 50, 1)]      // at it: one star
    [InlineData(9.8, 1, 50, 9)]      // the points are cut, not rounded
    [InlineData(1e30, 1, 50, 50)]    // huge: the cap
    [InlineData(1e300, 1, 12, 12)]   // past the float range: the remote cap
    [InlineData(80.0, 1, 0, 0)]      // a cap of nothing shows nothing
    public void Star_count_is_the_whole_points_above_the_lowest_exponent_capped(double points, int lowest, int max, int stars) =>
        Assert.Equal(stars, FloatingTextController.StarCount(points, lowest, max));

    [Fact]
    public void A_merge_chain_floats_its_combo_texts_and_sends_its_stars_to_the_score_and_back_to_the_pool()
    {
        using var game = TestGame.Start(ring: [5, 5, 6, 7, 9]);
        var controller = game.Host.Scene.FindObjectOfType<FloatingTextController>()!;
        var warm = controller.StarsInPool;
        var fewest = warm;
        // Serves as both stop condition and probe. Each time it is asked whether merging has ended
        // it also records the lowest pool count so far, since the stars in flight can't be counted
        // once they are back.
        bool Watch()
        {
            fewest = Math.Min(fewest, controller.StarsInPool);
            return !BallSortingController.Merging;
        }

        game.Ring.SortBalls(game.Ring.TryMerge);
        game.RunUntil(Watch);
        // Two more frames let the effects of the last merge show up before the scene is searched.
        game.Host.StepFrames(2);

        Assert.Equal(50, warm);
        // The second combo's text took the place of the first: one count on screen, the latest.
        Assert.Equal(new[] { "  3X COMBO" }, Texts<ComboFloatingText>(game.Host.Scene).Order());
        // Points 5, 7.2 and 9.8 at level 1 (lowest exponent 1): 5 + 7 + 9 stars, all in the air at once.
        Assert.Equal(warm - 21, fewest);

        Assert.True(game.RunUntil(() => controller.StarsInPool == warm, 5f), "Every star goes back to the pool once it has arrived.");
        Assert.True(game.RunUntil(() => !Texts<ComboFloatingText>(game.Host.Scene).Any(), 4f), "The texts go once they have faded.");
    }

    [Fact]
    public void A_star_darts_to_one_side_of_the_upper_screen_then_lands_on_the_score()
    {
        using var game = TestGame.Start(ring: [1, 2, 3]);
        var controller = game.Host.Scene.FindObjectOfType<FloatingTextController>()!;
        var target = controller.StarTarget!.ScreenRect;
        // The rectangle's centre, its position plus half its size, is where the star should end.
        var landing = target.Position + target.Size / 2;

        controller.ShowPointsText(new MergeData(1, Vector2.Zero));
        var star = game.Host.Scene.FindObjectOfType<FloatingStar>()!;
        // Steps just to the end of the outward dart, so the position read next is the side point,
        // before the flight to the score.
        game.Host.StepSeconds(FloatingStar.SpreadTime);
        var spread = star.RectTransform.AnchoredPosition;
        var arrived = Vector2.Zero;
        // Takes the position at the moment the star hands itself back, so the check doesn't depend
        // on what happens to it once it is in the pool.
        star.ReturnToPool += s => arrived = s.RectTransform.AnchoredPosition;
        game.RunUntil(() => !star.IsFlying, 5f);

        // On a 1080 wide screen the middle is 540 and the band to avoid reaches 108 to either
        // side, so X must be below 432 or above 648.
        Assert.True(spread.X is < 1080 * 0.5f - 1080 * 0.1f or > 1080 * 0.5f + 1080 * 0.1f, $"Out to a side: {spread}.");
        // On a 1920 high screen this is 384 to 864, widened by one unit at both ends for rounding.
        Assert.InRange(spread.Y, 1920 * (1 - 0.8f) - 1, 1920 * (1 - 0.55f) + 1);
        Assert.Equal(landing, arrived);
        Assert.False(star.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false, "")]
    [InlineData(2, true, "X2")]
    public void The_badge_shows_the_multiplier_only_above_one(int multiplier, bool shown, string text)
    {
        using var game = TestGame.Start(ring: [1, 2, 3]);
        var badge = game.Host.Scene.FindObjectOfType<ScoreMultiplierElement>()!;
        // The loaded game first ends a stored multiplier that has no timer left.
        game.Host.StepFrames(3);

        PlayerData.CurrentMultiplier = multiplier;
        game.Host.StepFrames(2);

        Assert.Equal(shown, badge.MultiplierText!.GameObject.ActiveInHierarchy);
        if (shown) Assert.Equal(text, badge.MultiplierText.Text);
    }

    /// <summary>
    /// Seconds are cut, not rounded, so 59.9 shows 00:59. Minutes run past the hour, and time
    /// already over shows as zero without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(75.0, "01:15")]
    [InlineData(59.9, "00:59")]
    [InlineData(65 * 60.0, "65:00")]   // whole minutes, not the span's minutes part
    [InlineData(0.0, "00:00")]
    [InlineData(-3.0, "00:00")]
    public void The_countdown_shows_whole_minutes_and_seconds(double secondsLeft, string shown) =>
        Assert.Equal(shown, ScoreMultiplierElement.TimerTextFor(TimeSpan.FromSeconds(secondsLeft)));

    [Fact]
    public void A_claimed_multiplier_floats_its_text_and_runs_the_badge_countdown()
    {
        using var game = TestGame.Start(ring: [1, 2, 3]);
        var badge = game.Host.Scene.FindObjectOfType<ScoreMultiplierElement>()!;
        game.Host.StepFrames(3);
        Assert.False(badge.TimerText!.GameObject.ActiveInHierarchy);

        MultiplierController.Instance!.OnBalloonMultiplierClaimed();
        game.Host.StepFrames(2);

        Assert.Equal(new[] { MultiplierFloatingText.Text }, Texts<MultiplierFloatingText>(game.Host.Scene));
        Assert.True(badge.IsTimerActive);
        Assert.True(badge.TimerText.GameObject.ActiveInHierarchy);
        Assert.Equal("X2", badge.MultiplierText!.Text);
        // Accepts 04 or 05 minutes, because the countdown starts near five minutes and some time
        // may have passed before the text is read.
        Assert.Matches("^0[45]:[0-5][0-9]$", badge.TimerText.Text);
    }

    [Fact]
    public void A_shuffle_floats_its_text()
    {
        using var game = TestGame.Start(ring: [1, 2, 3]);

        // Raises the notice directly, so the test covers only the text's reaction and needs no
        // real shuffle.
        Singleton<ShuffleNotices>.Instance.ShuffleStarted?.Invoke(2);
        game.Host.StepFrames(1);

        Assert.Equal(new[] { ShufflingFloatingText.Text }, Texts<ShufflingFloatingText>(game.Host.Scene));
    }

    /// <summary>
    /// Reads the texts of the live floating objects of one kind. Destroyed ones can still be found,
    /// so they are dropped here, and the list is built at once so later frames don't change the
    /// result.
    /// </summary>
    private static IEnumerable<string> Texts<T>(Scene scene) where T : FloatingText
    {
        var found = new List<T>();
        scene.FindObjectsOfType(found);
        return found.Where(t => !t.IsDestroyed).Select(t => t.TextObject!.Text).ToList();
    }
}
