namespace RingMerge.Game.Screens.Profile;

/// <summary>The profile's notices, one set per game.</summary>
internal sealed class ProfileNotices
{
    public Action<bool>? VibrationChanged;
}
