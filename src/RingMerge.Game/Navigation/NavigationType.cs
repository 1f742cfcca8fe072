namespace RingMerge.Game.Navigation;

/// <summary>Where a registered popup waits: at the back of the line or at its front.</summary>
public enum NavigationType : byte
{
    Queue = 0,
    Stack = 1,
}

/// <summary>How a panel comes in and goes out. The values are stored and shared, so they stay fixed.</summary>
public enum PanelTransitionType : byte
{
    None = 0,
    Slide = 9,
    Crossfade = 10,
}
