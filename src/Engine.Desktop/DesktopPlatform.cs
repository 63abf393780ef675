using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window's platform: screen size, monitor resolution, full screen, links and the system language.</summary>
/// <remarks>Made by <see cref="DesktopHost"/> once the window is open; every member is for the main thread.</remarks>
public sealed class DesktopPlatform : IPlatform
{
    private const int FallbackRefreshRate = 60;
    private string? _language;
    private int _windowedWidth;
    private int _windowedHeight;

    internal DesktopPlatform(int windowedWidth, int windowedHeight)
    {
        _windowedWidth = windowedWidth;
        _windowedHeight = windowedHeight;
    }

    public int ScreenWidth => Raylib.GetRenderWidth();
    public int ScreenHeight => Raylib.GetRenderHeight();

    /// <summary>The current monitor's size; its refresh rate, or 60 when the monitor reports none (virtual displays).</summary>
    public Resolution CurrentResolution
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            int refresh = Raylib.GetMonitorRefreshRate(monitor);
            return new Resolution(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor),
                refresh > 0 ? refresh : FallbackRefreshRate);
        }
    }

    /// <summary>The size the window returns to when it leaves full screen.</summary>
    public (int Width, int Height) WindowedSize => (_windowedWidth, _windowedHeight);

    public bool FullScreen
    {
        get => Raylib.IsWindowFullscreen();
        set
        {
            if (value == FullScreen) return;
            if (value) EnterFullScreen();
            else LeaveFullScreen(_windowedWidth, _windowedHeight);
        }
    }

    /// <summary>Windowed at the given size, or full screen at the monitor's resolution. The refresh rate is left to the monitor.</summary>
    public void SetResolution(int width, int height, bool fullScreen, int refreshRate)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Width must be positive.");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), "Height must be positive.");
        if (fullScreen)
        {
            if (!FullScreen) EnterFullScreen();
            return;
        }
        LeaveFullScreen(width, height);
    }

    public void OpenUrl(string url) => UrlOpener.Open(url);

    public string SystemLanguage => _language ??= Desktop.SystemLanguage.Detect();

    /// <summary>The current monitor's pixels per inch of its physical width; 0 when it reports no physical size.</summary>
    public float Dpi
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            return DpiOf(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorPhysicalWidth(monitor));
        }
    }

    internal static float DpiOf(int pixels, int millimetres) =>
        pixels > 0 && millimetres > 0 ? pixels * 25.4f / millimetres : 0f;

    private void EnterFullScreen()
    {
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
        // Full screen takes the window's size as its video mode, so match the monitor first.
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
    }

    private void LeaveFullScreen(int width, int height)
    {
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(width, height);
        _windowedWidth = width;
        _windowedHeight = height;
    }
}
