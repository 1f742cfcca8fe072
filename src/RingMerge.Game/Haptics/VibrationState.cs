namespace RingMerge.Game.Haptics;

/// <summary>The vibration controller's state in one game.</summary>
internal sealed class VibrationState
{
    public IVibrationData? Data { get; set; }
}
