/*
 * Steps an engine without a window over a long scrolling list and fails if the steady state
 * allocates. Run builds the canvas, steps three frames so the layout has run before its sizes are
 * printed, then hands Measure.Run a closure that moves the scroll position and steps once. The
 * frame counter lives outside that closure, so the sweep carries on from call to call. Place
 * positions the two top-level panels, and everything inside them is sized by anchors or layout
 * groups.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Larkmoor.Bench;

/// <summary>A scroll view of 200 laid-out rows and a toolbar row, scrolled every frame.</summary>
public sealed class ScrollBench : IBenchMode
{
    public string Name => "scroll";
    public string Description => "a canvas with a scroll view of 200 rows and two layout groups, scrolling every frame: time and bytes per frame";

    public int Run(string[] args)
    {
        // A missing or unreadable argument falls back to 5000 rather than throwing.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;
        BenchScene.EnsureFont();
        using var engine = new EngineRuntime();
        var canvas = UIObject.CreateCanvas("Canvas");

        // A toolbar of five buttons laid out by a horizontal group.
        var bar = UIObject.Create("Toolbar", canvas.Transform);
        Place(bar.RectTransform(), 40, 620, 600, 60);
        bar.Add(new HorizontalLayoutGroup { Spacing = 8, Padding = new RectOffset(8, 8, 8, 8) });
        for (int i = 0; i < 5; i++)
        {
            var b = UIObject.Create("Button" + i, bar.Transform);
            b.Add(new Image { Color = new Color(0.12f, 0.44f, 0.47f) });
            UIObject.CreateStretched("Label", b.Transform).Add(new Text { Value = "Tab " + i, FontSize = 18 });
        }

        // The scroll view: a masked viewport over a column of 200 rows sized by a content size fitter.
        var view = UIObject.Create("Scroll View", canvas.Transform);
        Place(view.RectTransform(), 40, 40, 600, 560);
        view.Add(new Image { Color = new Color(1f, 0.96f, 0.91f) });
        var scroll = view.Add(new ScrollRect { Horizontal = false, Movement = ScrollRect.MovementType.Elastic });
        var viewport = UIObject.CreateStretched("Viewport", view.Transform);
        viewport.Add(new RectMask2D());
        var content = UIObject.Create("Content", viewport.Transform).RectTransform();
        // Anchored across the viewport's top edge with a zero size delta, the column takes the
        // viewport's width. Its pivot is on the top edge, so the height set by the fitter grows
        // downwards and the first row stays put.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = Vector2.Zero;
        // Without forced expansion the rows keep their preferred 40 units: 200 rows and 199 gaps
        // of 4 come to 8796 units, against a view 560 high.
        content.SceneObject.Add(new VerticalLayoutGroup { Spacing = 4, ChildForceExpandHeight = false });
        content.SceneObject.Add(new ContentSizeFitter { VerticalFit = ContentSizeFitter.FitMode.PreferredSize });
        for (int i = 0; i < 200; i++)
        {
            var row = UIObject.Create("Row" + i, content);
            row.Add(new Image { Color = i % 2 == 0 ? Color.White : new Color(0.95f, 0.92f, 0.86f) });
            row.Add(new LayoutElement { PreferredHeight = 40 });
            UIObject.CreateStretched("Label", row.Transform).Add(new Text { Value = "Room " + (100 + i), FontSize = 18, Color = Color.Black });
        }
        scroll.Content = content;
        scroll.Viewport = viewport.RectTransform();
        engine.StepFrames(3);
        Console.WriteLine($"content: {content.Rect.Height:F0} units in a {scroll.ViewRect.Rect.Height:F0}-unit view, {UIDrawList.Of(engine).Batches.Length} batches");

        int frame = 0;
        var result = Measure.Run(() =>
        {
            // Back and forth over the whole list, one position per frame.
            float t = frame++ % 240 / 239f;
            // Runs from 1 down to nearly 0 and back in 240 frames. Frames 119 and 120 both give
            // about 0.004, so 0 itself is not reached, and frames 239 and 240 both give 1. The 600
            // warm-up steps make two and a half sweeps, so measuring starts with each position
            // already visited.
            scroll.VerticalNormalizedPosition = t < 0.5f ? 1f - 2f * t : 2f * t - 1f;
            engine.Step(1f / 60f);
        }, warmup: 600, iterations: frames);
        Measure.Print("scroll view frame (200 rows)", result);
        // The exit code judges allocation only: any managed bytes per frame give 1, however fast
        // the frame was.
        return result.BytesPerIteration == 0 ? 0 : 1;
    }

    /// <summary>
    /// Anchors and pivot all sit in the parent's lower-left corner, so x and y are the offset of
    /// the panel's own lower-left corner and w and h its plain size. The scroll view thus ends at
    /// 40 + 560 = 600, 20 units below the toolbar at 620.
    /// </summary>
    private static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
    }
}
