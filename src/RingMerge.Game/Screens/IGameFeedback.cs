namespace RingMerge.Game.Screens;

public enum VibrationIntensity { Soft, Normal, Strong }

/// <summary>Haptic feedback on game events.</summary>
public interface IHaptics
{
    void Vibrate(VibrationIntensity intensity);
}

public sealed class NoHaptics : IHaptics
{
    public void Vibrate(VibrationIntensity intensity) { }
}
