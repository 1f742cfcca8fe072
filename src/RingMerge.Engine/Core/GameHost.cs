using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Input;
using RingMerge.Engine.Net;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Storage;
using RingMerge.Engine.Timing;
using RingMerge.Engine.Tweens;

namespace RingMerge.Engine.Core;

/// <summary>
/// Owns the frame loop: main-thread completions → input → UI pointer routing → fixed steps →
/// Update → routines → tweens → LateUpdate → layout → draw → end of frame (end-of-frame routines,
/// destroys, store commit).
/// The window and the headless host both drive it.
/// </summary>
public class GameHost : IDisposable
{
    private readonly IClock _clock;
    private readonly CallbackList _afterInput = new("AfterInput");
    private readonly CallbackList _beforeDraw = new("BeforeDraw");
    private readonly CallbackList _endOfFrame = new("EndOfFrame");
    private double _lastClock;
    private bool _quitSent;

    public GameHost(IClock clock, IRenderer renderer, IInputSource? inputSource = null, IKeyValueStore? store = null)
    {
        _clock = clock;
        _lastClock = clock.Seconds;
        Renderer = renderer;
        InputSource = inputSource;
        Store = store;
        Time = new GameTime();
        Routines = new RoutineScheduler(Time);
        Tweens = new TweenRunner();
        Scene = new Scene(this);
    }

    public GameTime Time { get; }
    public InputState Input { get; } = new();
    public IInputSource? InputSource { get; set; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    public Scene Scene { get; }
    public IRenderer Renderer { get; set; }
    public IKeyValueStore? Store { get; set; }
    public MainThreadQueue MainThread { get; } = new();
    public Color ClearColor { get; set; } = Color.Black;
    /// <summary>Frames per second the window aims for; the headless host ignores it.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Whether the system's pointer shows over the window (off while the game draws its own).</summary>
    public bool SystemCursorVisible { get; set; } = true;
    // Set from a signal handler's thread as well as from the game's.
    private volatile bool _quitRequested;

    public bool QuitRequested => _quitRequested;

    /// <summary>
    /// Runs right after input is read, before any Start or Update: the UI claims the pointer here,
    /// so gameplay sees PointerOverUi in the same frame.
    /// </summary>
    public event Action? AfterInput
    {
        add => _afterInput.Add(value);
        remove => _afterInput.Remove(value);
    }

    /// <summary>Runs after LateUpdate and before drawing (UI layout hooks in here).</summary>
    public event Action? BeforeDraw
    {
        add => _beforeDraw.Add(value);
        remove => _beforeDraw.Remove(value);
    }

    /// <summary>Runs after the frame's destroys, before the store commit.</summary>
    public event Action? EndOfFrame
    {
        add => _endOfFrame.Add(value);
        remove => _endOfFrame.Remove(value);
    }

    /// <summary>Asks the frame loop to end after the frame it is in; safe to call from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one whole frame, timed by the clock since the previous frame.</summary>
    public void RunFrame()
    {
        var now = _clock.Seconds;
        var delta = now - _lastClock;
        _lastClock = now;

        // The clock moves first, so routines and waits started by completions and input handlers
        // count from this frame rather than the last.
        var fixedSteps = Time.BeginFrame(delta, now);
        MainThread.Drain();
        Input.BeginFrame(InputSource);
        _afterInput.Raise();
        Scene.RunStarts();

        for (var i = 0; i < fixedSteps; i++)
        {
            Time.InFixedStep = true;
            Scene.RunFixedUpdate();
            Tweens.FixedUpdate(Time.FixedDeltaTime);
            Routines.ResumeFixedStep();
            Time.AdvanceFixedStep();
            Time.InFixedStep = false;
        }

        Scene.RunStarts();
        Scene.RunUpdate();
        Routines.ResumeFrame();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Scene.RunLateUpdate();
        _beforeDraw.Raise();

        Renderer.Clear(ClearColor);
        Scene.Draw(Renderer);

        Routines.ResumeEndOfFrame();
        Scene.ProcessDestroys();
        _endOfFrame.Raise();
        CommitStore();
    }

    public void SendApplicationPause(bool paused) => Scene.SendApplicationPause(paused);
    public void SendApplicationFocus(bool focused) => Scene.SendApplicationFocus(focused);

    /// <summary>Tells the game it is quitting (once) and writes what is left to the store.</summary>
    public void SendApplicationQuit()
    {
        if (_quitSent) return;
        _quitSent = true;
        Scene.SendApplicationQuit();
        CommitStore();
    }

    private void CommitStore()
    {
        if (Store is not { HasPendingChanges: true }) return;
        try
        {
            Store.Commit();
        }
        catch (Exception e)
        {
            // The values stay pending in memory and go with the next commit.
            PlatformLog.Error($"Saving the player's data failed: {e.Message}");
        }
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        SendApplicationQuit();
        Store?.Dispose();
    }
}
