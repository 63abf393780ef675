using Engine;
using Engine.Desktop;
using Engine.Sequencing;
using Engine.UI;
using Larkmoor;
using Larkmoor.Scenes;

namespace Desktop.Tests;

/// <summary>
/// The test cutscene in a window, captured inside its second dialog (the key on the desk), with the line
/// complete. The display is asked to pace at every second refresh, as the game does.
/// </summary>
public sealed class TestCutsceneRun : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int Frames = 40;

    public TestCutsceneRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        ShotPath = Path.Combine(Folder, "cutscene.png");
        Engine = new EngineRuntime();
        GameEntry.Register(Engine);
        Engine.Time.VSyncCount = 2;
        Engine.Scenes.LoadSceneAsync(TestCutsceneScene.Name);
        Host = new DesktopHost(new DesktopHostOptions { Title = "Cutscene", WindowedWidth = Width, WindowedHeight = Height });
        Engine.AddSystem(FramePhase.AfterUpdate, new Probe(this));
        Result = Host.Run(Engine, null, Frames, ShotPath);
    }

    public string Folder { get; } = "";
    public string ShotPath { get; } = "";
    public EngineRuntime? Engine { get; }
    public DesktopHost? Host { get; }
    public DesktopRunResult Result { get; }
    public double ReelTime { get; private set; }
    public string Line { get; private set; } = "";

    public void Dispose()
    {
        Engine?.Dispose();
        TempFolder.RemoveShots(Folder);
    }

    private sealed class Probe(TestCutsceneRun run) : IFrameSystem
    {
        public void Tick(EngineRuntime engine)
        {
            var reel = engine.Scenes.FindObjectOfType<SequencePlayer>();
            if (reel == null) return;
            int frame = engine.Time.FrameCount;
            if (frame == 5) reel.Time = TestCutsceneScene.Dialogs[1].Start + 1.2;
            if (frame == Frames - 8) engine.Scenes.FindObjectOfType<Typewriter>()?.SkipToEnd();
            if (frame == Frames - 1)
            {
                run.ReelTime = reel.Time;
                run.Line = engine.Scenes.FindObjectOfType<Typewriter>()?.Target?.Value ?? "";
            }
        }
    }
}

public sealed class TestCutsceneTests(TestCutsceneRun run) : IClassFixture<TestCutsceneRun>
{
    [SkippableFact]
    public void The_dialog_box_shows_the_typed_line_over_the_lobby_with_the_key_on_the_desk()
    {
        TestDisplay.Require();
        Assert.True(run.Result.ScreenshotWritten);
        var (_, start, end, _, _) = TestCutsceneScene.Dialogs[1];
        Assert.InRange(run.ReelTime, start, end);
        Assert.False(string.IsNullOrEmpty(run.Line));

        var png = Png.Load(run.ShotPath);
        // The cream dialog box at the bottom centre, with dark text on it.
        int cream = 0, ink = 0;
        for (int y = png.Height - 180; y < png.Height - 40; y++)
            for (int x = 200; x < png.Width - 200; x++)
            {
                var c = png.At(x, y);
                if (Colors.Near(c, Colors.Cream, 6)) cream++;
                else if (c.R + c.G + c.B < 300) ink++;
            }
        Assert.True(cream > 60_000, $"{cream} cream pixels in the box");
        Assert.True(ink > 1_500, $"{ink} text pixels in the box");
        // The teal skip button top right and the speaker tag.
        Assert.True(png.Count(c => Colors.Near(c, Colors.Teal, 8)) > 8_000);
        // The gold key on the desk.
        Assert.True(png.Count(c => c.R > 200 && c.G > 140 && c.G < 200 && c.B < 90) > 40);
    }

    [SkippableFact]
    public void The_host_paces_at_every_second_refresh()
    {
        TestDisplay.Require();
        var pacing = run.Host!.Pacing!.Value;
        Assert.True(pacing.WaitForVerticalBlank);
        Assert.InRange(pacing.FrameRateCap, 15, 80); // half the display's rate (60 Hz when it reports none)
    }
}
