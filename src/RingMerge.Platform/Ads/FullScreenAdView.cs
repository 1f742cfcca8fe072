/*
 * Draws a full-window ad placeholder and runs it from Show until it is closed, aborted or
 * disabled. Show stores the texts, timings and callbacks, sets the game's time scale to zero and
 * takes the input gate. Each Update then refreshes the countdown, fires the countdown action once
 * and reads the gate's input, while Draw paints from the same fields. Close, Abort and OnDisable
 * all end in TakeDown, which restores the time scale and lets go of the gate. Timing uses unscaled
 * time, because scaled time stands still while the ad is up.
 */
using System.Globalization;
using System.Numerics;
using RingMerge.Engine.Input;
using RingMerge.Engine.Rendering;

namespace RingMerge.Platform.Ads;

/// <summary>
/// A full-window ad placeholder drawn above every canvas: it names its format and network, counts
/// down in real seconds, offers a close button after a while, and holds all input and the game's
/// time while it is up.
/// </summary>
public sealed class FullScreenAdView : DrawableComponent
{
    /// <summary>
    /// The reference space that Draw paints in; BannerAdView places its strip from it too.
    /// </summary>
    public static readonly Vector2 Screen = new(1080, 1920);
    public static readonly Vector2 CloseButtonPosition = new(760, 36);
    public static readonly Vector2 CloseButtonSize = new(280, 100);

    private static readonly Color Backdrop = new(0.92f, 0.93f, 0.94f);
    private static readonly Color Bar = Color.White;
    private static readonly Color Badge = new(0.98f, 0.80f, 0.18f);
    private static readonly Color Ink = new(0.15f, 0.16f, 0.18f);
    private static readonly Color Muted = new(0.45f, 0.47f, 0.50f);
    private static readonly Color Panel = new(0.80f, 0.82f, 0.85f);
    private static readonly Color CloseFill = new(0.20f, 0.21f, 0.24f);

    private readonly AdInputGate _gate = new();
    private string _title = "";
    private string _byline = "";
    private string _countdownText = "";
    private string _footerText = "";
    /// <summary>
    /// The second the labels were built for; -1 is a value SecondsLeft cannot give, so the first
    /// refresh after Show rebuilds them.
    /// </summary>
    private int _countdownSecond = -1;
    private double _shownAt;
    private float _length;
    private float _closeOfferedAfter;
    private bool _rewarded;
    private bool _countdownEnded;
    /// <summary>
    /// Holds the game's own time scale only while an ad is up; TakeDown puts it back.
    /// </summary>
    private float _timeScaleBefore = 1f;
    private Action? _countdownEndedAction;
    private Action? _closedAction;
    private Action? _clickedAction;

    /// <summary>
    /// One above the banner's order, so a full-window ad covers the strip.
    /// </summary>
    public FullScreenAdView() => SortingOrder = int.MaxValue;

    public bool IsShowing { get; private set; }
    public AdUnitFormat Format { get; private set; }
    public string NetworkName { get; private set; } = "";
    public bool IsCloseOffered => IsShowing && Elapsed >= _closeOfferedAfter;
    /// <summary>Whole seconds left on the countdown, as shown.</summary>
    public int SecondsLeft => IsShowing ? (int)Math.Ceiling(Math.Max(0.0, _length - Elapsed) - 1e-6) : 0;
    /// <summary>The countdown label as drawn ("4 s"); empty once it has run out.</summary>
    public string CountdownText => _countdownText;

    private double Now => Time.UnscaledTimeAsDouble;
    private double Elapsed => Now - _shownAt;

    /// <summary>Puts the ad up; the actions run when its countdown ends, when it closes and when its body is clicked.</summary>
    internal void Show(AdUnitFormat format, string networkName, AdFormatSettings settings,
        Action? countdownEnded, Action closed, Action? clicked)
    {
        Format = format;
        NetworkName = networkName;
        _rewarded = format == AdUnitFormat.RewardedVideo;
        _title = _rewarded ? "Rewarded video" : "Interstitial ad";
        _byline = "Simulated ad from " + networkName;
        _length = settings.AdLength;
        _closeOfferedAfter = settings.CloseOfferedAfter;
        _countdownEndedAction = countdownEnded;
        _closedAction = closed;
        _clickedAction = clicked;
        _countdownEnded = false;
        _countdownSecond = -1;
        _shownAt = Now;
        // When an ad is already up the scale is zero, and saving that would leave the game paused
        // after TakeDown.
        if (!IsShowing)
        {
            _timeScaleBefore = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        IsShowing = true;
        _gate.Take(Host);
        // Must follow IsShowing = true, since SecondsLeft is 0 until then; it also replaces the
        // previous ad's labels before the next Draw.
        RefreshCountdownText();
    }

    /// <summary>Takes the ad down without its close notice (it failed while playing).</summary>
    internal void Abort() => TakeDown();

    // An ad that goes with its object must not leave the game paused and deaf.
    protected override void OnDisable() => TakeDown();

    protected override void Update()
    {
        if (!IsShowing) return;
        RefreshCountdownText();
        // The tolerance matches the one in SecondsLeft, so the action runs when the label reaches
        // zero.
        if (!_countdownEnded && Elapsed >= _length - 1e-6)
        {
            // Set before the call, so an action that throws is not run again in the next frame.
            _countdownEnded = true;
            _countdownEndedAction?.Invoke();
        }
        // The countdown action may have taken the ad down, and then its input is no longer ours to
        // read.
        if (!IsShowing) return;
        ReadInput(_gate.AdInput);
    }

    private void ReadInput(InputState input)
    {
        var closeOffered = IsCloseOffered;
        if (closeOffered && input.WasKeyPressed(Key.Escape))
        {
            Close();
            return;
        }
        if (!input.PointerReleased) return;
        // Press and release must both land on the button; a drag that starts or ends outside it
        // counts as a click on the ad's body.
        var onClose = OnCloseButton(input.PointerPosition) && OnCloseButton(input.PressPosition);
        // Before the close is offered, a tap on the button's area does nothing: it neither closes
        // nor counts as a click.
        if (onClose && closeOffered) Close();
        else if (!onClose) _clickedAction?.Invoke();
    }

    private void Close()
    {
        // TakeDown clears the action, so it is kept here and run last, when time and input are
        // back and the listener may show another ad.
        var closed = _closedAction;
        TakeDown();
        closed?.Invoke();
    }

    private void TakeDown()
    {
        // Makes a second call harmless: without it, disabling the object after a close would write
        // an old time scale over the current one.
        if (!IsShowing) return;
        IsShowing = false;
        Time.TimeScale = _timeScaleBefore;
        _gate.LetGo();
        _countdownEndedAction = null;
        _closedAction = null;
        _clickedAction = null;
    }

    /// <summary>
    /// Edges count as inside: x from 760 to 1040 and y from 36 to 136.
    /// </summary>
    private static bool OnCloseButton(Vector2 point) =>
        point.X >= CloseButtonPosition.X && point.X <= CloseButtonPosition.X + CloseButtonSize.X &&
        point.Y >= CloseButtonPosition.Y && point.Y <= CloseButtonPosition.Y + CloseButtonSize.Y;

    // The labels change once a second, so a frame in between makes no strings.
    private void RefreshCountdownText()
    {
        // SecondsLeft rounds up: with a length of 5 and 1.2 seconds gone, 3.8 becomes 4. The small
        // amount it subtracts keeps rounding noise just above 4 from showing as 5.
        var second = SecondsLeft;
        if (second == _countdownSecond) return;
        _countdownSecond = second;
        var seconds = second.ToString(CultureInfo.InvariantCulture);
        _countdownText = second > 0 ? seconds + " s" : "";
        _footerText = _rewarded
            ? second > 0 ? "Reward in " + seconds + " s" : "Reward earned"
            : second > 0 ? "Ad ends in " + seconds + " s" : "";
    }

    public override void Draw(IRenderer renderer)
    {
        if (!IsShowing) return;
        renderer.DrawRectangle(Vector2.Zero, Screen, Backdrop);
        renderer.DrawRectangle(Vector2.Zero, new Vector2(Screen.X, 172), Bar);
        renderer.DrawRoundedRectangle(new Vector2(40, 50), new Vector2(110, 72), 14, Badge);
        renderer.DrawText("Ad", new Vector2(95, 60), 48, Ink, TextAlign.Center);
        renderer.DrawText("Advertisement", new Vector2(180, 62), 44, Muted);

        // The button and the countdown ring share one corner, so the button replaces the ring once
        // offered, while the footer may go on counting. If the countdown runs out first, the
        // corner stays empty until the button appears.
        if (IsCloseOffered)
        {
            renderer.DrawRoundedRectangle(CloseButtonPosition, CloseButtonSize, 50, CloseFill);
            renderer.DrawText("Close", CloseButtonPosition + new Vector2(CloseButtonSize.X / 2, 22), 50, Color.White, TextAlign.Center);
        }
        else if (_countdownText.Length > 0)
        {
            renderer.DrawRing(new Vector2(970, 86), 50, 58, Muted);
            renderer.DrawText(_countdownText, new Vector2(970, 62), 44, Ink, TextAlign.Center);
        }

        renderer.DrawText(_title, new Vector2(540, 380), 96, Ink, TextAlign.Center);
        renderer.DrawText(_byline, new Vector2(540, 510), 52, Muted, TextAlign.Center);
        renderer.DrawRoundedRectangle(new Vector2(140, 640), new Vector2(800, 760), 32, Panel);
        renderer.DrawText("Your product here", new Vector2(540, 980), 64, Color.White, TextAlign.Center);

        if (_footerText.Length > 0) renderer.DrawText(_footerText, new Vector2(540, 1520), 64, Ink, TextAlign.Center);
    }
}
