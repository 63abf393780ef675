using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// One real window for the class: a canvas scaled from 1280x720 down to a 640x360 window (scale 0.5) with a teal
/// background, a coral button, a nine-slice panel, a quarter radial fill, a masked image, a checker mesh larger than
/// rlgl's vertex buffer, a half-transparent panel and two texts. The last frame is captured for the pixel checks.
/// Rects below are in canvas units from the bottom-left; on screen they are halved.
/// </summary>
public sealed class CanvasWindowRun : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;
    public const int Frames = 12;
    public const int WarmUpFrames = 5;
    public const string BigText = "HILL";
    public const float BigFontSize = 96f;   // 48 px: the large atlas
    public const float SmallFontSize = 28f; // 14 px: the small atlas

    public static readonly Color Teal = Color.FromBytes(0x1F, 0x6F, 0x78);
    public static readonly Color Coral = Color.FromBytes(0xFF, 0x7A, 0x59);
    public static readonly Color Gold = Color.FromBytes(0xF2, 0xB1, 0x34);
    public static readonly Color Green = Color.FromBytes(0x6C, 0xC5, 0x51);
    public static readonly Color Cream = Color.FromBytes(0xFF, 0xF6, 0xE8);
    public static readonly Color Slate = Color.FromBytes(0x2B, 0x2D, 0x42);

    public static readonly Rect Button = new(40, 480, 320, 120);
    public static readonly Rect Sliced = new(400, 400, 400, 240);
    public static readonly Rect Radial = new(840, 400, 240, 240);
    public static readonly Rect Mask = new(700, 80, 200, 200);
    public static readonly Rect Checker = new(960, 60, 200, 180);
    public static readonly Rect HalfAlpha = new(1220, 600, 40, 80);
    public static readonly Rect BigTextRect = new(40, 80, 620, 200);
    public static readonly Rect SmallTextRect = new(40, 320, 300, 60);
    public const int CheckerColumns = 100, CheckerRows = 90;

    public CanvasWindowRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        ShotPath = Path.Combine(Folder, "canvas.png");
        Engine = new EngineRuntime();
        Renderer = new MeasuringRenderer();
        ButtonTexture = SolidTexture(4, 4, 128);
        Engine.AddSystem(FramePhase.BeforeRender, new ScriptSystem(this));
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Larkmoor canvas tests",
            WindowedWidth = Width,
            WindowedHeight = Height,
            Renderer = Renderer,
        });
        Result = host.Run(Engine, _ => Build(), Frames, ShotPath);
        Canvas = CanvasRenderer.For(Renderer);
        if (Result.ScreenshotWritten) Shot = Png.Load(ShotPath);
    }

    public string Folder { get; } = "";
    public string ShotPath { get; } = "";
    public EngineRuntime? Engine { get; }
    public MeasuringRenderer? Renderer { get; }
    public CanvasRenderer? Canvas { get; }
    public DesktopRunResult Result { get; }
    internal Png? Shot { get; }
    public Texture2D? ButtonTexture { get; }
    public (int Textures, int Fonts) HeldWhileRunning { get; private set; }

    public void Dispose() => Engine?.Dispose();

    /// <summary>The captured colour of the screen pixel whose bottom-left corner is (x, y), bottom-left origin.</summary>
    public (byte R, byte G, byte B) Pixel(int x, int y) => Shot!.At(x, Height - 1 - y);

    /// <summary>The captured colour at the centre of a canvas-unit point.</summary>
    public (byte R, byte G, byte B) AtCanvas(float x, float y) => Pixel((int)(x * 0.5f), (int)(y * 0.5f));

    public static (byte R, byte G, byte B) Rgb(Color c) => (c.R8, c.G8, c.B8);

    private void Build()
    {
        var font = Font.LoadFile(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"));
        var canvas = UIObject.CreateCanvas("Canvas");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var root = canvas.Transform;

        UIObject.CreateStretched("Background", root).Add(new Image { Color = Teal });
        Place("Button", root, Button).Add(new Image { Color = Coral, Sprite = new Sprite(ButtonTexture!) });
        Place("Panel", root, Sliced).Add(new Image
        {
            Sprite = new Sprite(NineSliceTexture(), border: new Vector4(6, 6, 6, 6)),
            Type = ImageType.Sliced,
            PixelsPerUnitMultiplier = 0.25f, // 6 texel borders become 24 canvas units, 12 pixels
        });
        Place("Timer", root, Radial).Add(new Image
        {
            Color = Green,
            Type = ImageType.Filled,
            FillMethod = FillMethod.Radial360,
            FillOrigin = (int)Image.Origin360.Bottom,
            FillAmount = 0.25f,
        });
        var mask = Place("Mask", root, Mask);
        mask.Add(new RectMask2D());
        var spill = UIObject.CreateStretched("Spill", mask.Transform);
        spill.RectTransform().SizeDelta = new Vector2(200, 200); // 100 units past every side of the mask
        spill.Add(new Image { Color = Gold });
        Place("Checker", root, Checker).Add(new CheckerGraphic());
        Place("Veil", root, HalfAlpha).Add(new Image { Color = Color.White.WithAlpha(0.5f) });
        Place("Title", root, BigTextRect).Add(new Text
        {
            Font = font,
            FontSize = BigFontSize,
            Color = Slate,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            Value = BigText,
        });
        Place("Caption", root, SmallTextRect).Add(new Text
        {
            Font = font,
            FontSize = SmallFontSize,
            Color = Slate,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            Value = "Lobby",
        });
    }

    internal static SceneObject Place(string name, Transform parent, Rect rect)
    {
        var o = UIObject.Create(name, parent);
        var rt = o.RectTransform();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = rect.Min;
        rt.SizeDelta = rect.Size;
        return o;
    }

    private static Texture2D SolidTexture(int w, int h, byte value)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = px[i + 1] = px[i + 2] = value; px[i + 3] = 255; }
        return new Texture2D(w, h, px, "Button");
    }

    /// <summary>24x24, rows from the top: the top border gold, the other borders green, the centre cream; point-sampled.</summary>
    private static Texture2D NineSliceTexture()
    {
        var t = new Texture2D(24, 24, name: "Slice") { FilterMode = FilterMode.Point };
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 24; x++)
                t.SetPixel(x, y, y < 6 ? Gold : x < 6 || x >= 18 || y >= 18 ? Green : Cream);
        return t;
    }

    /// <summary>A checkerboard of one quad per cell, coral and gold: 36,000 vertices in one batch.</summary>
    private sealed class CheckerGraphic : Graphic
    {
        protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
        {
            float w = rect.Width / CheckerColumns, h = rect.Height / CheckerRows;
            for (int j = 0; j < CheckerRows; j++)
                for (int i = 0; i < CheckerColumns; i++)
                    mesh.AddQuad(new Rect(rect.X + i * w, rect.Y + j * h, w, h), Vector2.Zero, Vector2.One, ((i + j) & 1) == 0 ? Coral : Gold);
        }
    }

    private sealed class ScriptSystem(CanvasWindowRun run) : IFrameSystem
    {
        private int _frame;

        public void Tick(EngineRuntime engine)
        {
            _frame++;
            if (_frame == 3)
            {
                // The button was drawn grey-tinted so far; from now on it must show pure coral.
                var t = run.ButtonTexture!;
                System.Array.Fill(t.Pixels, (byte)255);
                t.Apply();
            }
            if (_frame == Frames) run.HeldWhileRunning = (CanvasRenderer.For(run.Renderer!).TextureCount, CanvasRenderer.For(run.Renderer!).FontCount);
        }
    }
}

/// <summary>Measures what the canvas pass allocates once the scene is warm.</summary>
public sealed class MeasuringRenderer : DesktopRenderer
{
    public int Frame { get; private set; }
    public long AllocatedAfterWarmUp { get; private set; }
    public int MeasuredFrames { get; private set; }

    protected override void DrawCanvas(EngineRuntime engine)
    {
        Frame++;
        long before = GC.GetAllocatedBytesForCurrentThread();
        base.DrawCanvas(engine);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        if (Frame <= CanvasWindowRun.WarmUpFrames) return;
        AllocatedAfterWarmUp += used;
        MeasuredFrames++;
    }
}

public class CanvasRendererWindowTests(CanvasWindowRun run) : IClassFixture<CanvasWindowRun>
{
    private static bool Near((byte R, byte G, byte B) actual, Color expected, int tolerance = 3) =>
        Colors.Near(actual, CanvasWindowRun.Rgb(expected), tolerance);

    private void AssertColour(Color expected, float x, float y, string what)
    {
        var got = run.AtCanvas(x, y);
        Assert.True(Near(got, expected), $"{what} at canvas ({x}, {y}) is {got}, expected {CanvasWindowRun.Rgb(expected)}");
    }

    /// <summary>Dark (text) pixels inside a screen-pixel box, bottom-left origin; the box is clamped to the screen.</summary>
    private List<(int X, int Y)> DarkPixels(int x0, int y0, int x1, int y1)
    {
        var found = new List<(int, int)>();
        for (int y = Math.Max(0, y0); y < Math.Min(CanvasWindowRun.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(CanvasWindowRun.Width, x1); x++)
            {
                // Slate has green 0x2D, the teal behind it 0x6F: below 0x46 is mostly ink.
                var c = run.Pixel(x, y);
                if (c.G < 0x46 && c.R < 0x40) found.Add((x, y));
            }
        return found;
    }

    private UIGlyph[] GlyphsOfSize(float pixelSize)
    {
        var glyphs = UIDrawList.Of(run.Engine!).Glyphs.ToArray();
        return glyphs.Where(g => MathF.Abs(g.Size - pixelSize) < 0.01f).ToArray();
    }

    [SkippableFact]
    public void The_run_captures_its_last_frame()
    {
        TestDisplay.Require();
        Assert.Equal(new DesktopRunResult(CanvasWindowRun.Frames, true), run.Result);
        Assert.Equal((CanvasWindowRun.Width, CanvasWindowRun.Height), (run.Shot!.Width, run.Shot.Height));
    }

    [SkippableFact]
    public void Plain_images_fill_their_rects_over_the_teal_background()
    {
        TestDisplay.Require();
        AssertColour(CanvasWindowRun.Teal, 4, 4, "bottom-left corner");
        AssertColour(CanvasWindowRun.Teal, 1276, 716, "top-right corner");
        AssertColour(CanvasWindowRun.Teal, 640, 360, "the gap between the panels");

        // The button's texture changed after its first upload: grey-tinted pixels mean it was not uploaded again.
        var b = CanvasWindowRun.Button;
        int inside = 0, coral = 0;
        for (int y = (int)(b.YMin / 2) + 1; y < (int)(b.YMax / 2) - 1; y++)
            for (int x = (int)(b.XMin / 2) + 1; x < (int)(b.XMax / 2) - 1; x++)
            {
                inside++;
                if (Near(run.Pixel(x, y), CanvasWindowRun.Coral)) coral++;
            }
        Assert.Equal(inside, coral);
        AssertColour(CanvasWindowRun.Teal, b.XMin - 6, b.Center.Y, "left of the button");
        AssertColour(CanvasWindowRun.Teal, b.Center.X, b.YMax + 6, "above the button");
        AssertColour(CanvasWindowRun.Teal, b.Center.X, b.YMin - 6, "below the button");

        // Half-transparent white over teal blends halfway.
        var v = CanvasWindowRun.HalfAlpha;
        var t = CanvasWindowRun.Teal;
        var blend = new Color((t.R + 1f) / 2f, (t.G + 1f) / 2f, (t.B + 1f) / 2f);
        AssertColour(blend, v.Center.X, v.Center.Y, "the half-transparent veil");
    }

    [SkippableFact]
    public void A_sliced_panel_keeps_its_borders_at_the_edges_the_right_way_up()
    {
        TestDisplay.Require();
        var r = CanvasWindowRun.Sliced;
        // Borders are 24 canvas units (12 px) wide; sample in their middle.
        AssertColour(CanvasWindowRun.Gold, r.Center.X, r.YMax - 12, "top border (the texture's top rows)");
        AssertColour(CanvasWindowRun.Green, r.Center.X, r.YMin + 12, "bottom border");
        AssertColour(CanvasWindowRun.Green, r.XMin + 12, r.Center.Y, "left border");
        AssertColour(CanvasWindowRun.Green, r.XMax - 12, r.Center.Y, "right border");
        AssertColour(CanvasWindowRun.Cream, r.Center.X, r.Center.Y, "centre");
        // Point sampling keeps the seam sharp: two pixels past the border is centre colour already.
        AssertColour(CanvasWindowRun.Cream, r.XMin + 28, r.YMin + 28, "centre next to the bottom-left corner cell");
        AssertColour(CanvasWindowRun.Cream, r.XMax - 28, r.YMax - 28, "centre next to the top-right corner cell");
        AssertColour(CanvasWindowRun.Teal, r.XMin - 6, r.Center.Y, "outside the panel");
    }

    [SkippableFact]
    public void A_quarter_radial_fill_from_the_bottom_covers_only_the_bottom_left_quadrant()
    {
        TestDisplay.Require();
        var r = CanvasWindowRun.Radial;
        float q = r.Width / 4;
        AssertColour(CanvasWindowRun.Green, r.Center.X - q, r.Center.Y - q, "bottom-left quadrant");
        AssertColour(CanvasWindowRun.Teal, r.Center.X + q, r.Center.Y + q, "top-right quadrant");
        AssertColour(CanvasWindowRun.Teal, r.Center.X - q, r.Center.Y + q, "top-left quadrant");
        AssertColour(CanvasWindowRun.Teal, r.Center.X + q, r.Center.Y - q, "bottom-right quadrant");
    }

    [SkippableFact]
    public void A_mask_clips_its_child_to_the_mask_rect()
    {
        TestDisplay.Require();
        var m = CanvasWindowRun.Mask;
        AssertColour(CanvasWindowRun.Gold, m.Center.X, m.Center.Y, "inside the mask");
        AssertColour(CanvasWindowRun.Gold, m.XMin + 3, m.YMax - 3, "inside the mask's top-left corner");
        // The child reaches 100 units past every side; none of that shows.
        AssertColour(CanvasWindowRun.Teal, m.XMin - 20, m.Center.Y, "left of the mask");
        AssertColour(CanvasWindowRun.Teal, m.Center.X, m.YMax + 20, "above the mask");
        AssertColour(CanvasWindowRun.Teal, m.Center.X, m.YMin - 20, "below the mask");
    }

    [SkippableFact]
    public void A_mesh_bigger_than_one_render_batch_draws_every_cell()
    {
        TestDisplay.Require();
        var r = CanvasWindowRun.Checker;
        int x0 = (int)(r.XMin / 2), y0 = (int)(r.YMin / 2);
        int wrong = 0;
        string first = "";
        for (int j = 0; j < CanvasWindowRun.CheckerRows; j++)
            for (int i = 0; i < CanvasWindowRun.CheckerColumns; i++)
            {
                var expected = ((i + j) & 1) == 0 ? CanvasWindowRun.Coral : CanvasWindowRun.Gold;
                var got = run.Pixel(x0 + i, y0 + j);
                if (Near(got, expected)) continue;
                if (wrong++ == 0) first = $"cell ({i}, {j}) is {got}";
            }
        Assert.True(wrong == 0, $"{wrong} cells wrong, first {first}");
    }

    [SkippableFact]
    public void Text_ink_sits_on_the_laid_out_baseline_at_the_fonts_size()
    {
        TestDisplay.Require();
        var glyphs = GlyphsOfSize(CanvasWindowRun.BigFontSize / 2);
        Assert.Equal(CanvasWindowRun.BigText.Length, glyphs.Length);
        float size = glyphs[0].Size;
        float baseline = glyphs[0].Position.Y;
        float left = glyphs[0].Position.X;
        float right = glyphs[^1].Position.X + size; // no glyph is wider than an em
        Assert.All(glyphs, g => Assert.Equal(baseline, g.Position.Y));

        // Search well around the layout box: ink must lie between the baseline and the ascender, and between the
        // first pen position and the last glyph's em.
        var box = CanvasWindowRun.BigTextRect;
        var ink = DarkPixels(0, (int)(box.YMin / 2) - 30, (int)(box.XMax / 2), (int)(box.YMax / 2) + 12);
        Assert.True(ink.Count > 200, $"only {ink.Count} text pixels");
        int inkLeft = ink.Min(p => p.X), inkRight = ink.Max(p => p.X) + 1;
        int inkBottom = ink.Min(p => p.Y), inkTop = ink.Max(p => p.Y) + 1;
        Assert.InRange(inkLeft, left, right);
        Assert.InRange(inkRight, left, right);

        // DejaVu Sans: em 2048 units, capitals 1493 high standing on the baseline, H starting 201 units in.
        // A glyph scaled by the ascender-to-descender span instead of the em would stand 16% taller; a top-of-line
        // offset taken at the wrong scale would lift or sink it by several pixels.
        float capTop = baseline + 1493f / 2048f * size;
        float hLeft = left + 201f / 2048f * size;
        Assert.True(MathF.Abs(inkBottom - baseline) <= 1.5f, $"ink bottom {inkBottom}, baseline {baseline}");
        Assert.True(MathF.Abs(inkTop - capTop) <= 1.5f, $"ink top {inkTop}, cap height at {capTop}");
        Assert.True(MathF.Abs(inkLeft - hLeft) <= 1.5f, $"ink left {inkLeft}, H's stem at {hLeft}");
    }

    [SkippableFact]
    public void Small_text_draws_inside_its_box()
    {
        TestDisplay.Require();
        var glyphs = GlyphsOfSize(CanvasWindowRun.SmallFontSize / 2);
        Assert.Equal("Lobby".Length, glyphs.Length);
        float size = glyphs[0].Size, baseline = glyphs[0].Position.Y;
        var box = CanvasWindowRun.SmallTextRect;
        var ink = DarkPixels((int)(box.XMin / 2) - 10, (int)(box.YMin / 2) - 10, (int)(box.XMax / 2) + 10, (int)(box.YMax / 2) + 10);
        Assert.True(ink.Count > 20, $"only {ink.Count} text pixels");
        // 'b' rises to the ascender, 'y' drops to the descender; nothing beyond a pixel past either.
        Assert.InRange(ink.Max(p => p.Y) + 1, baseline + 0.6f * size, baseline + 0.93f * size + 1.5f);
        Assert.InRange(ink.Min(p => p.Y), baseline - 0.24f * size - 1.5f, baseline - 0.1f * size);
        Assert.InRange(ink.Min(p => p.X), glyphs[0].Position.X, glyphs[0].Position.X + 0.2f * size);
    }

    [SkippableFact]
    public void The_warm_canvas_pass_allocates_nothing_and_quitting_frees_the_uploads()
    {
        TestDisplay.Require();
        var renderer = run.Renderer!;
        Assert.Equal(CanvasWindowRun.Frames - CanvasWindowRun.WarmUpFrames, renderer.MeasuredFrames);
        Assert.Equal(0, renderer.AllocatedAfterWarmUp);

        // Two UI textures (button, slice; untextured images use the default white) and one font while running.
        Assert.Equal((2, 1), run.HeldWhileRunning);
        Assert.Equal(0, run.Canvas!.TextureCount);
        Assert.Equal(0, run.Canvas.FontCount);
        Assert.Null(run.ButtonTexture!.NativeHandle);
    }
}

public class CanvasRendererPartsTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 5f, 5f, 0f, -1f)]   // below a horizontal edge when the face is above
    [InlineData(0f, 0f, 10f, 0f, 5f, -5f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 10f, 5f, 5f, -1f, 0f)]
    [InlineData(0f, 0f, 10f, 10f, 10f, 0f, -0.7071f, 0.7071f)] // a slanted edge: away from the corner below it
    [InlineData(3f, 3f, 3f, 3f, 0f, 0f, 0f, 0f)]     // a degenerate edge gets no strip
    public void The_feather_strip_of_an_edge_lies_on_the_side_away_from_its_face(
        float ax, float ay, float bx, float by, float ix, float iy, float ox, float oy)
    {
        var offset = CanvasRenderer.FeatherOffset(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(ix, iy), 1f);
        Assert.True(Vector2.Distance(new Vector2(ox, oy), offset) < 1e-3f, $"offset {offset}");
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, false)]
    [InlineData(0f, 0f, 0f, 10f, false)]
    [InlineData(0f, 0f, 10f, 0.0001f, false)]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(5f, 5f, 2f, 9f, true)]
    public void Only_edges_that_are_neither_level_nor_upright_are_feathered(float ax, float ay, float bx, float by, bool slanted)
    {
        Assert.Equal(slanted, CanvasRenderer.IsSlanted(new Vector2(ax, ay), new Vector2(bx, by)));
    }

    [Theory]
    [InlineData(10f, 20f, 100f, 50f, 10, 20, 100, 50)]      // whole pixels stay as they are
    [InlineData(10.4f, 20.6f, 99.2f, 49.8f, 10, 21, 100, 49)] // edges round to the nearest pixel boundary
    [InlineData(-30f, -5f, 100f, 40f, 0, 0, 70, 35)]        // clamped to the screen at the bottom-left
    [InlineData(600f, 300f, 100f, 100f, 600, 300, 40, 60)]  // and at the top-right
    [InlineData(700f, 10f, 50f, 50f, 640, 10, 0, 50)]       // off screen: nothing passes
    public void Clip_rects_become_bottom_left_pixel_scissors(float x, float y, float w, float h, int sx, int sy, int sw, int sh)
    {
        Assert.Equal((sx, sy, sw, sh), CanvasRenderer.ScissorFor(new Rect(x, y, w, h), 640, 360));
    }

    [Fact]
    public void Glyph_cells_scale_about_the_baseline()
    {
        // A cell 10 px right of the pen and 40 px above the baseline, 20x50, in an atlas of em 64.
        var q = new CanvasRenderer.AtlasGlyph { Left = 10, Top = -40, Width = 20, Height = 50 };
        var box = CanvasRenderer.GlyphBox(new Vector2(100, 200), 32, 64, q);
        Assert.Equal(new Rect(105, 195, 10, 25), box);
    }

    [Fact]
    public void The_shipped_fonts_vertical_metrics_are_read_from_head_and_hhea()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"));
        Assert.Equal(new TrueTypeMetrics(2048, 1901, -483), TrueTypeMetrics.Read(bytes));
        Assert.Null(TrueTypeMetrics.Read(bytes.AsSpan(0, 200)));
        Assert.Null(TrueTypeMetrics.Read(new byte[64]));
        Assert.Null(TrueTypeMetrics.Read([]));
    }

    [Fact]
    public void The_atlas_holds_the_ui_scripts_and_symbols_the_font_has()
    {
        var all = CanvasRenderer.AtlasCodepoints(_ => true);
        Assert.Equal(all.Order(), all);
        foreach (int cp in new[] { 'A', 'z', '~', 'é', 'ß', 'ł', 'Ő', 'ș', 'Ж', 'я', 'ё', '—', '…', '“', '€', '→', '★', '✓' })
            Assert.Contains(cp, all);
        foreach (int cp in new[] { ' ', 0xA0, 0x2003, '\n', 0x4E00 })
            Assert.DoesNotContain(cp, all);

        var withoutCyrillic = CanvasRenderer.AtlasCodepoints(cp => cp < 0x400 || cp > 0x4FF);
        Assert.DoesNotContain('Ж', withoutCyrillic);
        Assert.Equal(all.Length - 256, withoutCyrillic.Length);
    }
}
