/*
 * Builds one scroll view over a four-column grid, then measures engine frames while a synthetic
 * pointer drives it. Run does the set-up once and hands Measure.Run a closure, which uses its own
 * frame counter to decide whether to begin a drag, move it, end it or just step the engine. The
 * pointer, the counter and the scroll view are shared by all calls of that closure, so frames must
 * run in order. The exit code reports whether the measured frames allocated anything.
 */
using System.Numerics;
using Corvel.UI;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Larkmoor.Bench;

/// <summary>The framework's scroll view over a grid of 200 cells, dragged and eased to targets every frame.</summary>
public sealed class GridScrollBench : IBenchMode
{
    public string Name => "gridscroll";
    public string Description => "the framework's scroll view over a 200-cell grid, dragged and centred every frame: time and bytes per frame";

    public int Run(string[] args)
    {
        // A missing or non-numeric first argument gives 5000 measured frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;
        BenchScene.EnsureFont();
        using var engine = new EngineRuntime();
        Corvel.Boot.FrameworkStartup.Attach(engine);
        var canvas = UIObject.CreateCanvas("Canvas");

        var view = UIObject.Create("Grid View", canvas.Transform);
        var vr = view.RectTransform();
        vr.SizeDelta = new Vector2(640, 560);
        view.Add(new Image { Color = new Color(1f, 0.96f, 0.91f) });
        view.Add(new RectMask2D());
        var content = UIObject.Create("Content", view.Transform).RectTransform();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.SceneObject.Add(new CustomGridLayoutGroup
        {
            cellSize = new Vector2(140, 60),
            spacing = new Vector2(8, 8),
            constraint = CustomGridLayoutGroup.Constraint.FixedColumnCount,
            constraintCount = 4,
            startCorner = CustomGridLayoutGroup.Corner.UpperCenter,
            Padding = new RectOffset(12, 12, 12, 12),
        });
        content.SceneObject.Add(new ContentSizeFitter { VerticalFit = ContentSizeFitter.FitMode.PreferredSize });
        for (int i = 0; i < 200; i++)
        {
            var cell = UIObject.Create("Cell" + i, content);
            cell.Add(new Image { Color = i % 2 == 0 ? Color.White : new Color(0.95f, 0.92f, 0.86f) });
            UIObject.CreateStretched("Label", cell.Transform).Add(new Text { Value = "Room " + (100 + i), FontSize = 18, Color = Color.Black });
        }
        var scroll = view.Add(new CustomScrollRect { Horizontal = false, Content = content });
        // Frames run before the heights are read, so that layout can size the content from its
        // cells.
        engine.StepFrames(3);
        Console.WriteLine($"content: {content.Rect.Height:F0} units in a {scroll.ViewRect.Rect.Height:F0}-unit view");

        // One event object is reused for every drag, so the input adds no allocation of its own to
        // the measured bytes.
        var pointer = new PointerEventData { Button = MouseButton.Left };
        int frame = 0;
        var result = Measure.Run(() =>
        {
            // 120 frames of dragging up the list, then 120 of easing back to a target.
            int phase = frame++ % 240;
            if (phase == 0)
            {
                pointer.Position = new Vector2(640, 200);
                scroll.OnInitializePotentialDrag(pointer);
                scroll.OnBeginDrag(pointer);
            }
            if (phase < 120)
            {
                // Phases 0 to 119 each add 20, so a drag takes the pointer from y 200 to 2600.
                pointer.Position += new Vector2(0, 20);
                scroll.OnDrag(pointer);
            }
            else if (phase == 120)
            {
                scroll.OnEndDrag(pointer);
                scroll.ScrollToNormalizedPosition(new Vector2(0, 1));
            }
            engine.Step(1f / 60f);
        }, warmup: 720, iterations: frames);
        // The 720 warm-up frames are three whole cycles of 240.
        Measure.Print("framework scroll view frame (200-cell grid)", result);
        // Any allocation in the measured frames turns into exit code 1.
        return result.BytesPerIteration == 0 ? 0 : 1;
    }
}
