using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RingMerge.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

// The least a frame of ours can cost: the game's window (size, flags, multisampling, frame rate,
// font) drawing only 20 labelled balls. The game's frame times are read against this one's.
var frames = 600;
var settings = new WindowSettings();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--uncapped": settings = settings with { Uncapped = true }; break;
        case "--multisampling": settings = settings with { Multisampling = int.Parse(args[++i], CultureInfo.InvariantCulture) }; break;
        default: Console.Error.WriteLine($"Unknown option '{args[i]}'; takes --frames N, --uncapped, --multisampling 0|4."); return 2;
    }
}

double SinceProcessStart()
{
    using var process = Process.GetCurrentProcess();
    return (DateTime.Now - process.StartTime).TotalMilliseconds;
}

Rl.SetTraceLogLevel(TraceLogLevel.Warning);
Rl.SetConfigFlags(WindowHost.Flags(settings));
Rl.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "RingMerge reference");
Rl.SetTargetFPS(settings.Uncapped ? 0 : WindowHost.TargetFps);
var font = GameFont.Load();

var center = new Vector2(WindowHost.DefaultWidth / 2f, WindowHost.DefaultHeight * 0.47f);
var labels = Enumerable.Range(1, 20).Select(n => (1 << n).ToString(CultureInfo.InvariantCulture)).ToArray();
var times = new FrameTimes();
double? firstFrame = null;
var clock = Stopwatch.StartNew();
var frameStart = 0.0;
for (var frame = 0; frame < frames && !Rl.WindowShouldClose(); frame++)
{
    // Shown once its buffers were swapped: the next frame's start, as the game counts it.
    if (frame == 1) firstFrame = SinceProcessStart();
    Rl.BeginDrawing();
    Rl.ClearBackground(new Color(27, 22, 64, 255));
    var turn = (float)clock.Elapsed.TotalSeconds * 0.2f;
    for (var b = 0; b < labels.Length; b++)
    {
        var angle = turn + b * MathF.Tau / labels.Length;
        var at = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 200f;
        Rl.DrawCircleV(at, 29f, new Color(255, 122, 89, 255));
        var size = Rl.MeasureTextEx(font.Font, labels[b], 22f, 0f);
        Rl.DrawTextEx(font.Font, labels[b], at - size / 2, 22f, 0f, Color.White);
    }
    Rl.EndDrawing();
    var now = clock.Elapsed.TotalSeconds;
    times.Record(now - frameStart);
    frameStart = now;
}
firstFrame ??= SinceProcessStart();
// The font's texture goes before the window that holds it.
font.Dispose();
Rl.CloseWindow();

Console.WriteLine(times.Summarize());
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup ms: first frame {firstFrame:F0}"));
return 0;
