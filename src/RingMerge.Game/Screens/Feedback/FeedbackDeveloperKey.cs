using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Input;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Multipliers;

namespace RingMerge.Game.Screens.Feedback;

/// <summary>
/// A developer's look at the floating feedback (only with the debug lines on): F7 floats a combo
/// text and a full burst of stars from the ring's centre, and claims a balloon's multiplier, which
/// brings its text and the badge.
/// </summary>
public sealed class FeedbackDeveloperKey : Component
{
    public const Key TriggerKey = Key.F7;

    private static readonly KesLog Log = new(nameof(FeedbackDeveloperKey), DebugLevels.Info);

    public FloatingTextController? Controller { get; set; }

    protected override void Start() => Log.Info("Press F7 to show the floating feedback (a combo, stars and a balloon's multiplier).");

    protected override void Update()
    {
        if (Controller is null || !Input.WasKeyPressed(TriggerKey) || !GameController.IsInitialized) return;
        Log.Info("Floating feedback shown by the developer key.");
        Controller.ShowComboText(3);
        Controller.ShowPointsText(new MergeData(1_000_000, Vector2.Zero));
        MultiplierController.Instance?.OnBalloonMultiplierClaimed();
    }
}
