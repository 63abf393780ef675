using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Xunit;
using static Desktop.Tests.Colors;

namespace Desktop.Tests;

/// <summary>
/// One real 640x360 window (canvas scale 1) showing a scroll view over a laid-out column of 30 rows (40 high,
/// 4 apart) scrolled half-way, with an auto-hiding scrollbar that narrows the viewport, and a debug GUI window.
/// The last frame is captured, and a transparent off-screen capture is taken the frame before.
/// </summary>
public sealed class UILayerWindowRun : IDisposable
{
    public const int Width = 640, Height = 360, Frames = 10;
    public static readonly Rect View = new(20, 20, 300, 300);
    public static readonly Color RowA = Color.FromBytes(0x1F, 0x6F, 0x78);
    public static readonly Color RowB = Color.FromBytes(0xFF, 0x7A, 0x59);
    public static readonly Color Frame = Color.FromBytes(0x2B, 0x2D, 0x42);
    public static readonly Color Thumb = Color.FromBytes(0xF2, 0xB1, 0x34);

    public UILayerWindowRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        ShotPath = Path.Combine(Folder, "ui-layer.png");
        Engine = new EngineRuntime();
        Engine.AddSystem(FramePhase.BeforeRender, new Script(this));
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Larkmoor UI layer tests",
            WindowedWidth = Width,
            WindowedHeight = Height,
        });
        Result = host.Run(Engine, _ => Build(), Frames, ShotPath);
        if (Result.ScreenshotWritten) Shot = Png.Load(ShotPath);
    }

    public string Folder { get; } = "";
    public string ShotPath { get; } = "";
    public EngineRuntime? Engine { get; }
    public DesktopRunResult Result { get; }
    internal Png? Shot { get; }
    public ScrollRect? Scroll { get; private set; }
    public Scrollbar? Bar { get; private set; }
    public Texture2D? Transparent { get; private set; }
    public DebugPanel Panel { get; } = new();

    public void Dispose() => Engine?.Dispose();

    /// <summary>The captured colour of the pixel at (x, y), bottom-left origin.</summary>
    public (byte R, byte G, byte B) Pixel(float x, float y) => Shot!.At((int)x, Height - 1 - (int)y);

    public static (byte R, byte G, byte B) Rgb(Color c) => (c.R8, c.G8, c.B8);

    private void Build()
    {
        var font = Font.LoadFile(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"));
        Engine!.DebugGui.Font = font;
        Engine.DebugGui.Register(Panel);
        var canvas = UIObject.CreateCanvas("Canvas");

        var root = CanvasWindowRun.Place("Scroll View", canvas.Transform, View);
        root.Add(new Image { Color = Frame });
        var scroll = root.Add(new ScrollRect { Horizontal = false });
        var viewport = UIObject.CreateStretched("Viewport", root.Transform);
        viewport.Add(new RectMask2D());
        var content = UIObject.Create("Content", viewport.Transform).RectTransform();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = Vector2.Zero;
        content.SceneObject.Add(new VerticalLayoutGroup { Spacing = 4, ChildForceExpandHeight = false });
        content.SceneObject.Add(new ContentSizeFitter { VerticalFit = ContentSizeFitter.FitMode.PreferredSize });
        for (int i = 0; i < 30; i++)
        {
            var row = UIObject.Create("Row" + i, content);
            row.Add(new Image { Color = i % 2 == 0 ? RowA : RowB });
            row.Add(new LayoutElement { PreferredHeight = 40 });
            var label = UIObject.CreateStretched("Label", row.Transform);
            label.RectTransform().OffsetMin = new Vector2(12, 0);
            label.Add(new Text { Font = font, FontSize = 18, Color = Color.FromBytes(0xFF, 0xF6, 0xE8), Value = $"Room {101 + i}", Alignment = TextAnchor.MiddleLeft });
        }

        var bar = UIObject.Create("Scrollbar", root.Transform);
        var barRect = bar.RectTransform();
        barRect.AnchorMin = new Vector2(1, 0);
        barRect.AnchorMax = Vector2.One;
        barRect.Pivot = new Vector2(1, 0.5f);
        barRect.SizeDelta = new Vector2(16, 0);
        barRect.AnchoredPosition = Vector2.Zero;
        var area = UIObject.CreateStretched("Sliding Area", bar.Transform);
        var handle = UIObject.CreateStretched("Handle", area.Transform);
        handle.Add(new Image { Color = Thumb });
        Bar = bar.Add(new Scrollbar { Direction = ScrollbarDirection.BottomToTop, HandleRect = handle.RectTransform() });

        scroll.Content = content;
        scroll.Viewport = viewport.RectTransform();
        scroll.VerticalScrollbar = Bar;
        scroll.VerticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        Scroll = scroll;
    }

    /// <summary>A developer window with a title, a label and two buttons.</summary>
    public sealed class DebugPanel : IDebugGuiDrawer
    {
        public Rect Window = new(360, 20, 240, 130);

        public void OnDebugGui(DebugGui gui)
        {
            Window = gui.BeginWindow(1, Window, "Cheats");
            gui.Label("Money", bold: true);
            gui.BeginHorizontal();
            gui.Button("+100");
            gui.Button("+1K");
            gui.EndHorizontal();
            gui.Button("Finish day");
            gui.DragWindow();
            gui.EndWindow();
        }
    }

    private sealed class Script(UILayerWindowRun run) : IFrameSystem
    {
        private int _frame;

        public void Tick(EngineRuntime engine)
        {
            _frame++;
            if (_frame == 3) run.Scroll!.VerticalNormalizedPosition = 0.5f;
            if (_frame == Frames - 1)
            {
                run.Transparent = ScreenCapture.CaptureTransparent(engine, Width, Height);
                File.WriteAllBytes(Path.Combine(run.Folder, "ui-layer-transparent.png"), PngEncoder.Encode(run.Transparent));
            }
        }
    }
}

public class UILayerWindowTests(UILayerWindowRun run) : IClassFixture<UILayerWindowRun>
{
    private void AssertColour(Color expected, float x, float y, string what)
    {
        var got = run.Pixel(x, y);
        Assert.True(Near(got, UILayerWindowRun.Rgb(expected), 3), $"{what}: expected {UILayerWindowRun.Rgb(expected)} at ({x}, {y}), got {got}");
    }

    [SkippableFact]
    public void The_scroll_view_shows_its_laid_out_rows_scrolled_half_way_and_clipped_to_the_viewport()
    {
        TestDisplay.Require();
        Assert.True(run.Result.ScreenshotWritten);
        // Content 30 x 40 + 29 x 4 = 1316 high; the bar narrows the view to 284 wide; half-way puts content
        // y 508 at the view's top edge (screen y 320): row 11 (484..524), then a gap, then row 12 (528..568).
        Assert.Equal(1316f, run.Scroll!.Content!.Rect.Height);
        Assert.Equal(284f, run.Scroll.ViewRect.Rect.Width);
        Assert.Equal(0.5f, run.Scroll.VerticalNormalizedPosition, 2);
        AssertColour(UILayerWindowRun.RowB, 250, 318, "row 11 at the top of the view");
        AssertColour(UILayerWindowRun.Frame, 250, 320 - 18, "the gap between rows 11 and 12");
        AssertColour(UILayerWindowRun.RowA, 250, 320 - 30, "row 12");
        AssertColour(UILayerWindowRun.RowA, 250, 320 - 30 - 88, "row 14");
        // Rows beyond the viewport are clipped: above the view is the window's cream.
        AssertColour(Color.FromBytes(0xFF, 0xF6, 0xE8), 250, 330, "above the view");
        // The scrollbar's handle: 300 x 300/1316 high, at the middle of the bar.
        AssertColour(UILayerWindowRun.Thumb, 312, 170, "the scrollbar handle");
        AssertColour(UILayerWindowRun.Frame, 312, 40, "the bar below its handle");
    }

    [SkippableFact]
    public void The_debug_window_is_drawn_over_the_canvas_with_its_title_and_buttons()
    {
        TestDisplay.Require();
        // GUI coordinates are from the top-left: the title bar is GUI y 20..40, screen y 320..340.
        AssertColour(Color.FromBytes(0x1F, 0x6F, 0x78), 590, 330, "the title bar");
        // "Finish day" spans the window's width below the row: GUI y 90..110.
        AssertColour(new Color(0.20f, 0.36f, 0.40f), 590, Height(100), "the full-width button");
        var body = run.Pixel(590, Height(140));
        Assert.True(body.R < 60 && body.G < 80, $"the window body is dark, got {body}");
        // Text is drawn on the title bar and the buttons: some pixels there are light.
        int light = 0;
        for (int x = 364; x < 440; x++)
            if (run.Pixel(x, Height(30)).R > 200) light++;
        Assert.True(light > 3, "the title's letters");
    }

    private static float Height(float guiY) => UILayerWindowRun.Height - guiY;

    [SkippableFact]
    public void The_transparent_capture_keeps_drawn_pixels_opaque_and_the_empty_screen_clear()
    {
        TestDisplay.Require();
        var t = run.Transparent!;
        Assert.Equal((UILayerWindowRun.Width, UILayerWindowRun.Height), (t.Width, t.Height));
        // Texture rows run from the top.
        var row = t.GetPixel(250, UILayerWindowRun.Height - 1 - 290);
        Assert.Equal((UILayerWindowRun.RowA.R8, 255), (row.R8, row.A8));
        Assert.Equal(0, t.GetPixel(5, 5).A8);                          // nothing drawn there
        var window = t.GetPixel(590, 140);                              // the debug window's 92 % body
        Assert.InRange(window.A8, 225, 245);
    }
}
