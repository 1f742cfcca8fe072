using RingMerge.Game.Gameplay;
using RingMerge.Game.Haptics;
using RingMerge.Game.Scenarios;
using RingMerge.Platform.Haptics;
using Xunit;

namespace RingMerge.Game.Tests.Haptics;

public sealed class VibrationControllerTests
{
    /// <summary>A vibrator that writes down each call the game makes of it.</summary>
    private sealed class RecordingBridge(int sdkVersion) : IHapticsBridge
    {
        public List<string> Calls { get; } = new();
        public int SdkVersion => sdkVersion;
        public bool HasVibrator => true;
        /// <summary>
        /// True whatever the version, so when the controller reports no amplitude control at
        /// version 25, the answer comes from its own version check.
        /// </summary>
        public bool HasAmplitudeControl => true;
        public void PerformHapticFeedback(int feedbackConstant) => Calls.Add($"feedback {feedbackConstant}");
        public void VibrateDefault() => Calls.Add("default");
        public void VibrateLegacy(long milliseconds) => Calls.Add($"legacy {milliseconds}");
        /// <summary>
        /// Records the pattern's length and repeat index but not its timings, so two entries with
        /// repeat 0 read "legacy pattern 2 0".
        /// </summary>
        public void VibrateLegacy(long[] pattern, int repeat) => Calls.Add($"legacy pattern {pattern.Length} {repeat}");
        public void VibrateOneShot(long milliseconds, int amplitude) => Calls.Add($"one-shot {milliseconds} {amplitude}");
        /// <summary>
        /// A dash marks missing amplitudes, which keeps null apart from a list: "waveform 2 - 0"
        /// against "waveform 2 100,200 -1".
        /// </summary>
        public void VibrateWaveform(long[] timings, int[]? amplitudes, int repeat) =>
            Calls.Add($"waveform {timings.Length} {(amplitudes is null ? "-" : string.Join(",", amplitudes))} {repeat}");
        public void Cancel() => Calls.Add("cancel");
    }

    private static RecordingBridge Device(int sdkVersion = 34, bool vibration = true)
    {
        var bridge = new RecordingBridge(sdkVersion);
        StandInContext.Create(haptics: bridge);
        // Touching PlayerData.Instance also gives the controller its settings source; without it
        // nothing would vibrate, so this line matters even when the value is true.
        PlayerData.Instance.Vibration = vibration;
        return bridge;
    }

    /// <summary>
    /// Soft and Normal end in the same call, so the device cannot tell them apart; Default takes
    /// the plain vibration and no haptic feedback.
    /// </summary>
    [Theory]
    [InlineData(VibrationIntensity.Soft, "feedback 0")]
    [InlineData(VibrationIntensity.Normal, "feedback 0")]
    [InlineData(VibrationIntensity.Hard, "feedback 1")]
    [InlineData(VibrationIntensity.Default, "default")]
    public void Each_intensity_reaches_the_device_as_its_haptic_feedback(VibrationIntensity intensity, string call)
    {
        var device = Device();

        VibrationController.Vibrate(intensity);

        Assert.Equal([call], device.Calls);
    }

    [Fact]
    public void With_vibration_switched_off_nothing_reaches_the_device_but_a_cancel()
    {
        var device = Device(vibration: true);
        // Switched off after the setup had it on, which shows that the switch is read when a
        // vibration is requested. Cancel ignores it, so a running vibration can still be stopped.
        PlayerData.Instance.Vibration = false;

        foreach (var intensity in Enum.GetValues<VibrationIntensity>()) VibrationController.Vibrate(intensity);
        VibrationController.VibrateOneShot(40, -1);
        VibrationController.VibrateWaveform([10, 20], 0);
        VibrationController.VibrateWaveform([10, 20], [100, 200], -1);
        VibrationController.Cancel();

        Assert.Equal(["cancel"], device.Calls);
    }

    [Fact]
    public void Before_a_settings_source_is_given_nothing_vibrates()
    {
        // Builds the bridge by hand, since Device would touch PlayerData.Instance and so supply
        // the very source this test needs to be absent.
        var device = new RecordingBridge(34);
        StandInContext.Create(haptics: device);

        VibrationController.Vibrate(VibrationIntensity.Hard);

        Assert.Empty(device.Calls);
        Assert.Null(VibrationController.Data);
    }

    /// <summary>
    /// Both rows make the same four requests. At 25, the one-shot of 60 with amplitude 200 becomes
    /// "legacy 60" and the waveform loses its amplitudes. At 26, amplitude -1 means the default and
    /// reaches the device as 127, while 200 goes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(25, new[] { "legacy 40", "legacy 60", "legacy pattern 2 0", "legacy pattern 2 -1" }, -1, false)]
    [InlineData(26, new[] { "one-shot 40 127", "one-shot 60 200", "waveform 2 - 0", "waveform 2 100,200 -1" }, 127, true)]
    public void Below_system_version_26_the_legacy_calls_are_used_and_amplitudes_dropped(
        int sdkVersion, string[] calls, int defaultAmplitude, bool oreo)
    {
        var device = Device(sdkVersion);

        VibrationController.VibrateOneShot(40, -1);
        VibrationController.VibrateOneShot(60, 200);
        VibrationController.VibrateWaveform([10, 20], 0);
        VibrationController.VibrateWaveform([10, 20], [100, 200], -1);

        Assert.Equal(calls, device.Calls);
        Assert.Equal(defaultAmplitude, VibrationController.DefaultAmplitude);
        Assert.Equal(oreo, VibrationController.OreoOrHigher);
        Assert.Equal(oreo, VibrationController.HasAmplituideControl);
    }

    [Fact]
    public void The_game_vibrates_through_the_player_switch_on_every_merge()
    {
        using var game = TestGame.Start(ring: [1, 2, 3]);
        Assert.Same(PlayerData.Instance, VibrationController.Data);

        // The two 1s make a 2, which meets the ring's 2 and makes a 3, which meets the ring's 3.
        game.Throw(1, 0f); // lands next to the 1: the merges chain down to one ball
        game.Settle();
        Assert.Single(game.Numbers);
        Assert.Contains(game.Log, line => line.StartsWith("Information: Haptics: feedback long press", StringComparison.Ordinal));

        // The count so far is the baseline: the second merge must leave it unchanged.
        var pulses = game.Log.Count(line => line.Contains("Haptics:", StringComparison.Ordinal));
        PlayerData.Instance.Vibration = false;
        game.Throw(game.Numbers[0], 0f); // merges again, silently
        game.Settle();
        // A single ball proves that the second merge did happen, so the unchanged count is due to
        // the switch and not to a missing merge.
        Assert.Single(game.Numbers);
        Assert.Equal(pulses, game.Log.Count(line => line.Contains("Haptics:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_other_phone_family_haptics_do_nothing_here()
    {
        // The device has vibration on, so an empty call list cannot be blamed on the player's
        // switch.
        var device = Device();

        TapticEngineManager.Impact(ImpactFeedback.Heavy);
        TapticEngineManager.Notification(NotificationFeedback.Error);
        TapticEngineManager.Selection();

        Assert.False(TapticEngineManager.IsSupport);
        Assert.Empty(device.Calls);
    }
}
