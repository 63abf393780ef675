/*
 * Opens one real desktop window, lets a script drive it for 16 frames and checks afterwards what
 * was recorded. WindowRun's constructor stays in host.Run while ScriptSystem, ticked before
 * rendering, counts frames and stores sizes, the mouse position and a capture task; the
 * WindowTests methods then read those values, so their order does not matter. With no display the
 * constructor returns early and leaves Engine and Script null, which is why those tests call
 * TestDisplay.Require() first. DesktopHostArgumentTests takes no fixture and covers runs that must
 * be refused.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// One real window for the whole class (one window per process): a scripted frame system toggles full screen,
/// moves the mouse and asks for a screenshot from game code; the tests then check what it recorded.
/// </summary>
public sealed class WindowRun : IDisposable
{
    public const int Width = 480;
    public const int Height = 270;
    /// <summary>
    /// The script's last step is at frame 12, so the budget must stay above that: the capture
    /// requested there has to finish before the run ends, because the test reads its task without
    /// waiting.
    /// </summary>
    public const int Frames = 16;

    public WindowRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        // No code here creates the "nested" folder, so the final capture also shows that a missing
        // parent folder does not stop it.
        ShotPath = Path.Combine(Folder, "nested", "final.png");
        GameShotPath = Path.Combine(Folder, "from-game.png");
        Engine = new EngineRuntime();
        // Subscribed before the run, so a quit raised while the host shuts down is counted too;
        // exactly one is expected.
        Application.Quitting += () => QuittingRaised++;
        Script = new ScriptSystem(this);
        Engine.AddSystem(FramePhase.BeforeRender, Script);
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Larkmoor tests",
            WindowedWidth = Width,
            WindowedHeight = Height,
            DebugOverlay = true,
        });
        // The callback copies the platform while the window is live, because the engine holds a
        // different one once Run has returned.
        Result = host.Run(Engine, e =>
        {
            FirstFrameCalls++;
            PlatformAtFirstFrame = e.Platform;
            FrameCountAtFirstFrame = e.Time.FrameCount;
        }, Frames, ShotPath);
        HostRunningAfter = DesktopHost.Running != null;
    }

    public string Folder { get; } = "";
    public string ShotPath { get; } = "";
    public string GameShotPath { get; } = "";
    public EngineRuntime? Engine { get; }
    public ScriptSystem? Script { get; }
    public DesktopRunResult Result { get; }
    public int FirstFrameCalls { get; private set; }
    public IPlatform? PlatformAtFirstFrame { get; private set; }
    public int FrameCountAtFirstFrame { get; private set; }
    public int QuittingRaised { get; private set; }
    public bool HostRunningAfter { get; }

    public void Dispose() => Engine?.Dispose();

    public sealed class ScriptSystem(WindowRun run) : IFrameSystem
    {
        public int Frame { get; private set; }
        public (int W, int H) StartSize;
        public Resolution Monitor;
        public Vector2 MouseAfterMove;
        public (int W, int H, bool Full) InFullScreen;
        public (int W, int H, bool Full) AfterFullScreen;
        public Task<bool>? GameShot;
        /// <summary>
        /// True when device readiness and the backend type agree, since `is` binds tighter than
        /// `==`. A machine whose audio device did not open therefore passes as well, provided the
        /// backend is not a RaylibAudioBackend.
        /// </summary>
        public bool AudioWired;

        public void Tick(EngineRuntime engine)
        {
            // Raised before the switch, so the case labels count frames from 1 and the sixteenth
            // tick leaves 16.
            Frame++;
            var p = engine.Platform;
            switch (Frame)
            {
                case 1:
                    StartSize = (p.ScreenWidth, p.ScreenHeight);
                    Monitor = p.CurrentResolution;
                    // The device's voices play through the engine's audio system whenever the device opened.
                    AudioWired = DesktopHost.Running!.Audio.IsReady == engine.Audio.Backend is RaylibAudioBackend;
                    // Raylib measures from the top-left, so (10, 20) in a window 270 high should
                    // reach the engine as (10, 250).
                    Raylib_cs.Raylib.SetMousePosition(10, 20);
                    break;
                case 2:
                case 3:
                    // Again, in case the window's first pointer events arrive after the first move.
                    Raylib_cs.Raylib.SetMousePosition(10, 20);
                    break;
                case 4:
                    // Read before full screen is requested, since the flipped y depends on the
                    // window's height.
                    MouseAfterMove = engine.Input.MousePosition;
                    p.FullScreen = true;
                    break;
                case 8:
                    // Four frames lie between request and reading, as a window system may apply a
                    // mode change some time after the call; frame 12 keeps the same gap on the way
                    // back.
                    InFullScreen = (p.ScreenWidth, p.ScreenHeight, p.FullScreen);
                    p.FullScreen = false;
                    break;
                case 12:
                    AfterFullScreen = (p.ScreenWidth, p.ScreenHeight, p.FullScreen);
                    GameShot = Screenshot.Capture(run.GameShotPath);
                    break;
            }
        }
    }
}

public class WindowTests(WindowRun run) : IClassFixture<WindowRun>
{
    [SkippableFact]
    public void The_frame_budget_ends_the_run_and_the_last_frame_is_captured()
    {
        TestDisplay.Require();
        Assert.Equal(new DesktopRunResult(WindowRun.Frames, true), run.Result);
        Assert.Equal(WindowRun.Frames, run.Script!.Frame);
        Assert.Equal(1, run.QuittingRaised);
        Assert.False(run.HostRunningAfter);
        Assert.False(File.Exists(run.ShotPath + ".tmp"));
    }

    [SkippableFact]
    public void The_screenshot_is_the_cream_frame_with_the_overlay_top_left()
    {
        TestDisplay.Require();
        var png = Png.Load(run.ShotPath);
        Assert.Equal((WindowRun.Width, WindowRun.Height), (png.Width, png.Height));
        // The overlay panel sits at (8, 8) from the top: a flipped capture would show it at the bottom.
        Assert.True(Colors.Near(Colors.Teal, png.At(10, 10)), $"top-left is {png.At(10, 10)}");
        // Row 259 mirrors row 10 (270 - 1 - 10), so a vertically flipped capture would show the
        // panel's teal here.
        Assert.True(Colors.Near(Colors.Cream, png.At(10, WindowRun.Height - 11)));
        Assert.True(Colors.Near(Colors.Cream, png.At(WindowRun.Width - 1, WindowRun.Height - 1)));
        Assert.True(Colors.Near(Colors.Cream, png.At(4, 4)));
        // Allows 140 x 40 = 5600 pixels for the overlay, so at least 129600 - 5600 = 124000 must
        // be cream.
        int outsidePanel = png.Width * png.Height - 140 * 40;
        Assert.True(png.Count(c => Colors.Near(c, Colors.Cream)) >= outsidePanel);
    }

    [SkippableFact]
    public void Game_code_can_capture_a_frame_too()
    {
        TestDisplay.Require();
        var task = run.Script!.GameShot!;
        // Checked before Result is read, which would otherwise block on an unfinished task.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(task.Result);
        var png = Png.Load(run.GameShotPath);
        Assert.Equal((WindowRun.Width, WindowRun.Height), (png.Width, png.Height));
        Assert.True(Colors.Near(Colors.Cream, png.At(WindowRun.Width / 2, WindowRun.Height / 2)));
    }

    [SkippableFact]
    public void The_engine_is_wired_to_the_window_while_it_runs_and_unwired_after()
    {
        TestDisplay.Require();
        Assert.Equal(1, run.FirstFrameCalls);
        Assert.IsType<DesktopPlatform>(run.PlatformAtFirstFrame);
        Assert.Equal(0, run.FrameCountAtFirstFrame);
        Assert.True(run.Script!.AudioWired);
        Assert.Equal((WindowRun.Width, WindowRun.Height), run.Script.StartSize);

        var engine = run.Engine!;
        Assert.IsType<HeadlessPlatform>(engine.Platform);
        Assert.Equal((WindowRun.Width, WindowRun.Height), (engine.Platform.ScreenWidth, engine.Platform.ScreenHeight));
        Assert.Null(engine.InputSource);
        Assert.Null(engine.Renderer);
        // The braces and the discard make this an Action rather than a function returning a task,
        // so the exception must be thrown by the call itself and not stored in the task.
        Assert.Throws<InvalidOperationException>(() => { _ = Screenshot.Capture(Path.Combine(run.Folder, "late.png")); });
    }

    [SkippableFact]
    public void The_monitor_reports_the_virtual_screen()
    {
        TestDisplay.Require();
        var m = run.Script!.Monitor;
        Assert.True(m.Width >= WindowRun.Width && m.Height >= WindowRun.Height, $"monitor {m}");
        Assert.True(m.RefreshRate > 0);
    }

    [SkippableFact]
    public void The_mouse_is_read_from_the_bottom_left()
    {
        TestDisplay.Require();
        Assert.Equal(new Vector2(10, WindowRun.Height - 20), run.Script!.MouseAfterMove);
    }

    [SkippableFact]
    public void Full_screen_takes_the_monitor_and_leaving_it_restores_the_window()
    {
        TestDisplay.Require();
        var s = run.Script!;
        Assert.Equal((s.Monitor.Width, s.Monitor.Height, true), s.InFullScreen);
        Assert.Equal((WindowRun.Width, WindowRun.Height, false), s.AfterFullScreen);
    }
}

public class DesktopHostArgumentTests
{
    [Fact]
    public void Bad_runs_are_refused_before_any_window_opens()
    {
        // One engine serves both refused runs. A screenshot path without a frame budget and a
        // budget of zero are rejected by Run, while a zero width is already rejected by the host's
        // constructor. The last call shows that capturing needs a running host.
        using var engine = new EngineRuntime();
        var host = new DesktopHost();
        Assert.Throws<ArgumentException>(() => host.Run(engine, screenshotPath: "x.png"));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Run(engine, exitAfterFrames: 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new DesktopHost(new DesktopHostOptions { WindowedWidth = 0 }));
        Assert.Throws<InvalidOperationException>(() => { _ = Screenshot.Capture("x.png"); });
    }

    [SkippableFact]
    public void Without_a_display_the_host_refuses_instead_of_calling_into_the_window()
    {
        // These variables belong to the whole process, so they are saved here and restored in the
        // finally block, which also runs when Skip.IfNot throws to skip the test. Setting one to
        // null removes it.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux can lack a display.");
            using var engine = new EngineRuntime();
            var e = Assert.Throws<InvalidOperationException>(() => new DesktopHost().Run(engine, exitAfterFrames: 1));
            Assert.Equal(DisplayCheck.Message, e.Message);
            Assert.Null(DesktopHost.Running);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
