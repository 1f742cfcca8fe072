using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Platform.Haptics;

/// <summary>
/// A phone's vibrator for a machine that has none: every pulse shakes the picture a little, in
/// proportion to its strength, and writes a log line. Until attached to a host it only logs and counts.
/// </summary>
public sealed class SimulatedHaptics(HapticsDeviceSettings? settings = null) : IHapticsBridge
{
    // The system's feedback constants the game uses: a long press is gentle, a virtual key firm.
    private const int LongPressFeedback = 0;
    private const int VirtualKeyFeedback = 1;
    private const int MaxAmplitude = 255;
    private const float FeedbackSeconds = 0.25f;
    private const float DefaultVibrationSeconds = 0.4f;
    private const float LongestShakeSeconds = 0.5f;

    private readonly HapticsDeviceSettings _settings = settings ?? new HapticsDeviceSettings();

    public ScreenShake Shake { get; } = new();
    /// <summary>Pulses the device has played.</summary>
    public int PulseCount { get; private set; }
    /// <summary>How the last pulse was asked for, as its log line names it.</summary>
    public string? LastPulse { get; private set; }

    public int SdkVersion => _settings.SdkVersion;
    public bool HasVibrator => _settings.HasVibrator;
    public bool HasAmplitudeControl => SdkVersion >= HapticsDeviceSettings.EffectsVersion && _settings.HasAmplitudeControl;

    /// <summary>Makes the host draw through the shake and lets the shake fade with the host's real time.</summary>
    public void Attach(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Renderer = new ShakenRenderer(host.Renderer, Shake);
        host.BeforeDraw += () => Shake.Advance(host.Time.UnscaledDeltaTime);
    }

    public void PerformHapticFeedback(int feedbackConstant)
    {
        var strength = feedbackConstant == VirtualKeyFeedback ? 1f : feedbackConstant == LongPressFeedback ? 0.5f : 0.75f;
        Pulse("feedback", feedbackConstant == VirtualKeyFeedback ? "virtual key" : feedbackConstant == LongPressFeedback ? "long press" : $"constant {feedbackConstant}",
            strength, FeedbackSeconds);
    }

    public void VibrateDefault() => Pulse("vibrate", "default", 1f, DefaultVibrationSeconds);

    public void VibrateLegacy(long milliseconds) => Pulse("legacy vibrate", $"{milliseconds} ms", 1f, Seconds(milliseconds));

    public void VibrateLegacy(long[] pattern, int repeat) =>
        Pulse("legacy pattern", $"{pattern.Length} steps, repeat {repeat}", 1f, Seconds(Total(pattern)));

    public void VibrateOneShot(long milliseconds, int amplitude)
    {
        if (!HasEffects("one-shot")) return;
        Pulse("one-shot", $"{milliseconds} ms at {amplitude}", Strength(amplitude), Seconds(milliseconds));
    }

    public void VibrateWaveform(long[] timings, int[]? amplitudes, int repeat)
    {
        if (!HasEffects("waveform")) return;
        var strength = amplitudes is { Length: > 0 } ? Strength(amplitudes.Max()) : 1f;
        Pulse("waveform", $"{timings.Length} steps, repeat {repeat}", strength, Seconds(Total(timings)));
    }

    public void Cancel()
    {
        Shake.Stop();
        PlatformLog.Info("Haptics: cancel");
    }

    private bool HasEffects(string kind)
    {
        if (SdkVersion >= HapticsDeviceSettings.EffectsVersion) return true;
        // What the real system does: the effect class is missing below its version.
        PlatformLog.Error($"Haptics: no vibration effects on system version {SdkVersion}; the {kind} was not played");
        return false;
    }

    private void Pulse(string kind, string detail, float strength, float seconds)
    {
        if (!HasVibrator) return;
        var pixels = _settings.MaxShakePixels * Math.Clamp(strength, 0f, 1f);
        Shake.Start(pixels, seconds);
        PulseCount++;
        LastPulse = $"{kind} {detail}";
        PlatformLog.Info($"Haptics: {LastPulse}, screen shake {pixels:0.#} px");
    }

    private static float Strength(int amplitude) => amplitude < 0 ? 0.5f : amplitude / (float)MaxAmplitude;

    private static float Seconds(long milliseconds) => Math.Clamp(milliseconds / 1000f, FeedbackSeconds, LongestShakeSeconds);

    private static long Total(long[] timings)
    {
        long total = 0;
        foreach (var t in timings) total += Math.Max(0, t);
        return total;
    }
}
