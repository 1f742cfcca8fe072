namespace RingMerge.Game.Screens.Shop;

/// <summary>Where the special offer's timer is: just started, counting down, or ended (resting in its cooldown).</summary>
public enum TimerState
{
    Started = 0,
    Running = 1,
    Ended = 2,
}
