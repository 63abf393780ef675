using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Tells whether a graphical display is there and answers, so nothing calls into the window without one (the
/// drawing library crashes the process when its display cannot be opened).
/// </summary>
public static class DisplayCheck
{
    /// <summary>What the host prints when there is no display (named after <see cref="Application.ProductName"/>).</summary>
    public static string Message =>
        $"{Application.ProductName} needs a graphical display to open its window. Run it from a desktop session, or under xvfb-run for automation.";

    /// <summary>
    /// On Linux: with DISPLAY set, the X server must accept a connection (opened and closed again through libX11;
    /// when libX11 itself is missing the variable is trusted, and the window library reports the failure); without
    /// it, WAYLAND_DISPLAY must be set. Other systems always have a display.
    /// </summary>
    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), X11Answers);

    internal static bool HasDisplay(Func<string, string?> getEnvironment, bool isLinux, Func<string, bool?> x11Answers)
    {
        if (!isLinux) return true;
        var x = getEnvironment("DISPLAY");
        if (!string.IsNullOrEmpty(x)) return x11Answers(x) ?? true;
        return !string.IsNullOrEmpty(getEnvironment("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// The size of the X display's default screen, so a window can be kept within it; false when there is no X
    /// display that answers (other systems, Wayland without X, no libX11).
    /// </summary>
    public static bool TryGetScreenSize(out int width, out int height)
    {
        width = height = 0;
        if (!OperatingSystem.IsLinux()) return false;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return !string.IsNullOrEmpty(display) && X11Probe(display, out width, out height) == true;
    }

    private static readonly object Gate = new();
    private static nint _x11;
    private static bool _x11Tried;
    // The first connection that answered stays open for the life of the process: an X server with no clients
    // left resets itself, and a connection made during the reset (the window's own, a moment later) fails.
    private static nint _held;

    /// <summary>Tries to connect this many times, a short pause apart, before a display counts as not answering.</summary>
    private const int Attempts = 4;
    private const int RetryMilliseconds = 100;

    /// <summary>Whether the X server named by <paramref name="display"/> accepts a connection; null without libX11.</summary>
    internal static bool? X11Answers(string display) => X11Probe(display, out _, out _);

    /// <summary>Opens and closes a connection to the X server, reading its default screen's size; null without libX11.</summary>
    private static unsafe bool? X11Probe(string display, out int width, out int height)
    {
        width = height = 0;
        nint lib;
        lock (Gate)
        {
            if (!_x11Tried)
            {
                _x11Tried = true;
                if (!NativeLibrary.TryLoad("libX11.so.6", out _x11)) NativeLibrary.TryLoad("libX11.so", out _x11);
            }
            lib = _x11;
        }
        if (lib == 0
            || !NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(lib, "XDefaultScreen", out var defaultScreen)
            || !NativeLibrary.TryGetExport(lib, "XDisplayWidth", out var displayWidth)
            || !NativeLibrary.TryGetExport(lib, "XDisplayHeight", out var displayHeight))
            return null;

        nint name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            nint connection = 0;
            for (int attempt = 0; attempt < Attempts && connection == 0; attempt++)
            {
                if (attempt > 0) Thread.Sleep(RetryMilliseconds);
                connection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name);
            }
            if (connection == 0) return false;
            int screen = ((delegate* unmanaged[Cdecl]<nint, int>)defaultScreen)(connection);
            width = ((delegate* unmanaged[Cdecl]<nint, int, int>)displayWidth)(connection, screen);
            height = ((delegate* unmanaged[Cdecl]<nint, int, int>)displayHeight)(connection, screen);
            lock (Gate)
            {
                if (_held == 0)
                {
                    _held = connection;
                    return true;
                }
            }
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
