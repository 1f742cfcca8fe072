using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Game.Gameplay;
using RingMerge.Engine.Ui;
using RingMerge.Game.Screens;
using RingMerge.Game.Screens.Panels;
using RingMerge.Game.Screens.Popups;

namespace RingMerge.Game.Scenarios;

/// <summary>How the autoplayer picks its aim.</summary>
public enum AutoPlayStyle
{
    /// <summary>Any angle, from the seeded dice.</summary>
    Random,
    /// <summary>Next to a ball of the same number when there is one, else at random.</summary>
    Greedy,
}

/// <summary>
/// A player for tests, benchmarks and soak runs: it presses, drags and releases the pointer of a
/// headless host exactly as a person would, and after a lost run it clicks on into the next one.
/// Call <see cref="BeforeFrame"/> before every frame.
/// </summary>
public sealed class AutoPlayer
{
    private const float AimReach = 320f;
    private readonly HeadlessHost _host;
    private readonly Random _random;
    private readonly AutoPlayStyle _style;
    private Phase _phase;
    private Vector2 _target;

    private enum Phase { Idle, Pressed, Dragged, Clicking }

    public AutoPlayer(HeadlessHost host, int seed, AutoPlayStyle style = AutoPlayStyle.Greedy)
    {
        _host = host;
        _random = new Random(seed);
        _style = style;
        BallSortingController.GameOver += () => RunsLost++;
        ThrowingBallBehaviour.BallThrown += (_, _) => Throws++;
    }

    public int Throws { get; private set; }
    public int RunsLost { get; private set; }

    /// <summary>Sets the pointer for the coming frame.</summary>
    public void BeforeFrame()
    {
        var script = _host.Script;
        switch (_phase)
        {
            case Phase.Pressed:
                // A small drag, as a finger never lifts exactly where it landed.
                script.PointerPosition = _target;
                _phase = Phase.Dragged;
                return;
            case Phase.Dragged:
            case Phase.Clicking:
                script.PointerHeld = false;
                _phase = Phase.Idle;
                return;
        }

        if (_host.Scene.FindObjectOfType<RunOverPrompt>() is { RunOver: true })
        {
            Press(new Vector2(540, 1500));
            _phase = Phase.Clicking;
            return;
        }
        if (Navigation.Nav.Panel?.ActiveView is GameOverPanel { IsOpened: true, ClaimButton: { } claim })
        {
            Press(claim.GameObject.GetRectTransform().ScreenRect.Center);
            _phase = Phase.Clicking;
            return;
        }

        // A shuffle offer is taken, as a player keen on double points would.
        if (Navigation.Nav.Popup?.ActiveView is ShufflePopup { IsOpened: true, AcceptButton: { } accept })
        {
            Press(accept.GameObject.GetRectTransform().ScreenRect.Center);
            _phase = Phase.Clicking;
            return;
        }

        // A multiply offer is declined: an ad would stop the run.
        if (Navigation.Nav.Popup?.ActiveView is MultiplyPopup { IsOpened: true, NoThanksButton: { } noThanks })
        {
            Press(noThanks.GameObject.GetRectTransform().ScreenRect.Center);
            _phase = Phase.Clicking;
            return;
        }

        var ring = GameController.Instance?.CurrentLevel?.BallSortingController;
        var thrower = _host.Scene.FindObjectOfType<ThrowingBallBehaviour>();
        if (ring is not { IsInitialized: true } || thrower is null || BallSortingController.Merging) return;
        if (ThrowingBallBehaviour.CurrentBall is not { } ball || thrower.IsAnimating) return;

        var angle = ChooseAngle(ring, ball);
        var center = PlayFieldProjection.WorldToScreen(ring.Transform.Position);
        var direction = ThrowAngle.ToDirection(angle);
        _target = center + new Vector2(direction.X, -direction.Y) * AimReach;
        Press(_target + new Vector2(direction.Y, direction.X) * 6f);
        _phase = Phase.Pressed;
    }

    private void Press(Vector2 at)
    {
        _host.Script.PointerPosition = at;
        _host.Script.PointerHeld = true;
    }

    private float ChooseAngle(BallSortingController ring, BallBehaviour ball)
    {
        var count = ring.Balls.Count;
        if (_style == AutoPlayStyle.Greedy && count > 0 && ball.BallType == EBallType.Normal)
        {
            var step = (int)MathF.Round(360f / count, MidpointRounding.ToEven);
            for (var k = 0; k < count; k++)
            {
                // Landing in sector k puts the ball right after ball k.
                if (ring.Balls[k].Number == ball.Number && k * step + step / 2 < 360) return k * step + step / 2f;
            }
        }
        return (float)(_random.NextDouble() * 360.0);
    }
}
