/*
 * Follows the ring's groove through rest, growth and rest again, reading the recorded draw calls
 * and the copy the backdrop holds. Either the backdrop or the live path must supply the groove in
 * a frame, so drawing it twice or not at all fails.
 */
using RingMerge.Engine.Rendering;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Tests.Gameplay;

public sealed class RingTrackTests
{
    private static readonly Color Groove = new(1, 1, 1, 0.07f);

    [Fact]
    public void The_groove_is_drawn_once_a_frame_kept_in_the_backdrop_while_still_and_drawn_live_once_it_moves()
    {
        using var game = TestGame.Start(ring: [1, 2, 3, 4, 5]);
        var backdrop = game.Host.Scene.FindObjectOfType<PlayFieldBackdrop>()!;
        IEnumerable<DrawCall> Grooves() => game.Host.Recording!.Calls.Where(c => c.Kind == DrawKind.Ring && c.Color == Groove);

        // The wait must exceed SteadySeconds, since the backdrop takes the groove over only after
        // it has stayed unchanged that long.
        game.Host.StepSeconds(RingTrack.SteadySeconds + 0.2f);
        var still = Assert.Single(Grooves());
        Assert.NotNull(backdrop.Groove);
        Assert.Equal(still.Radius, backdrop.Groove.Value.OuterRadius);

        game.Throw(7, 0f);
        var radii = new HashSet<float> { still.Radius };
        for (var frame = 0; frame < 600 && radii.Count < 2; frame++)
        {
            game.Host.Step();
            var drawn = Assert.Single(Grooves());
            radii.Add(drawn.Radius);
            // On frames where the backdrop still holds a groove, its radius must match the drawn
            // one, so a stale copy is caught.
            if (backdrop.Groove is { } kept) Assert.Equal(drawn.Radius, kept.OuterRadius);
        }
        Assert.True(radii.Count > 1, "the groove grew with the thrown ball");
        Assert.Null(backdrop.Groove);

        game.Settle();
        game.Host.StepSeconds(RingTrack.SteadySeconds + 0.2f);
        Assert.Equal(Assert.Single(Grooves()).Radius, backdrop.Groove?.OuterRadius);
    }
}
