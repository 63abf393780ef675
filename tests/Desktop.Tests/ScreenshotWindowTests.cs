/*
 * Runs a small scene in a real window once, then checks two images of it: the screenshot taken by
 * the desktop host and a transparent capture taken by the camera. The fixture's constructor does
 * all the work: it redirects the data folder, lets the host build the scene and run its frames,
 * and loads both images into memory. A per-frame script triggers the camera capture during the
 * run. The tests only read the stored results, so they can run in either order, but each must call
 * the display check first because without a display the images stay null.
 */
using System.Numerics;
using Corvel.GameWorld.Common.View.Loot;
using Corvel.UI;
using Corvel.UI.Bindings;
using CorvelGame.StageMeta.View;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Grimspire.GDI.Loot;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// One real 640x360 window: a gold box seen by the main camera over teal, and a row of three reward tiles that an
/// item panel filled from a template, each showing its count through a binder. The frame before the last, a
/// transparent screenshot of the camera is written into the screenshots folder of a temporary data folder.
/// </summary>
public sealed class ScreenshotWindowRun : IDisposable
{
    public const int Width = 640, Height = 360, Frames = 8;
    public static readonly Color Teal = Color.FromBytes(0x1F, 0x6F, 0x78);
    public static readonly Color Gold = Color.FromBytes(0xF2, 0xB1, 0x34);
    public static readonly Color Coral = Color.FromBytes(0xFF, 0x7A, 0x59);
    /// <summary>
    /// Window pixels, origin bottom-left: columns 300-390, 410-500 and 520-610, all from y 120 to
    /// 240. The 90 by 120 size must agree with the SizeDelta set in Build, since only Min is used
    /// to place the tiles.
    /// </summary>
    public static readonly Rect[] Tiles = [new(300, 120, 90, 120), new(410, 120, 90, 120), new(520, 120, 90, 120)];

    /// <summary>
    /// Without a display this returns early, leaving Engine, Shot, Capture and Camera null and both
    /// paths unset.
    /// </summary>
    public ScreenshotWindowRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        // Must precede the run, because the script reads the capture folder and writes the capture
        // while the frames are running.
        DataFolder.SetOverride(Path.Combine(Folder, "data"));
        try
        {
            ShotPath = Path.Combine(Folder, "window.png");
            Engine = new EngineRuntime();
            Engine.AddSystem(FramePhase.BeforeRender, new Script(this));
            var host = new DesktopHost(new DesktopHostOptions { Title = "Larkmoor screenshot tests", WindowedWidth = Width, WindowedHeight = Height });
            Result = host.Run(Engine, _ => Build(), Frames, ShotPath);
            if (Result.ScreenshotWritten) Shot = Png.Load(ShotPath);
            // CapturePath is set by the script during Run, so it can only be read after Run
            // returns. If no file was written, Capture stays null.
            if (CapturePath != null && File.Exists(CapturePath)) Capture = Texture2D.Decode(File.ReadAllBytes(CapturePath));
        }
        finally
        {
            // The override is static state, so it is cleared even when the run throws; otherwise
            // later tests would inherit this temporary folder.
            DataFolder.SetOverride(null);
        }
    }

    public string Folder { get; } = "";
    public string ShotPath { get; } = "";
    public EngineRuntime? Engine { get; }
    public DesktopRunResult Result { get; }
    internal Png? Shot { get; }
    public string? CapturePath { get; private set; }
    public string? CaptureFolder { get; private set; }
    public Texture2D? Capture { get; private set; }
    public Camera? Camera { get; private set; }
    public List<RewardViewModel> Rewards { get; } = new();

    public void Dispose() => Engine?.Dispose();

    /// <summary>The window's colour at (x, y), bottom-left origin.</summary>
    public (byte R, byte G, byte B) Pixel(float x, float y) => Shot!.At((int)x, Height - 1 - (int)y);

    /// <summary>The transparent capture's pixel at (x, y), bottom-left origin.</summary>
    public Color CapturePixel(float x, float y) => Capture!.GetPixel((int)x, Height - 1 - (int)y);

    private void Build()
    {
        var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObject.Transform.Position = new Vector3(0, 0, -10);
        // An orthographic half-height of 3 over 360 pixels gives 60 pixels per unit. The box at x
        // -3.5 is thus centred on 320 - 210 = 110 and, being 2 units wide, covers columns 50 to
        // 170 and rows 120 to 240, clear of the tiles.
        Camera = camObject.Add(new Camera { Orthographic = true, OrthographicSize = 3f, ClearColor = Teal, NearClip = 0.1f, FarClip = 50f });
        var box = new SceneObject("Gold Box");
        box.Transform.Position = new Vector3(-3.5f, 0, 0);
        box.Add(new MeshRenderer { Mesh = Mesh.CreateBox(new Vector3(2f)), Material = new Material(ShaderKind.Unlit, Gold) });
        camObject.Add(new ScreenCapturer { Width = Width, Height = Height });

        var font = Font.LoadFile(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans-Bold.ttf"));
        var canvas = UIObject.CreateCanvas("Canvas");
        var tiles = new Template("Reward Tile", parent =>
        {
            var tile = UIObject.Create("Reward Tile", parent);
            var rt = tile.RectTransform();
            // With anchors and pivot all at zero, AnchoredPosition is the offset of the tile's
            // lower-left corner from the row's, so a rectangle's Min can be assigned directly.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(90, 120);
            tile.Add(new Image { Color = Coral });
            var reward = tile.Add(new RewardViewModel());
            var label = UIObject.CreateStretched("Count", tile.Transform);
            label.Add(new Text { Font = font, FontSize = 28, Color = Color.FromBytes(0xFF, 0xF6, 0xE8), Alignment = TextAnchor.MiddleCenter });
            label.Add(new RichTextBinder { Source = new ABinder.BindSource(reward, nameof(RewardViewModel.xCount)) });
            return tile;
        });
        var template = SceneObject.Instantiate(tiles, canvas.Transform).GetComponent<RewardViewModel>()!;
        // The template lies under the canvas too, so it is switched off to keep it from being
        // drawn beside the filled tiles.
        template.SceneObject.SetActive(false);
        var row = UIObject.CreateStretched("Row", canvas.Transform);
        var counts = new[] { 5, 40, 300 };
        // The items are 0, 1 and 2, and each serves as the index into both Tiles and counts.
        // Rewards collects the views in the order the setter is called, which the count assertion
        // relies on.
        AnItemsPanel.FillItems(row.Transform, template, Enumerable.Range(0, 3), (view, i) =>
        {
            view.SceneObject.RectTransform().AnchoredPosition = Tiles[i].Min;
            view.Setup(new LootItem { Reward = EReward.Resource, Value = counts[i] });
            Rewards.Add(view);
        }, null, -1);
    }

    private sealed class Script(ScreenshotWindowRun run) : IFrameSystem
    {
        private int _frame;

        public void Tick(EngineRuntime engine)
        {
            // The counter is raised before the comparison, so with 8 frames the capture happens on
            // the seventh tick. One ordinary frame follows, and the window screenshot can then
            // show whether the camera went back to teal.
            if (++_frame != Frames - 1) return;
            // Read here while the override is in force; after the run the property would no longer
            // reflect the temporary folder.
            run.CaptureFolder = CaptureScreenshot.Folder;
            run.CapturePath = run.Camera!.SceneObject.GetComponent<ScreenCapturer>()!.Capture();
        }
    }
}

public class ScreenshotWindowTests(ScreenshotWindowRun run) : IClassFixture<ScreenshotWindowRun>
{
    private static (byte, byte, byte) Rgb(Color c) => (c.R8, c.G8, c.B8);

    [SkippableFact]
    public void Filled_tiles_stand_where_their_setter_put_them_and_show_their_bound_counts()
    {
        TestDisplay.Require();
        Assert.True(run.Result.ScreenshotWritten);
        Assert.Equal(new[] { "x5", "x40", "x300" }, run.Rewards.Select(r => r.SceneObject.GetComponentInChildren<Text>()!.Value));
        // Six pixels in from the corner hits the plain coral, away from the centred count.
        foreach (var tile in ScreenshotWindowRun.Tiles)
            Assert.True(Colors.Near(Rgb(ScreenshotWindowRun.Coral), run.Pixel(tile.XMin + 6, tile.YMin + 6)), $"tile at {tile.Min}");
        Assert.True(Colors.Near(Rgb(ScreenshotWindowRun.Teal), run.Pixel(300 - 10, 180)), "teal between box and tiles");
        // 640 * 0.2 is column 128, inside the box's 50 to 170.
        Assert.True(Colors.Near(Rgb(ScreenshotWindowRun.Gold), run.Pixel(Width(0.2f), 180)), "the gold box");
        // The count is drawn in light letters over the first tile's middle.
        int light = 0;
        // Columns 320 to 369 at y 180 straddle the first tile's centre, (345, 180). Coral also has
        // full red, so the blue test tells them apart: coral's blue is 89, the letters' 232.
        for (int x = 320; x < 370; x++)
            if (run.Pixel(x, 180).R > 250 && run.Pixel(x, 180).B > 200) light++;
        Assert.True(light > 3, "letters of x5");
    }

    private static float Width(float fraction) => ScreenshotWindowRun.Width * fraction;

    [SkippableFact]
    public void The_transparent_screenshot_lies_in_the_data_folder_with_a_clear_background()
    {
        TestDisplay.Require();
        Assert.NotNull(run.CapturePath);
        Assert.Equal(Path.Combine(run.Folder, "data", "Screenshots"), run.CaptureFolder);
        Assert.Equal(run.CaptureFolder, Path.GetDirectoryName(run.CapturePath));
        Assert.StartsWith("capture_", Path.GetFileName(run.CapturePath));
        var capture = run.Capture!;
        Assert.Equal((ScreenshotWindowRun.Width, ScreenshotWindowRun.Height), (capture.Width, capture.Height));

        // The same column that is teal in the window must be fully transparent here.
        Assert.Equal(0, run.CapturePixel(290, 180).A8);      // the camera's background
        var box = run.CapturePixel(Width(0.2f), 180);
        Assert.Equal((255, Rgb(ScreenshotWindowRun.Gold)), (box.A8, Rgb(box)));
        // This is the first tile's corner sample, (300 + 6, 120 + 6), showing that the capture
        // includes the canvas as well as the 3D scene.
        var tile = run.CapturePixel(306, 126);
        Assert.Equal(255, tile.A8);
        Assert.True(Colors.Near(Rgb(ScreenshotWindowRun.Coral), Rgb(tile)));
        // The camera draws over teal again afterwards.
        Assert.Equal(CameraClearFlags.SolidColor, run.Camera!.ClearFlags);
        Assert.Equal(ScreenshotWindowRun.Teal, run.Camera.ClearColor);
    }
}
