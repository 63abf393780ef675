/*
 * Measures how the cost of an engine step depends on how much of a canvas has changed. Run builds
 * one scene, a stretched panel holding the images and a row of texts beside it, and measures it
 * three times in a fixed order: untouched, with one text rewritten, and with the panel shifted.
 * The scene carries over from one measurement to the next, as does the tick counter. The exit code
 * is 0 only when all three together allocated nothing.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Larkmoor.Bench;

/// <summary>
/// The canvas pass alone, headless: 2,000 images and 20 texts, first all still, then with one text (a clock)
/// changing every frame, then with every image moving. Time and managed bytes per frame for each.
/// </summary>
public sealed class CanvasBench : IBenchMode
{
    public string Name => "canvas";
    public string Description => "canvas pass of 2,000 images and 20 texts: still, one text changing, all moving: [frames=2000] [images=2000]";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        int images = args.Length > 1 && int.TryParse(args[1], out var m) ? m : 2000;
        BenchScene.EnsureFont();
        using var engine = new EngineRuntime();
        var canvas = UIObject.CreateCanvas("Canvas");
        var panel = UIObject.Create("Panel", canvas.Transform).RectTransform();
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        for (int i = 0; i < images; i++)
        {
            var rt = UIObject.Create("Image" + i, panel).RectTransform();
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            // Fifty columns 25 apart and rows 16 apart. With 2,000 images the last sits at (1235,
            // 634), just short of the texts, which start at y = 660.
            rt.AnchoredPosition = new Vector2(10 + (i % 50) * 25, 10 + (i / 50) * 16);
            rt.SizeDelta = new Vector2(20, 12);
            rt.SceneObject.Add(new Image { Color = new Color((i % 7) / 7f, 0.5f, 0.7f) });
        }
        var texts = new List<Text>();
        for (int i = 0; i < 20; i++)
        {
            var rt = UIObject.Create("Text" + i, canvas.Transform).RectTransform();
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(40 + (i % 10) * 120, 660 + (i / 10) * 30);
            rt.SizeDelta = new Vector2(110, 28);
            texts.Add(rt.SceneObject.Add(new Text { FontSize = 20, Color = Color.Black, Value = "Room " + (100 + i) }));
        }

        var still = Measure.Run(() => engine.Step(1f / 60f), Measure.DefaultWarmup, frames);
        Measure.Print($"canvas frame, still ({images} images, 20 texts)", still);

        var buffer = new char[8];
        int tick = 0;
        var clock = texts[0];
        var oneText = Measure.Run(() =>
        {
            // Counts sixtieths of a second and wraps after 100 s. Tick 4530 is 75 s and 30 ticks,
            // written as "1:15.5". SetText runs every frame, but the last digit moves only every
            // sixth tick. The one buffer is reused, so no string is built.
            tick = (tick + 1) % 6000;
            int seconds = tick / 60;
            buffer[0] = (char)('0' + seconds / 60 % 10);
            buffer[1] = ':';
            buffer[2] = (char)('0' + seconds % 60 / 10);
            buffer[3] = (char)('0' + seconds % 10);
            buffer[4] = '.';
            buffer[5] = (char)('0' + tick % 60 / 6);
            clock.SetText(buffer, 6);
            engine.Step(1f / 60f);
        }, Measure.DefaultWarmup, frames);
        Measure.Print("canvas frame, one text changing", oneText);

        var moving = Measure.Run(() =>
        {
            tick++;
            // Flipping the panel between x = 0 and x = 1 moves all the images through their
            // parent; the texts hang on the canvas itself and stay put.
            panel.AnchoredPosition = new Vector2(tick % 2, 0);
            engine.Step(1f / 60f);
        }, Measure.DefaultWarmup, frames);
        Measure.Print("canvas frame, every image moving", moving);
        long bytes = still.TotalBytes + oneText.TotalBytes + moving.TotalBytes;
        Console.WriteLine(bytes == 0 ? "steady state: 0 bytes allocated per frame" : $"steady state: {bytes} bytes allocated (should be 0)");
        return bytes == 0 ? 0 : 1;
    }
}
