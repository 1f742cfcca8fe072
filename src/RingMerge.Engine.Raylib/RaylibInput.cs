using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RingMerge.Engine.Input;
using Rl = Raylib_cs.Raylib;

namespace RingMerge.Engine.Raylib;

/// <summary>
/// Mouse and keyboard of the window, with the pointer in the reference space. Raylib keeps only
/// the button and key state at each poll, so a click or a touchpad tap whose press and release
/// arrive between two polls leaves no trace in it. Keys are caught from raylib's queue of
/// presses; the mouse button from the X server's raw button events, where there are any.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly Vector2 _referenceSize;
    private readonly RawPointerButton? _raw = RawPointerButton.TryOpen();

    public RaylibInput(Vector2 referenceSize) => _referenceSize = referenceSize;

    public void Poll(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var screen = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        var letterbox = Letterbox.Fit(screen, _referenceSize);
        var mouse = Rl.GetMousePosition();
        frame.PointerPosition = letterbox.ToReference(mouse);
        var held = Rl.IsMouseButtonDown(MouseButton.Left);
        if (_raw is not null)
        {
            var overWindow = Rl.IsCursorOnScreen() || (mouse.X >= 0 && mouse.Y >= 0 && mouse.X < screen.X && mouse.Y < screen.Y);
            _raw.Read(overWindow, out var rawHeld, out var wentDown);
            // Either source holding means held, so a press the two see a frame apart is still one press.
            held |= rawHeld;
            frame.PointerWentDown = wentDown;
        }
        frame.PointerHeld = held;
        frame.WheelDelta = Rl.GetMouseWheelMove();

        frame.HeldKeys.Clear();
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Count; i++)
            if (Rl.IsKeyDown(pairs[i].Raylib)) frame.HeldKeys.Add(pairs[i].Key);
        for (var code = Rl.GetKeyPressed(); code != 0; code = Rl.GetKeyPressed())
            if (KeyMap.TryGetKey((KeyboardKey)code, out var key)) frame.KeysWentDown.Add(key);

        ReadTypedCharacters(frame.TypedCharacters);
    }

    private static void ReadTypedCharacters(List<char> typed)
    {
        Span<char> utf16 = stackalloc char[2];
        for (var codepoint = Rl.GetCharPressed(); codepoint != 0; codepoint = Rl.GetCharPressed())
        {
            if (!Rune.TryCreate(codepoint, out var rune)) continue;
            var length = rune.EncodeToUtf16(utf16);
            for (var i = 0; i < length; i++) typed.Add(utf16[i]);
        }
    }
}

/// <summary>
/// The left button's raw presses and releases from the X server (XInput 2), read on a connection
/// of our own, every one of them in order however close together. Raw events come from every
/// window, so a press counts only while the pointer is over ours. None on other systems, or where
/// the X libraries or the extension are missing: raylib's state is then all there is.
/// </summary>
internal sealed unsafe class RawPointerButton
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;
    // An XEvent is a union of 24 longs.
    private const int EventSize = 24 * 8;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[EventSize];
    private bool _held;

    private RawPointerButton(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static RawPointerButton? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            // 2.1 or later: raw events come even while a window holds the pointer, as the window
            // under a press does until its release; asking for 2.0 would lose every release.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var mask = stackalloc byte[4];
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var masks = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &masks, 1);
            XFlush(display);
            return new RawPointerButton(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Takes every event since the last read: whether the button is held and whether a press came.</summary>
    public void Read(bool pointerOverWindow, out bool held, out bool wentDown)
    {
        wentDown = false;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
                if (XGetEventData(_display, ev) == 0) continue;
                var evtype = *(int*)(ev + 36);
                var data = *(byte**)(ev + 48);
                var button = *(int*)(data + 56);
                XFreeEventData(_display, ev);
                if (button != LeftButton) continue;
                if (evtype == XIRawButtonPress && pointerOverWindow)
                {
                    _held = true;
                    wentDown = true;
                }
                else if (evtype == XIRawButtonRelease) _held = false;
            }
        }
        held = _held;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
