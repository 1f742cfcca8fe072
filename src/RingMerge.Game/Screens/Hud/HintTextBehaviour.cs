using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Screens.Hud;

/// <summary>The line under the ring that tells the player what to do next.</summary>
public sealed class HintTextBehaviour : Engine.Core.Component
{
    public const string LoadingHint = "Loading…";
    public const string ThrowHint = "Drag to aim, release to throw";
    public const string DefeatHint = "The ring is full! Click for a new ring";

    private RunOverPrompt? _prompt;
    private bool _promptLookedUp;

    public Label? Label { get; set; }

    protected override void LateUpdate()
    {
        if (Label is null) return;
        // Built with the scene or not at all: one search, not one per frame.
        if (!_promptLookedUp)
        {
            _prompt = FindObjectOfType<RunOverPrompt>();
            _promptLookedUp = true;
        }
        Label.Text = !GameController.IsInitialized ? LoadingHint : _prompt is { RunOver: true } ? DefeatHint : ThrowHint;
    }
}
