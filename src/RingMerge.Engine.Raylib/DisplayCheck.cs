using System.Runtime.InteropServices;

namespace RingMerge.Engine.Raylib;

/// <summary>The window cannot open: there is no display to open it on.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Whether the X display the window would open on answers. Raylib crashes the process when it
/// cannot reach a display, so the window asks first and fails with a line that says why.
/// </summary>
internal static class DisplayCheck
{
    private const string X11 = "libX11.so.6";

    /// <summary>Null when a window can be tried; else what stands in the way.</summary>
    /// <param name="hold">
    /// The check's own connection, to be kept until the window has opened: an X server whose last
    /// client leaves starts over, and refuses connections while it does, so closing it first would
    /// leave the window's own connection to meet that moment.
    /// </param>
    public static string? Problem(out DisplayHold hold)
    {
        hold = default;
        // Wayland, and systems other than Linux, are raylib's to judge.
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display is set (DISPLAY and WAYLAND_DISPLAY are empty)";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"the display {name} does not answer";
            hold = new DisplayHold(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library there is nothing to ask; raylib may still find its way.
            return null;
        }
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] internal static extern int XCloseDisplay(IntPtr display);
}

/// <summary>An open connection to the X display; closing it is disposing it.</summary>
internal readonly struct DisplayHold(IntPtr display) : IDisposable
{
    public void Dispose()
    {
        if (display != IntPtr.Zero) DisplayCheck.XCloseDisplay(display);
    }
}
