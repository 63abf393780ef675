namespace Engine;

/// <summary>What the host (a window, or nothing in tests) offers the engine: screen, full screen, URLs.</summary>
public interface IPlatform
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>The monitor's current resolution and refresh rate.</summary>
    Resolution CurrentResolution { get; }
    bool FullScreen { get; set; }
    void SetResolution(int width, int height, bool fullScreen, int refreshRate);
    void OpenUrl(string url);
    string SystemLanguage { get; }
    /// <summary>Dots per inch of the screen; 0 when the platform cannot tell.</summary>
    float Dpi => 0f;
}

public readonly record struct Resolution(int Width, int Height, int RefreshRate);

/// <summary>A platform without a window: a fixed virtual screen. Used headless and in tests.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public Resolution CurrentResolution { get; set; } = new(1920, 1080, 60);
    public bool FullScreen { get; set; }
    public string SystemLanguage { get; set; } = "English";
    public float Dpi { get; set; } = 96f;
    public List<string> OpenedUrls { get; } = new();

    public void SetResolution(int width, int height, bool fullScreen, int refreshRate)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        FullScreen = fullScreen;
    }

    public void OpenUrl(string url) => OpenedUrls.Add(url);
}

/// <summary>Screen size and mode of the current engine's platform.</summary>
public static class Screen
{
    private static IPlatform P => EngineRuntime.Current.Platform;
    public static int Width => P.ScreenWidth;
    public static int Height => P.ScreenHeight;
    public static Resolution CurrentResolution => P.CurrentResolution;
    public static bool FullScreen { get => P.FullScreen; set => P.FullScreen = value; }
    /// <summary>Dots per inch of the screen; 0 when the platform cannot tell.</summary>
    public static float Dpi => P.Dpi;
    public static void SetResolution(int width, int height, bool fullScreen, int refreshRate = 0) =>
        P.SetResolution(width, height, fullScreen, refreshRate);
}

/// <summary>App-level facts and signals: focus, pause, quit, version, language, build flags.</summary>
public static class Application
{
    private static bool _focused = true;
    private static bool _paused;

    /// <summary>Raised with true when the app gains focus, false when it loses it.</summary>
    public static event Action<bool>? FocusChanged;
    /// <summary>Raised with true when the app is paused (minimised), false when it resumes.</summary>
    public static event Action<bool>? PauseChanged;
    /// <summary>Raised once before the app exits.</summary>
    public static event Action? Quitting;
    public static event Action? LowMemory;

    public static bool IsFocused => _focused;
    public static bool IsPaused => _paused;
    public static bool IsQuitRequested { get; private set; }
    public static bool IsEditor => false;
    public static bool IsDevelopmentBuild { get; set; }
    public static string Version { get; set; } = "1.0.0";
    /// <summary>The product's name as the player sees it (window title, messages); the host sets it.</summary>
    public static string ProductName { get; set; } = "Game";
    public static bool InternetReachable { get; set; }

    public static string SystemLanguage => EngineRuntime.Current.Platform.SystemLanguage;

    public static void OpenUrl(string url) => EngineRuntime.Current.Platform.OpenUrl(url);

    /// <summary>Asks the host loop to end after this frame.</summary>
    public static void Quit() => IsQuitRequested = true;

    internal static void ResetState()
    {
        _focused = true;
        _paused = false;
        IsQuitRequested = false;
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
        LowMemory = null;
    }

    public static void NotifyFocus(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        Raise(FocusChanged, focused);
    }

    public static void NotifyPause(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Raise(PauseChanged, paused);
    }

    public static void NotifyQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public static void NotifyLowMemory()
    {
        try { LowMemory?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Raise(Action<bool>? handler, bool value)
    {
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<bool>)d)(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
