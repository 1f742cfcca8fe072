/*
 * Checks the warning glow of the thorns, first by calling Animate directly and then through a ring
 * filled close to its limit. The number of live tweens shows whether repeated calls stack up
 * animations, and the host's recorded draw calls show that the colour reaches the screen.
 */
using RingMerge.Engine.Rendering;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Tests.Multipliers;

public sealed class ThornsTests
{
    // A frame's step lands a pulse within a few hundredths of its turning point.
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A) < 0.08f;

    [Fact]
    public void Danger_raised_twice_starts_one_pulse_and_calm_brings_the_thorns_back_to_white_once()
    {
        using var game = TestGame.Start(ring: [1, 2, 3, 4, 5]);
        var thorns = game.Host.Scene.FindObjectOfType<ThornsBehaviour>()!;
        // Other tweens may already be running after the start, so later counts are compared with
        // this baseline.
        var tweens = game.Host.Tweens.Count;

        thorns.Animate(true);
        thorns.Animate(true);
        Assert.Equal(tweens + 1, game.Host.Tweens.Count);
        Assert.True(thorns.IsPulsing);
        // One PulseSeconds takes the glow from calm to danger and the next one takes it back, so
        // the two checks fall on the turning points.
        game.Host.StepSeconds(ThornsBehaviour.PulseSeconds);
        Assert.True(Near(ThornsBehaviour.DangerGlow, thorns.Glow), $"{thorns.Glow}");
        Assert.Contains(game.Host.Recording!.Calls, c => c.Kind == DrawKind.Line && Near(c.Color, ThornsBehaviour.DangerGlow));
        game.Host.StepSeconds(ThornsBehaviour.PulseSeconds);
        Assert.True(Near(ThornsBehaviour.CalmGlow, thorns.Glow), $"{thorns.Glow}");

        thorns.Animate(false);
        thorns.Animate(false);
        Assert.False(thorns.IsPulsing);
        // Pulsing is off at once, yet one tween is still live to bring the colour back; the second
        // calm call must not add another. The extra 0.1 second below lets it finish and leave the
        // list.
        Assert.Equal(tweens + 1, game.Host.Tweens.Count);
        game.Host.StepSeconds(ThornsBehaviour.PulseSeconds + 0.1f);
        Assert.True(Near(ThornsBehaviour.CalmGlow, thorns.Glow), $"{thorns.Glow}");
        Assert.Equal(tweens, game.Host.Tweens.Count);
    }

    [Fact]
    public void A_ring_near_its_limit_sets_the_thorns_pulsing_and_the_groove_itself_no_longer_glows()
    {
        using var game = TestGame.Start(ring: [2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);
        var thorns = game.Host.Scene.FindObjectOfType<ThornsBehaviour>()!;
        game.Throw(40, 10f);
        game.Settle();
        // Confirms the setup: the warning is only expected within 5 balls of the maximum, so a
        // changed limit fails here and not at the pulse check.
        Assert.True(game.Ring.Balls.Count >= game.Ring.MaxBallCount - 5, $"{game.Ring.Balls.Count} of {game.Ring.MaxBallCount}");
        Assert.True(thorns.IsPulsing);
        game.Host.StepSeconds(2f);
        Assert.DoesNotContain(game.Host.Recording!.Calls, c => c.Kind == DrawKind.Ring && c.Color.R > 0.9f && c.Color.G < 0.5f);
    }
}
