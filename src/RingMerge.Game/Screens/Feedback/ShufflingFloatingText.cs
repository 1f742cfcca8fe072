namespace RingMerge.Game.Screens.Feedback;

/// <summary>The ring is being shuffled: "Shuffling".</summary>
public sealed class ShufflingFloatingText : FloatingText
{
    public const string Text = "Shuffling";
}
