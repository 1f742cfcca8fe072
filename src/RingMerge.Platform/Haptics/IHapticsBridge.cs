namespace RingMerge.Platform.Haptics;

/// <summary>
/// The phone's vibrator and view haptics as the game reaches them through the platform bridge.
/// The effect calls exist from system version 26 on; older systems only know the legacy calls.
/// </summary>
public interface IHapticsBridge
{
    /// <summary>The system's version number; 0 when it cannot be read.</summary>
    int SdkVersion { get; }
    bool HasVibrator { get; }
    bool HasAmplitudeControl { get; }

    /// <summary>The player view's haptic feedback with one of the system's feedback constants.</summary>
    void PerformHapticFeedback(int feedbackConstant);
    /// <summary>The engine's plain device vibration.</summary>
    void VibrateDefault();
    void VibrateLegacy(long milliseconds);
    void VibrateLegacy(long[] pattern, int repeat);
    void VibrateOneShot(long milliseconds, int amplitude);
    void VibrateWaveform(long[] timings, int[]? amplitudes, int repeat);
    void Cancel();
}
