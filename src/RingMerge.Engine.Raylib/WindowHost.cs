using System.Diagnostics;
using Raylib_cs;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Engine.Timing;
using Rl = Raylib_cs.Raylib;

namespace RingMerge.Engine.Raylib;

/// <summary>
/// The game in a desktop window: a resizable portrait window, real time, mouse and keyboard.
/// Focus and minimising reach the game as the focus and pause notices a phone would send.
/// </summary>
public sealed class WindowHost : GameHost
{
    public const string Title = "RingMerge";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = 270;
    public const int MinHeight = 480;
    public const int TargetFps = 120;

    private readonly RaylibRenderer _renderer;
    private readonly WindowSettings _settings;
    private bool _focused;
    private bool _minimized;
    private string? _screenshotPath;
    private long _screenshotFrame;
    private bool _disposed;

    /// <summary>Opens the window; throws when no display can be reached.</summary>
    public WindowHost(IKeyValueStore? store = null, WindowSettings? settings = null)
        : this(OpenWindow(settings ?? new WindowSettings()), store, settings ?? new WindowSettings())
    {
    }

    private WindowHost(RaylibRenderer renderer, IKeyValueStore? store, WindowSettings settings)
        : base(new SystemClock(), renderer, new RaylibInput(renderer.ReferenceSize), store)
    {
        _renderer = renderer;
        _settings = settings;
        TargetFrameRate = TargetFps;
        // Only changes are news to the game: a window that opens unfocused reports nothing.
        _focused = Rl.IsWindowFocused();
        _minimized = Rl.IsWindowMinimized();
    }

    public RaylibRenderer WindowRenderer => _renderer;
    public FrameTimes FrameTimes { get; } = new();
    /// <summary>Frames run since the window opened.</summary>
    public long FramesRun { get; private set; }
    public WindowSettings Settings => _settings;
    private int _appliedFrameRate = TargetFps;
    private bool _cursorShown = true;
    /// <summary>Null until a requested screenshot was attempted; then whether the file was written.</summary>
    public bool? ScreenshotSaved { get; private set; }

    /// <summary>Saves what the window shows to <paramref name="path"/> (PNG by its extension) once frame <paramref name="frame"/> is drawn.</summary>
    public void SaveScreenshotAfterFrame(long frame, string path)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frame, 1);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _screenshotFrame = frame;
        _screenshotPath = Path.GetFullPath(path);
        ScreenshotSaved = null;
    }

    /// <summary>Runs frames until the window is closed, the game asks to quit, or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int? maxFrames = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var clock = Stopwatch.StartNew();
        var frameStart = 0.0;
        for (var frames = 0; maxFrames is null || frames < maxFrames; frames++)
        {
            if (Rl.WindowShouldClose() || QuitRequested) break;
            ForwardWindowState();
            ApplyAppSettings();

            Rl.BeginDrawing();
            _renderer.BeginFrame();
            RunFrame();
            _renderer.EndFrame();
            FramesRun++;
            if (_screenshotPath is not null && FramesRun == _screenshotFrame) SaveScreenshot(_screenshotPath);
            Rl.EndDrawing();

            var now = clock.Elapsed.TotalSeconds;
            FrameTimes.Record(now - frameStart);
            frameStart = now;
        }
    }

    // The game sets these on the host; the window follows when they change.
    private void ApplyAppSettings()
    {
        var frameRate = _settings.Uncapped ? 0 : TargetFrameRate;
        if (frameRate != _appliedFrameRate)
        {
            _appliedFrameRate = frameRate;
            Rl.SetTargetFPS(_appliedFrameRate);
        }
        if (SystemCursorVisible == _cursorShown) return;
        _cursorShown = SystemCursorVisible;
        if (_cursorShown) Rl.ShowCursor();
        else Rl.HideCursor();
    }

    private void ForwardWindowState()
    {
        var minimized = Rl.IsWindowMinimized();
        var focused = Rl.IsWindowFocused();
        // A phone resumes before it regains focus, and loses focus before it pauses.
        if (!minimized && _minimized) SetMinimized(false);
        if (focused != _focused)
        {
            _focused = focused;
            SendApplicationFocus(focused);
        }
        if (minimized && !_minimized) SetMinimized(true);
    }

    private void SetMinimized(bool minimized)
    {
        _minimized = minimized;
        SendApplicationPause(minimized);
    }

    // Read before EndDrawing swaps buffers: after the swap the back buffer holds nothing defined.
    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            ScreenshotSaved = Rl.ExportImage(image, path);
        }
        finally
        {
            Rl.UnloadImage(image);
        }

        if (ScreenshotSaved == true) PlatformLog.Info($"Saved a screenshot to {path}");
        else PlatformLog.Error($"Could not save a screenshot to {path}");
    }

    /// <summary>The window flags of these settings; a reference window opens with the same ones.</summary>
    public static ConfigFlags Flags(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!WindowSettings.SupportedMultisampling.Contains(settings.Multisampling))
            throw new ArgumentOutOfRangeException(nameof(settings), settings.Multisampling, "Multisampling is 0 or 4 samples.");
        return ConfigFlags.ResizableWindow | (settings.Multisampling == 4 ? ConfigFlags.Msaa4xHint : 0);
    }

    private static RaylibRenderer OpenWindow(WindowSettings settings)
    {
        var flags = Flags(settings);
        var problem = DisplayCheck.Problem(out var hold);
        using (hold)
        {
            if (problem is not null)
                throw new WindowUnavailableException($"Could not open the game window: {problem}.");
            // Raylib's own chatter goes to stdout; only its warnings and errors are worth a line.
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            Rl.SetConfigFlags(flags);
            Rl.InitWindow(DefaultWidth, DefaultHeight, Title);
        }
        if (!Rl.IsWindowReady())
            throw new WindowUnavailableException("Could not open the game window: no display was reached (is DISPLAY or WAYLAND_DISPLAY set?).");

        try
        {
            Rl.SetWindowMinSize(MinWidth, MinHeight);
            Rl.SetTargetFPS(settings.Uncapped ? 0 : TargetFps);
            // Escape is the game's back action, not a way out.
            Rl.SetExitKey(KeyboardKey.Null);
            return new RaylibRenderer(GameFont.Load());
        }
        catch
        {
            Rl.CloseWindow();
            throw;
        }
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            base.Dispose();
        }
        finally
        {
            _renderer.Dispose();
            Rl.CloseWindow();
        }
    }
}
