using Raylib_cs;

namespace Engine.Desktop;

/// <summary>How the window opens.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The window's title; the product's name unless set.</summary>
    public string Title { get; init; } = Application.ProductName;
    public int WindowedWidth { get; init; } = 1280;
    public int WindowedHeight { get; init; } = 720;
    /// <summary>Open full screen at the monitor's resolution; the windowed size is kept for leaving it.</summary>
    public bool FullScreen { get; init; }
    public bool Resizable { get; init; } = true;
    public bool Msaa4x { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>A PNG for the window icon; none when null or missing.</summary>
    public string? IconPath { get; init; }
    /// <summary>Shows the frame-rate panel in the top-left corner.</summary>
    public bool DebugOverlay { get; init; }
    /// <summary>The renderer to draw with; a plain <see cref="DesktopRenderer"/> when null.</summary>
    public DesktopRenderer? Renderer { get; init; }
    /// <summary>
    /// With a value, every frame advances the engine by exactly this many seconds instead of the wall clock, so
    /// frame N is the same game time on any machine (automation runs). Such a loop is not paced: its game time does
    /// not follow the wall clock anyway.
    /// </summary>
    public float? FixedDeltaTime { get; init; }
}

/// <summary>What a run of the window did.</summary>
public readonly record struct DesktopRunResult(int FramesRun, bool ScreenshotWritten);

/// <summary>
/// Opens the window, wires the engine to it (platform, input, renderer, audio) and runs the real-time frame loop
/// until the window closes, the game quits or a frame budget runs out. One window per process, on the main thread.
/// </summary>
public sealed class DesktopHost
{
    private static DesktopHost? _running;
    private readonly DesktopHostOptions _options;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        _options = options ?? new DesktopHostOptions();
        if (_options.WindowedWidth <= 0 || _options.WindowedHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "The windowed size must be positive.");
        if (_options.FixedDeltaTime is { } step && !(step > 0f && float.IsFinite(step)))
            throw new ArgumentOutOfRangeException(nameof(options), "The fixed frame time must be a positive number of seconds.");
        Renderer = _options.Renderer ?? new DesktopRenderer();
        Renderer.DebugOverlay |= _options.DebugOverlay;
    }

    /// <summary>The host whose window is open, if any.</summary>
    public static DesktopHost? Running => _running;

    public DesktopHostOptions Options => _options;
    public DesktopRenderer Renderer { get; }
    public DesktopAudio Audio { get; } = new();
    /// <summary>Set while the window is open.</summary>
    public DesktopPlatform? Platform { get; private set; }
    public RaylibInput? Input { get; private set; }

    /// <summary>
    /// Runs the window. <paramref name="onFirstFrame"/> is called once when everything is wired, just before the first
    /// frame. With <paramref name="exitAfterFrames"/> the loop ends after that many frames; with
    /// <paramref name="screenshotPath"/> as well, the last of them is written there as a PNG. Application.Quitting is
    /// raised on the way out, then audio and window close; the engine gets back its previous input and renderer and a
    /// windowless platform holding the last screen facts. The engine is not disposed.
    /// </summary>
    /// <exception cref="InvalidOperationException">No display, or a window is already open.</exception>
    public DesktopRunResult Run(EngineRuntime engine, Action<EngineRuntime>? onFirstFrame = null,
        int? exitAfterFrames = null, string? screenshotPath = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.IsDisposed) throw new ObjectDisposedException(nameof(EngineRuntime));
        if (exitAfterFrames is < 1) throw new ArgumentOutOfRangeException(nameof(exitAfterFrames), "At least one frame must run.");
        if (screenshotPath != null && exitAfterFrames == null)
            throw new ArgumentException("A screenshot is taken after a number of frames; give exitAfterFrames too.", nameof(screenshotPath));
        if (!DisplayCheck.HasDisplay()) throw new InvalidOperationException(DisplayCheck.Message);
        if (_running != null) throw new InvalidOperationException("A window is already open in this process.");

        var previousPlatform = engine.Platform;
        var previousInput = engine.InputSource;
        var previousRenderer = engine.Renderer;
        string? fullScreenshotPath = screenshotPath == null ? null : Path.GetFullPath(screenshotPath);
        ScreenshotRequest? capture = null;
        int frames = 0;

        _running = this;
        try
        {
            OpenWindow();
            NativeLogs.SilenceAlsa();
            if (Audio.Start()) engine.Audio.Backend = new RaylibAudioBackend(Audio);
            Platform = new DesktopPlatform(_options.WindowedWidth, _options.WindowedHeight);
            Input = new RaylibInput();
            engine.Platform = Platform;
            engine.InputSource = Input;
            engine.Renderer = Renderer;
            onFirstFrame?.Invoke(engine);

            FramePacing? applied = null;
            float? fixedStep = _options.FixedDeltaTime;
            int monitorRate = Platform.CurrentResolution.RefreshRate;
            while (!Raylib.WindowShouldClose() && !Application.IsQuitRequested)
            {
                var pacing = FramePacing.For(engine.Time.TargetFrameRate, engine.Time.VSyncCount, monitorRate, fixedStep != null);
                if (pacing != applied)
                {
                    ApplyPacing(pacing, applied);
                    applied = pacing;
                    Log.Info(pacing.FrameRateCap > 0
                        ? $"Frame loop paced at {pacing.FrameRateCap} frames per second{(pacing.WaitForVerticalBlank ? $", every {engine.Time.VSyncCount} display refreshes" : "")}."
                        : "Frame loop unpaced (fixed frame time).");
                }
                frames++;
                if (fullScreenshotPath != null && frames == exitAfterFrames)
                    capture = Renderer.RequestCapture(fullScreenshotPath);

                long drawn = Renderer.FramesDrawn;
                if (fixedStep is { } step) engine.Step(step);
                else engine.Frame(Raylib.GetFrameTime());
                // If the engine's renderer was swapped out, still end a frame so the window keeps taking events.
                if (Renderer.FramesDrawn == drawn) Renderer.RenderFrame(engine);

                if (frames == exitAfterFrames) break;
            }
        }
        finally
        {
            Application.NotifyQuitting();
            if (!engine.IsDisposed)
            {
                engine.Platform = Snapshot(Platform) ?? previousPlatform;
                engine.InputSource = previousInput;
                engine.Renderer = previousRenderer;
            }
            Audio.Stop();
            Renderer.Shutdown();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            Platform = null;
            Input = null;
            _running = null;
        }
        Log.Info($"Window closed after {frames} frames.");
        return new DesktopRunResult(frames, capture?.Written == true);
    }

    /// <summary>
    /// The rate the loop is paced at (0 runs free) without a vertical-sync count: the game's target when it set
    /// one, else the monitor's refresh rate, else 60. A fixed-step loop runs free unless the game set a target.
    /// </summary>
    internal static int LoopFrameRate(int target, bool fixedStep, int monitorRate) =>
        FramePacing.For(target, 0, monitorRate, fixedStep).FrameRateCap;

    /// <summary>The pacing the loop applied last (null before the first frame).</summary>
    public FramePacing? Pacing { get; private set; }

    private void ApplyPacing(FramePacing pacing, FramePacing? before)
    {
        Raylib.SetTargetFPS(pacing.FrameRateCap);
        if (pacing.WaitForVerticalBlank) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else if (before is { WaitForVerticalBlank: true } && !_options.VSync) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Pacing = pacing;
    }

    /// <summary>The pace of the loop when neither the game nor the monitor gives one.</summary>
    public const int DefaultFrameRate = FramePacing.FallbackRefreshRate;

    private void OpenWindow()
    {
        var flags = (ConfigFlags)0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.Msaa4x) flags |= ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (_options.FullScreen) flags |= ConfigFlags.FullscreenMode;
        NativeLogs.RouteDrawingLibrary();
        Raylib.SetConfigFlags(flags);
        // Zero asks for the monitor's size, which full screen uses as its mode.
        if (_options.FullScreen) Raylib.InitWindow(0, 0, _options.Title);
        else Raylib.InitWindow(_options.WindowedWidth, _options.WindowedHeight, _options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no usable OpenGL?).");
        // Escape belongs to the game (back, pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (_options.FullScreen) Raylib.SetWindowMinSize(320, 180);
        else Raylib.SetWindowMinSize(Math.Min(320, _options.WindowedWidth), Math.Min(180, _options.WindowedHeight));
        SetIcon();
        Log.Info($"Window open: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}{(Raylib.IsWindowFullscreen() ? ", full screen" : "")}.");
    }

    private void SetIcon()
    {
        var path = _options.IconPath;
        if (string.IsNullOrEmpty(path)) return;
        if (!File.Exists(path))
        {
            Log.Warning($"Window icon '{path}' not found.");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"Window icon '{path}' could not be read.");
            return;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    // After the window closes the engine keeps the last screen facts without calling into a closed window.
    private static HeadlessPlatform? Snapshot(DesktopPlatform? platform)
    {
        if (platform == null) return null;
        return new HeadlessPlatform
        {
            ScreenWidth = platform.ScreenWidth,
            ScreenHeight = platform.ScreenHeight,
            CurrentResolution = platform.CurrentResolution,
            FullScreen = platform.FullScreen,
            SystemLanguage = platform.SystemLanguage,
        };
    }
}
