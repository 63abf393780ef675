using System.Numerics;
using Corvel.UI;
using Engine;
using Engine.Desktop;
using Engine.Sequencing;
using Engine.UI;
using Larkmoor;
using Larkmoor.Common.View;
using Larkmoor.MetaStage.View;
using Larkmoor.Scenes;
using Larkmoor.Scenes.Cutscenes;

namespace Desktop.Tests;

/// <summary>
/// The game's cutscenes and the extras window drawn in a real window: registered scenes started by name, moved
/// to a moment by a per-frame script, and captured (kept for a look with LARKMOOR_KEEP_SHOTS).
/// </summary>
public sealed class CutsceneWindowTests
{
    /// <summary>Runs a capture's per-frame script with the mouse parked in a corner, wherever the display's pointer is.</summary>
    private sealed class Script(Action<EngineRuntime, int>? act) : IFrameSystem
    {
        private int _frame;

        public void Tick(EngineRuntime engine)
        {
            if (engine.InputSource is { } source and not ScriptedMouse)
                engine.InputSource = new ScriptedMouse(source) { Position = new Vector2(5, 5) };
            act?.Invoke(engine, ++_frame);
        }
    }

    private static Png Capture(string name, string[] scenes, int frames, Action<EngineRuntime, int>? script = null)
    {
        var folder = TempFolder.Make();
        var path = Path.Combine(folder, name + ".png");
        using (var engine = new EngineRuntime())
        {
            GameEntry.Register(engine);
            var first = engine.Scenes.LoadSceneAsync(scenes[0])!;
            first.Completed += op => engine.Scenes.SetActiveScene(op.Scene);
            foreach (var more in scenes.Skip(1)) engine.Scenes.LoadSceneAsync(more);
            engine.AddSystem(FramePhase.AfterUpdate, new Script(script));
            var host = new DesktopHost(new DesktopHostOptions { Title = name, WindowedWidth = 1280, WindowedHeight = 720, FixedDeltaTime = 1f / 60f });
            var result = host.Run(engine, e => e.Time.TargetFrameRate = 60, frames, path);
            Assert.True(result.ScreenshotWritten, name + " captured");
        }
        var png = Png.Load(path);
        TempFolder.RemoveShots(folder);
        return png;
    }

    private static CutsceneManager? Manager(EngineRuntime e) => e.Scenes.FindObjectOfType<CutsceneManager>();

    /// <summary>The intro moved to a line's section, its text complete.</summary>
    private static Png IntroAt(string name, int dialog) => Capture(name, [IntroScene.Name], 50, (e, frame) =>
    {
        if (Manager(e)?.Items[0].Reel is not { } reel) return;
        // Through the cleaner's walk first, so every figure stands where the played scene leaves it.
        if (frame == 5) reel.Time = IntroScene.Dialogs[2].Start + 0.5;
        if (frame == 8) reel.Time = IntroScene.Dialogs[dialog].Start + 1.0;
        if (frame == 40) e.Scenes.FindObjectOfType<Typewriter>()?.SkipToEnd();
    });

    private static int Ink(Png png) => png.Count(220, png.Height - 160, png.Width - 220, png.Height - 60, c => c.R + c.G + c.B < 300);

    private static double Brightness(Png png, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y += 4)
            for (int x = x0; x < x1; x += 4)
            {
                var c = png.At(x, y);
                sum += c.R + c.G + c.B;
            }
        return sum / ((x1 - x0) / 4 * ((y1 - y0) / 4));
    }

    [SkippableFact]
    public void The_intro_opens_in_the_dim_lobby_and_brightens_once_the_sheets_are_off()
    {
        TestDisplay.Require();
        var early = IntroAt("intro-early", 0);
        var late = IntroAt("intro-late", 3);
        foreach (var png in new[] { early, late })
        {
            Assert.True(png.Count(150, 540, 1130, 680, c => Colors.Near(c, Colors.Cream, 6)) > 60_000, "the dialog box");
            Assert.True(Ink(png) > 1_500, "a line of text in it");
        }
        // The back wall above the panelling is clearly lighter with the lights up.
        double dim = Brightness(early, 0, 60, 1280, 300), bright = Brightness(late, 0, 60, 1280, 300);
        Assert.True(bright > dim + 60, $"wall brightness {dim:0} then {bright:0}");
        // The grey dust sheets are gone.
        static bool Sheet((byte R, byte G, byte B) c) => Math.Abs(c.R - c.B) < 14 && Math.Abs(c.R - c.G) < 10 && c.R is > 95 and < 170;
        Assert.True(early.Count(0, 300, 1280, 520, Sheet) > late.Count(0, 300, 1280, 520, Sheet) + 5_000);
    }

    [SkippableFact]
    public void The_credits_roll_light_names_over_the_dark_strip_above_the_leave_band()
    {
        TestDisplay.Require();
        var png = Capture("credits", [CreditsScene.Name], 420);
        Assert.True(png.Count(300, 0, 980, 660, c => c.R > 220 && c.G > 210 && c.B > 190) > 3_000, "cream names in the middle");
        Assert.True(png.Count(300, 0, 980, 660, c => Colors.Near(c, ((byte)0xFF, (byte)0x7A, (byte)0x59), 40)) > 300, "coral role titles");
        Assert.True(png.Count(0, 670, 1280, 720, c => c.R + c.G + c.B < 200) > 40_000, "the dark band with the hint");
    }

    [SkippableFact]
    public void A_day_intro_talks_over_the_hotel_lobby_with_its_visitor_in_front_of_the_desk()
    {
        TestDisplay.Require();
        // The preview runs the day cutscenes in order: leave the first, then catch the writer's arrival.
        var png = Capture("day-intro", [Larkmoor.Scenes.Hotel.Hotel1ItemsScene.Name, "Hotel1_Environment0", DayCutscenePreview.SceneName], 260, (e, frame) =>
        {
            var preview = e.Scenes.FindObjectOfType<DayCutscenePreview>();
            if (preview == null || preview.Cutscenes.Length == 0) return;
            if (frame == 60) preview.Cutscenes[0].ExitCutscene();
            if (frame == 250) e.Scenes.FindObjectOfType<Typewriter>()?.SkipToEnd();
        });
        Assert.True(png.Count(150, 30, 1130, 200, c => Colors.Near(c, Colors.Cream, 6)) > 60_000, "the dialog box at the top");
        Assert.True(png.Count(220, 60, 1060, 160, c => c.R + c.G + c.B < 300) > 1_500, "the writer's line");
        // Sky and rooms of the hotel around the box: the scene behind is the lobby, not the clear colour.
        Assert.True(png.Count(0, 230, 1280, 520, c => Colors.Near(c, Colors.Cream, 3)) < 20_000);
    }

    [SkippableFact]
    public void The_extras_show_three_framed_wallpapers_and_one_full_screen()
    {
        TestDisplay.Require();
        void Open(EngineRuntime e, int frame, bool full)
        {
            var view = e.Scenes.FindObjectOfType<MetaStageView>();
            if (view == null) return;
            if (frame == 10) view.ExtraWindow.Open(UIManager.EOpenType.Open);
            if (full && frame == 30) e.Scenes.FindObjectOfType<ExtraWindow>()?.ShowFullScreen(2);
        }
        var page = Capture("extras", [MetaStageScene.Name], 50, (e, f) => Open(e, f, false));
        var full = Capture("extras-full", [MetaStageScene.Name], 50, (e, f) => Open(e, f, true));
        // Three teal frames with pictures in them on the cream card.
        Assert.True(page.Count(120, 200, 1160, 520, c => Colors.Near(c, Colors.Teal, 10)) > 15_000, "teal frames");
        Assert.True(page.Count(120, 200, 1160, 520, c => c.B > c.R + 40 && c.B > 180) > 10_000, "sky and sea in the thumbnails");
        // Full screen: the night picture fills the window (dark blue sky, gold windows), no card left.
        Assert.True(full.Count(0, 0, 1280, 300, c => c.B > c.R + 25 && c.R < 90) > 150_000, "the night sky over the top");
        Assert.True(full.Count(c => Colors.Near(c, Colors.Cream, 4)) < 30_000, "the card is behind the veil");
    }
}
