/*
 * Checks a ball's short label, its value and colour, its movement callback and its explosion. The
 * label test calls BallLabels directly, while the others put a ball into the scene of a fresh
 * HeadlessHost and step time by hand to see what a move or an explosion leaves behind.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Tests.Gameplay;

public class BallTests
{
    /// <summary>
    /// A ball numbered n is worth 2^n. From 12 on, a suffix replaces three digits and changes every
    /// ten numbers: 12 is 4096, shown as "4k", 21 is still "2048k", and 22 starts again at "4m".
    /// </summary>
    [Theory]
    [InlineData(1, "2")]
    [InlineData(2, "4")]
    [InlineData(10, "1024")]
    [InlineData(11, "2048")]
    [InlineData(12, "4k")]
    [InlineData(13, "8k")]
    [InlineData(19, "512k")]
    [InlineData(20, "1024k")]
    [InlineData(21, "2048k")]
    [InlineData(22, "4m")]
    [InlineData(31, "2048m")]
    [InlineData(42, "4t")]
    [InlineData(51, "2048t")]
    [InlineData(52, "4aa")]
    [InlineData(312, "4ba")]
    public void Label_shows_the_value_in_short_form(int number, string label)
    {
        Assert.Equal(label, BallLabels.For(number));
        // Asking twice must give the same string instance, not just equal text.
        Assert.Same(BallLabels.For(number), BallLabels.For(number));
    }

    [Fact]
    public void Value_and_colour_follow_the_number()
    {
        using var host = new HeadlessHost();
        var ball = BallTemplates.CreateNormal(host.Scene, null, 11);
        Assert.Equal(2048f, ball.Value);
        Assert.Equal("2048", ball.Renderer!.Label);

        // With eight colours the palette wraps, so ball 9 takes the colour of ball 1.
        var eight = BallPalette.Colors.Take(8).ToArray();
        Assert.Equal(BallPalette.For(1, eight), BallPalette.For(9, eight));
        Assert.NotEqual(BallPalette.For(1, eight), BallPalette.For(2, eight));
    }

    [Fact]
    public void Move_to_where_the_ball_stands_never_completes_and_a_real_move_does()
    {
        using var host = new HeadlessHost();
        var ball = BallTemplates.CreateNormal(host.Scene, null, 3);
        ball.Transform.Position = new Vector2(1, 1);
        var done = 0;

        // A move of zero length drops its callback, so callers must not wait for it.
        ball.Move(new Vector2(1, 1), () => done++);
        host.StepSeconds(1);
        Assert.Equal(0, done);

        ball.Move(new Vector2(2, 0), () => done++);
        host.StepSeconds(1);
        Assert.Equal(1, done);
        Assert.Equal(new Vector2(2, 0), ball.Transform.Position);
    }

    [Fact]
    public void Explode_hides_the_ball_and_leaves_a_burst_that_clears_itself()
    {
        using var host = new HeadlessHost();
        var ball = BallTemplates.CreateNormal(host.Scene, null, 4);

        ball.Explode();
        host.Step();
        Assert.False(ball.IsVisible);
        Assert.NotNull(host.Scene.FindObjectOfType<ParticleBurst>());
        Assert.Contains(host.Recording!.Calls, c => c.Kind == DrawKind.Ring);

        host.StepSeconds(1);
        Assert.Null(host.Scene.FindObjectOfType<ParticleBurst>());
    }
}
