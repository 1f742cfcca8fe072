using RingMerge.Game.Foundation;
using RingMerge.Platform.Haptics;

namespace RingMerge.Game.Haptics;

/// <summary>
/// Short vibrations on game events, through the phone's vibrator and view haptics. Every vibration
/// respects the player's switch; with no settings source given yet, the switch counts as off.
/// </summary>
public static class VibrationController
{
    /// <summary>The first system version whose vibrator takes effects (one-shots, waveforms, amplitudes).</summary>
    private const int OreoVersion = 26;
    // The system's long-press and virtual-key haptic feedback constants.
    private const int LongPressFeedback = 0;
    private const int VirtualKeyFeedback = 1;

    public const VibrationIntensity HandHeldVibrationThreshold = VibrationIntensity.None;

    private static readonly KesLog Log = new(nameof(VibrationController), DebugLevels.Info);

    private static VibrationState State => GameContext.Current.Vibration;
    private static IHapticsBridge Device => GameContext.Current.Haptics;

    public static IVibrationData? Data => State.Data;

    public static int SDKVersion => Device.SdkVersion;
    public static bool OreoOrHigher => SDKVersion >= OreoVersion;
    public static int DefaultAmplitude => OreoOrHigher ? 127 : -1;
    public static bool HasAmplituideControl => OreoOrHigher && Device.HasAmplitudeControl;
    public static bool HasVibrator => Device.HasVibrator;

    private static bool IsOn => State.Data?.Vibration == true;

    public static void Initialize(IVibrationData data) => State.Data = data;

    public static void Vibrate(VibrationIntensity intensity)
    {
        if (!IsOn) return;
        if (intensity == VibrationIntensity.Default)
        {
            Log.Debug($"Vibrated Default. Intensity: {intensity}");
            Device.VibrateDefault();
            return;
        }
        // None has no constant; nothing in the game asks for it.
        if (FeedbackConstant(intensity) is { } key) Feedback(key);
    }

    /// <summary>The view's haptic feedback; the switch is tested by the callers that need it.</summary>
    public static void Feedback(int key) => Device.PerformHapticFeedback(key);

    public static void VibrateOneShot(long milliseconds, int amplitude)
    {
        if (!IsOn) return;
        if (!OreoOrHigher)
        {
            Device.VibrateLegacy(milliseconds);
            return;
        }
        Device.VibrateOneShot(milliseconds, amplitude == -1 ? DefaultAmplitude : amplitude);
    }

    public static void VibrateWaveform(long[] timings, int repeat)
    {
        if (!IsOn) return;
        if (!OreoOrHigher) Device.VibrateLegacy(timings, repeat);
        else Device.VibrateWaveform(timings, null, repeat);
    }

    public static void VibrateWaveform(long[] timings, int[] amplitudes, int repeat)
    {
        if (!IsOn) return;
        // The legacy call has no amplitudes.
        if (!OreoOrHigher) Device.VibrateLegacy(timings, repeat);
        else Device.VibrateWaveform(timings, amplitudes, repeat);
    }

    public static void Cancel() => Device.Cancel();

    internal static int? FeedbackConstant(VibrationIntensity intensity) => intensity switch
    {
        VibrationIntensity.Soft or VibrationIntensity.Normal => LongPressFeedback,
        VibrationIntensity.Hard => VirtualKeyFeedback,
        _ => null,
    };
}
