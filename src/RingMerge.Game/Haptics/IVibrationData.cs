namespace RingMerge.Game.Haptics;

/// <summary>Where the haptics read whether the player wants vibration.</summary>
public interface IVibrationData
{
    bool Vibration { get; set; }
}
