using RingMerge.Engine.Input;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Screens;

/// <summary>
/// Until the defeat panel exists: after a lost run, a click (or Enter) anywhere claims it and
/// goes back to the menu with a fresh ring, as the panel's claim button will.
/// </summary>
public sealed class RunOverPrompt : Engine.Core.Component
{
    public bool RunOver { get; private set; }

    protected override void OnEnable()
    {
        BallSortingController.GameOver += OnGameOver;
        BallSortingController.Initialized += OnRingBuilt;
    }

    protected override void OnDisable()
    {
        BallSortingController.GameOver -= OnGameOver;
        BallSortingController.Initialized -= OnRingBuilt;
    }

    protected override void Update()
    {
        if (!RunOver) return;
        if (Input.PointerReleased || Input.WasKeyPressed(Key.Enter))
        {
            RunOver = false;
            GameController.Instance?.ToMainMenu();
        }
    }

    private void OnGameOver() => RunOver = true;

    private void OnRingBuilt() => RunOver = false;
}
