using RingMerge.Engine.Input;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Storage;
using RingMerge.Engine.Timing;

namespace RingMerge.Engine.Core;

/// <summary>
/// A host with no window, on a manual clock: tests and benchmarks step it frame by frame, as fast
/// as the machine allows, and feed it pointer and key input.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(IKeyValueStore? store = null, IRenderer? renderer = null)
        : this(new ManualClock(), new ScriptedInput(), store, renderer)
    {
    }

    private HeadlessHost(ManualClock clock, ScriptedInput input, IKeyValueStore? store, IRenderer? renderer)
        : base(clock, renderer ?? new RecordingRenderer(), input, store)
    {
        Clock = clock;
        Script = input;
    }

    public ManualClock Clock { get; }
    /// <summary>The pointer and keys the next frames will see.</summary>
    public ScriptedInput Script { get; }
    public RecordingRenderer? Recording => Renderer as RecordingRenderer;

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds = DefaultFrameTime)
    {
        Clock.Advance(seconds);
        RunFrame();
    }

    public void StepFrames(int frames, float frameTime = DefaultFrameTime)
    {
        for (var i = 0; i < frames; i++) Step(frameTime);
    }

    public void StepSeconds(float seconds, float frameTime = DefaultFrameTime)
    {
        var frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        StepFrames(Math.Max(1, frames), frameTime);
    }

    /// <summary>Steps frames until the condition holds; false when it did not within the time.</summary>
    public bool StepUntil(Func<bool> condition, float timeoutSeconds = 10f, float frameTime = DefaultFrameTime)
    {
        var limit = (int)MathF.Ceiling(timeoutSeconds / frameTime);
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step(frameTime);
        }
        return condition();
    }
}

/// <summary>Input for the headless host: what a test says the pointer and keys do.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly List<char> _typed = new();
    private bool _clicked;

    public System.Numerics.Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public float WheelDelta { get; set; }

    public void Press(Key key) => _held.Add(key);
    public void Release(Key key) => _held.Remove(key);
    /// <summary>The pointer goes down and up again before the next frame reads it, as a quick click does.</summary>
    public void Click() => _clicked = true;
    /// <summary>The key goes down and up again before the next frame reads it.</summary>
    public void Tap(Key key) => _tapped.Add(key);
    public void Type(string text) => _typed.AddRange(text);

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = PointerPosition;
        frame.PointerHeld = PointerHeld;
        frame.PointerWentDown = _clicked;
        _clicked = false;
        frame.WheelDelta = WheelDelta;
        WheelDelta = 0;
        frame.HeldKeys.Clear();
        foreach (var key in _held) frame.HeldKeys.Add(key);
        foreach (var key in _tapped) frame.KeysWentDown.Add(key);
        _tapped.Clear();
        frame.TypedCharacters.AddRange(_typed);
        _typed.Clear();
    }
}
