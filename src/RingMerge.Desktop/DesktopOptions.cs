using System.Globalization;
using RingMerge.Platform.Ads;

namespace RingMerge.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed record DesktopOptions
{
    public const string Usage = """
        Usage: RingMerge [options]
          --frames N         run N frames, print frame-time percentiles and the average FPS, then exit
          --screenshot PATH  with --frames: save the window as a PNG after the last frame
          --data-dir DIR     keep the player's data in DIR (default: the user's data folder)
          --uncapped         draw frames as fast as they come, not at the game's frame rate
          --multisampling N  samples per pixel, 4 (smooth edges, the default) or 0 (faster)
          --renderer-test    draw a fixed card of shapes and text instead of the game
          --identity-sheet   draw every player icon and country flag instead of the game
          --open SCREEN      open a popup or overlay by its content type once the game is up
                             (for looking at screens, e.g. --open UpdateRequiredPopup)
          --service URL      use the game-management service at URL instead of starting one here
          --offline          start no service and talk to none (the game plays on stored settings)
          --headless         run the game with no window, frame after frame as fast as it goes
                             (with --frames N: stop after N frames)
          --autoplay         with --headless: throw a random ball whenever the ring is idle
          --trace-saves      with --headless: print the stored ring after every frame that changed it
          --debug-log        write the game's Debug-level log lines too (always on in a Debug build)
          --help             show this text
        Simulated ad network:
        """ + "\n" + AdNetworkOptions.Usage;

    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DataDir { get; init; }
    public bool Uncapped { get; init; }
    public int Multisampling { get; init; } = 4;
    public bool RendererTest { get; init; }
    public bool IdentitySheet { get; init; }
    public bool Headless { get; init; }
    public string? OpenScreen { get; init; }
    public string? ServiceUrl { get; init; }
    public bool Offline { get; init; }
    public bool Autoplay { get; init; }
    public bool TraceSaves { get; init; }
    /// <summary>Asked for on the command line; see <see cref="WritesDebugLog"/> for whether the lines are written.</summary>
    public bool DebugLog { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>How the simulated ad network behaves (the --ad-* options).</summary>
    public AdNetworkSettings AdNetwork { get; init; } = new();

    /// <summary>A developer's build: compiled in the Debug configuration.</summary>
    public static bool IsDeveloperBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The game's own log lines are for developers: on when asked for, or in a developer's build.</summary>
    public bool WritesDebugLog => DebugLog || IsDeveloperBuild;

    /// <summary>The options, or the reason the command line cannot be used.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--renderer-test":
                    options = options with { RendererTest = true };
                    break;
                case "--identity-sheet":
                    options = options with { IdentitySheet = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--trace-saves":
                    options = options with { TraceSaves = true };
                    break;
                case "--debug-log":
                    options = options with { DebugLog = true };
                    break;
                case "--uncapped":
                    options = options with { Uncapped = true };
                    break;
                case "--multisampling":
                    if (i + 1 >= args.Count || args[i + 1] is not ("0" or "4"))
                        return (null, "--multisampling needs 0 or 4.");
                    options = options with { Multisampling = args[++i] == "4" ? 4 : 0 };
                    break;
                case "--offline":
                    options = options with { Offline = true };
                    break;
                case "--service":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0) return (null, "--service needs a URL.");
                    options = options with { ServiceUrl = args[++i] };
                    break;
                case "--open":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0) return (null, "--open needs a content type.");
                    options = options with { OpenScreen = args[++i] };
                    break;
                case "--frames" or "--screenshot" or "--data-dir":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0) return (null, $"{arg} needs a value.");
                    var value = args[++i];
                    if (arg == "--frames")
                    {
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                            return (null, $"--frames needs a whole number of at least 1, not '{value}'.");
                        options = options with { Frames = frames };
                    }
                    else if (arg == "--screenshot") options = options with { ScreenshotPath = value };
                    else options = options with { DataDir = value };
                    break;
                case var _ when AdNetworkOptions.Handles(arg):
                    if (i + 1 >= args.Count || args[i + 1].Length == 0) return (null, $"{arg} needs a value.");
                    var (adNetwork, adError) = AdNetworkOptions.Apply(options.AdNetwork, arg, args[++i]);
                    if (adNetwork is null) return (null, adError);
                    options = options with { AdNetwork = adNetwork };
                    break;
                default:
                    return (null, $"Unknown option '{arg}'.");
            }
        }

        if ((options.Autoplay || options.TraceSaves) && !options.Headless)
            return (null, "--autoplay and --trace-saves go with --headless.");
        if (options.Headless && (options.ScreenshotPath is not null || options.RendererTest || options.IdentitySheet || options.Uncapped))
            return (null, "--headless draws nothing: --screenshot, --renderer-test, --identity-sheet and --uncapped need the window.");
        if (options.ScreenshotPath is not null && options.Frames is null)
            return (null, "--screenshot needs --frames: the picture is taken after the last frame.");
        return (options, null);
    }
}
