namespace RingMerge.Game.Screens;

public enum VibrationIntensity { Soft, Normal, Strong }

/// <summary>Where the haptics read whether the player wants vibration.</summary>
public interface IVibrationSettings
{
    bool Vibration { get; set; }
}

/// <summary>Haptic feedback on game events.</summary>
public interface IHaptics
{
    void Initialize(IVibrationSettings settings);
    void Vibrate(VibrationIntensity intensity);
}

public sealed class NoHaptics : IHaptics
{
    public void Initialize(IVibrationSettings settings) { }
    public void Vibrate(VibrationIntensity intensity) { }
}
