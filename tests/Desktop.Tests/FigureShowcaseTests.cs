using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Larkmoor.Scenes;

namespace Desktop.Tests;

/// <summary>The character look-book scene in a window, captured once its clips have played for a while.</summary>
public sealed class FigureShowcaseRun : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int Frames = 50;

    public FigureShowcaseRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        ShotPath = Path.Combine(Folder, "figures.png");
        Engine = new EngineRuntime();
        Engine.Scenes.Register(CharacterShowcaseScene.Name, CharacterShowcaseScene.Build);
        Engine.Scenes.LoadSceneAsync(CharacterShowcaseScene.Name);
        var host = new DesktopHost(new DesktopHostOptions { Title = "Figures", WindowedWidth = Width, WindowedHeight = Height });
        Engine.AddSystem(FramePhase.BeforeRender, new Probe(this));
        Result = host.Run(Engine, null, Frames, ShotPath);
    }

    public string Folder { get; } = "";
    public string ShotPath { get; } = "";
    public EngineRuntime? Engine { get; }
    public DesktopRunResult Result { get; }

    /// <summary>Each figure's head and foot in screen pixels (top-left origin), taken on the last frame.</summary>
    public List<(FigureRole Role, Vector2 Head, Vector2 Feet)> Figures { get; } = new();

    public void Dispose()
    {
        Engine?.Dispose();
        TempFolder.RemoveShots(Folder);
    }

    private sealed class Probe(FigureShowcaseRun run) : IFrameSystem
    {
        public void Tick(EngineRuntime engine)
        {
            if (engine.Time.FrameCount != Frames) return;
            var camera = RenderRegistry.Of(engine).MainCamera!;
            foreach (var f in SceneObject.FindObjectsOfType<CharacterFigure>())
            {
                var head = camera.WorldToScreenPoint(f.Head.Position + new Vector3(0f, 0.2f, 0f));
                var feet = camera.WorldToScreenPoint(f.Transform.Position + new Vector3(0f, 0.05f, 0f));
                run.Figures.Add((f.Role, new Vector2(head.X, Height - head.Y), new Vector2(feet.X, Height - feet.Y)));
            }
        }
    }
}

public sealed class FigureShowcaseTests(FigureShowcaseRun run) : IClassFixture<FigureShowcaseRun>
{
    [SkippableFact]
    public void Every_figure_stands_drawn_on_the_floor_with_its_role_colours()
    {
        TestDisplay.Require();
        Assert.True(run.Result.ScreenshotWritten);
        Assert.Equal(CharacterShowcaseScene.Cast.Length, run.Figures.Count);
        var png = Png.Load(run.ShotPath);
        foreach (var (role, head, feet) in run.Figures)
        {
            // Wall and floor are the same along a row (side view, one sun), so the screen's left edge gives each
            // row's background; down the figure's middle from head to feet most pixels differ from it.
            Assert.InRange(head.Y, 0, png.Height - 1);
            Assert.InRange(head.X, 20, png.Width - 20);
            int x = (int)head.X;
            int filled = 0;
            for (int y = (int)head.Y; y < (int)feet.Y; y++)
                if (!Colors.Near(png.At(x, y), png.At(1, y), 10)) filled++;
            Assert.True(filled > (feet.Y - head.Y) * 0.5f, $"{role} at x={x}: {filled} figure pixels");
        }
        // Staff read by their clothes: the administrator's teal, the bellboy's red, the cleaner's green.
        Assert.True(png.Count(c => Hue(c, 0x1F, 0x6F, 0x78, 40)) > 200);
        Assert.True(png.Count(c => Hue(c, 0xD9, 0x44, 0x3A, 40)) > 200);
        Assert.True(png.Count(c => Hue(c, 0x6C, 0xC5, 0x51, 40)) > 200);
    }

    /// <summary>Near a colour up to a lighting factor: the channel ratios match within the tolerance.</summary>
    private static bool Hue((byte R, byte G, byte B) c, int r, int g, int b, int tolerance)
    {
        float k = (c.R + c.G + c.B) / (float)Math.Max(1, r + g + b);
        return Math.Abs(c.R - r * k) <= tolerance * 0.5f && Math.Abs(c.G - g * k) <= tolerance * 0.5f
            && Math.Abs(c.B - b * k) <= tolerance * 0.5f && k > 0.35f;
    }
}
