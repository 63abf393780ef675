using System.Numerics;
using Engine;
using Engine.Desktop;
using Larkmoor.ActionStage;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// One real window with the first hotel's day: the mouse, fed through the engine's input on top of the window's
/// own, presses in the lobby and drags to the left; the view slides with it and shows the rooms beyond.
/// </summary>
public sealed class CameraDragRun : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int HintFrame = 20;
    public const int BeforeFrame = 60;
    public const int PressFrame = 70;
    public const int DragFrames = 30;
    public const int Frames = 180;
    public const float DragPixels = 600f;

    public CameraDragRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        BeforePath = Path.Combine(Folder, "camera-before.png");
        AfterPath = Path.Combine(Folder, "camera-after.png");
        Engine = new EngineRuntime();
        Larkmoor.GameEntry.Register(Engine);
        Engine.AddSystem(FramePhase.BeforeRender, new Script(this));
        var host = new DesktopHost(new DesktopHostOptions { Title = "Larkmoor camera test", WindowedWidth = Width, WindowedHeight = Height });
        Result = host.Run(Engine, e =>
        {
            e.Time.TargetFrameRate = 60;
            e.Scenes.LoadSceneAsync("Hotel1_Items");
            e.Scenes.LoadSceneAsync("Hotel1_Environment0");
        }, Frames, AfterPath);
        if (File.Exists(BeforePath)) Before = Png.Load(BeforePath);
        if (Result.ScreenshotWritten) After = Png.Load(AfterPath);
    }

    public string Folder { get; } = "";
    public string BeforePath { get; } = "";
    public string AfterPath { get; } = "";
    public EngineRuntime? Engine { get; }
    public DesktopRunResult Result { get; }
    internal Png? Before { get; }
    internal Png? After { get; }
    public float XBefore { get; private set; }
    public float XAfter { get; private set; }
    public float ViewWidth { get; private set; }
    public bool Dragged { get; private set; }

    public void Dispose() => Engine?.Dispose();


    private sealed class Script(CameraDragRun run) : IFrameSystem
    {
        private int _frame;
        private ScriptedMouse? _mouse;

        public void Tick(EngineRuntime engine)
        {
            _frame++;
            var mover = SceneObject.FindObjectOfType<CameraMover>();
            if (mover == null) return;
            switch (_frame)
            {
                case HintFrame:
                    // The first day's check-in hint, shown by hand (the scene runs without a day): it points at the desk.
                    SceneObject.FindObjectsOfType<Larkmoor.ActionStage.Tutorial.SequenceHint>(includeInactive: true)
                        .Single(h => h.SceneObject.Name == "Day1 Checkin").SceneObject.SetActive(true);
                    break;
                case BeforeFrame:
                    run.XBefore = mover.Transform.LocalPosition.X;
                    run.ViewWidth = mover.ViewWidth;
                    Screenshot.Capture(run.BeforePath);
                    break;
                case PressFrame:
                    // Over the lobby's back wall, away from the desk and the workers.
                    _mouse = new ScriptedMouse(engine.InputSource!) { Position = new Vector2(1000, 560) };
                    engine.InputSource = _mouse;
                    break;
                case PressFrame + 1:
                    _mouse!.Down = true;
                    break;
                case > PressFrame + 1 and <= PressFrame + 1 + DragFrames:
                    _mouse!.Position -= new Vector2(DragPixels / DragFrames, 0);
                    if (engine.EventSystem.PointerData.IsDragging) run.Dragged = true;
                    break;
                case PressFrame + 2 + DragFrames:
                    _mouse!.Down = false;
                    break;
                case Frames - 1:
                    run.XAfter = mover.Transform.LocalPosition.X;
                    break;
            }
        }
    }
}

public class CameraDragWindowTests(CameraDragRun run) : IClassFixture<CameraDragRun>
{
    [SkippableFact]
    public void Dragging_with_the_mouse_pans_the_hotel_camera_and_the_view_moves_with_it()
    {
        TestDisplay.Require();
        Assert.Equal(new DesktopRunResult(CameraDragRun.Frames, true), run.Result);
        Assert.True(run.Dragged, "the press never became a drag");
        // 600 of 1280 pixels move the view by that share of its width; the fling carries it a little further.
        float least = run.ViewWidth * CameraDragRun.DragPixels / CameraDragRun.Width - 0.5f;
        Assert.True(run.XAfter - run.XBefore > least, $"camera went from {run.XBefore} to {run.XAfter}");
        // The picture changed: the lobby slid out to the left.
        var a = run.Before!;
        var b = run.After!;
        int differ = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4)
                if (!Colors.Near(a.At(x, y), b.At(x, y), 12)) differ++;
        Assert.True(differ > a.Width * a.Height / 16 / 3, $"only {differ} sampled pixels changed");
    }
}
