/*
 * Checks the simulated haptics, which show vibrations as a shake of the drawn picture, on a
 * headless host. The constructor builds a scene with one button and routes the platform log into a
 * list; a test then attaches a SimulatedHaptics, triggers a pulse, steps frames and compares the
 * drawn rectangle with the button's resting position. The steps matter, since the recording shows
 * a shake or its end after a frame has been drawn.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Platform.Haptics;
using Xunit;

namespace RingMerge.Platform.Tests.Haptics;

public sealed class SimulatedHapticsTests : IDisposable
{
    private static readonly Vector2 ButtonPosition = new(100, 100);

    private readonly HeadlessHost _host = new();
    private readonly RecordingRenderer _recording;
    private readonly List<string> _log = new();
    private int _clicks;

    public SimulatedHapticsTests()
    {
        PlatformLog.SetSink((severity, line) => _log.Add($"{severity}: {line}"));
        _recording = _host.Recording!;
        var canvas = _host.Scene.CreateCanvas("ui");
        var image = _host.Scene.CreateUi<Image>("button", canvas.Transform);
        image.RectTransform.Place(UiAnchor.TopLeft, ButtonPosition, new Vector2(200, 100));
        image.GameObject.AddComponent<Button>().Clicked += () => _clicks++;
    }

    public void Dispose()
    {
        _host.Dispose();
        PlatformLog.SetSink(null);
    }

    /// <summary>
    /// MaxShakePixels of 16 sets the scale for the sizes expected below: the virtual key reaches
    /// the full 16 px, the long press 8.
    /// </summary>
    private SimulatedHaptics Attached(int sdkVersion = 34)
    {
        var haptics = new SimulatedHaptics(new HapticsDeviceSettings { SdkVersion = sdkVersion, MaxShakePixels = 16 });
        haptics.Attach(_host);
        return haptics;
    }

    /// <summary>
    /// Single throws unless exactly one rectangle was drawn, so a second one in the scene would
    /// break these tests.
    /// </summary>
    private Vector2 DrawnButton => _recording.Calls.Single(c => c.Kind == DrawKind.Rectangle).Position;

    private float LargestOffsetOver(float seconds)
    {
        var largest = 0f;
        for (var t = 0f; t < seconds; t += HeadlessHost.DefaultFrameTime)
        {
            _host.Step();
            largest = MathF.Max(largest, (DrawnButton - ButtonPosition).Length());
        }
        return largest;
    }

    [Theory]
    [InlineData(0, 8f)]   // a long press: the soft and normal vibrations
    [InlineData(1, 16f)]  // a virtual key: the hard one
    public void A_pulse_shakes_the_picture_by_its_strength_and_fades_back_to_rest(int feedbackConstant, float pixels)
    {
        var haptics = Attached();
        _host.Step();
        Assert.Equal(ButtonPosition, DrawnButton);

        haptics.PerformHapticFeedback(feedbackConstant);
        var largest = LargestOffsetOver(0.1f);

        // The shake is sampled frame by frame while it fades, so the peak may fall short of the
        // nominal size: 8 px accepts 3.2 to 8.
        Assert.InRange(largest, pixels * 0.4f, pixels);
        _host.StepSeconds(0.3f);
        Assert.False(haptics.Shake.IsShaking);
        Assert.Equal(ButtonPosition, DrawnButton);
        Assert.Contains(_log, line => line.StartsWith("Information: Haptics: feedback", StringComparison.Ordinal) && line.EndsWith($"screen shake {pixels} px", StringComparison.Ordinal));
    }

    [Fact]
    public void A_button_is_hit_where_it_rests_while_the_picture_shakes()
    {
        var haptics = Attached();
        haptics.VibrateDefault();
        // (103, 103) lies just inside the button's corner, where a shift of more than 3 px right
        // or down moves the picture off the pointer.
        _host.Script.PointerPosition = ButtonPosition + new Vector2(3, 3);

        // Press and release get a frame each, so that the host sees the pointer go down before it
        // comes up.
        _host.Script.PointerHeld = true;
        _host.Step();
        _host.Script.PointerHeld = false;
        _host.Step();

        Assert.True(haptics.Shake.IsShaking);
        Assert.NotEqual(ButtonPosition, DrawnButton);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Below_version_26_effects_are_refused_and_the_legacy_calls_play()
    {
        var haptics = Attached(sdkVersion: 25);

        haptics.VibrateOneShot(40, 127);
        haptics.VibrateWaveform([10, 20], null, -1);
        Assert.Equal(0, haptics.PulseCount);
        Assert.False(haptics.Shake.IsShaking);
        Assert.Contains(_log, line => line.StartsWith("Error: Haptics: no vibration effects on system version 25", StringComparison.Ordinal));

        haptics.VibrateLegacy(40);
        Assert.Equal(1, haptics.PulseCount);
        Assert.Equal("legacy vibrate 40 ms", haptics.LastPulse);
        Assert.True(haptics.Shake.IsShaking);
    }

    [Fact]
    public void A_quiet_one_shot_shakes_less_and_a_cancel_stops_the_shake()
    {
        var haptics = Attached();

        haptics.VibrateOneShot(300, 64);
        // Amplitude runs to 255, so 64 gives 16 * 64 / 255, about 4.016 px.
        Assert.Equal(16f * 64 / 255, haptics.Shake.Pixels, 3);

        // The pulse was asked to last 300 ms, so being at rest one frame later is the cancel's
        // doing.
        haptics.Cancel();
        _host.Step();
        Assert.Equal(ButtonPosition, DrawnButton);
    }
}
