using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// One window, canvas units equal to pixels: a plain coral bar and a nine-slice gold bar, each turned about its
/// centre, over teal. The captured frame shows whether every piece of each bar turned with it.
/// </summary>
public sealed class RotatedImageRun : IDisposable
{
    public const int Width = 640, Height = 360, Frames = 4;
    public const float Angle = 20f;
    public static readonly Vector2 PlainCentre = new(170, 180), SlicedCentre = new(470, 180);
    public static readonly Vector2 BarSize = new(240, 50);
    public static readonly Color Teal = Color.FromBytes(0x1F, 0x6F, 0x78);
    public static readonly Color Coral = Color.FromBytes(0xFF, 0x7A, 0x59);
    public static readonly Color Gold = Color.FromBytes(0xF2, 0xB1, 0x34);

    public RotatedImageRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        ShotPath = Path.Combine(TempFolder.Make(), "rotated.png");
        Engine = new EngineRuntime();
        var host = new DesktopHost(new DesktopHostOptions { WindowedWidth = Width, WindowedHeight = Height, Msaa4x = true });
        var result = host.Run(Engine, _ => Build(), Frames, ShotPath);
        if (result.ScreenshotWritten) Shot = Png.Load(ShotPath);
    }

    public string ShotPath { get; } = "";
    public EngineRuntime? Engine { get; }
    internal Png? Shot { get; }

    public void Dispose() => Engine?.Dispose();

    private static void Build()
    {
        var canvas = UIObject.CreateCanvas("Canvas");
        var root = canvas.Transform;
        UIObject.CreateStretched("Background", root).Add(new Image { Color = Teal });
        Bar("Plain", root, PlainCentre).Add(new Image { Color = Coral });
        Bar("Sliced", root, SlicedCentre).Add(new Image
        {
            Sprite = new Sprite(Solid(24, 24), border: new Vector4(8, 8, 8, 8)),
            Type = ImageType.Sliced,
            Color = Gold,
        });
    }

    private static SceneObject Bar(string name, Transform parent, Vector2 centre)
    {
        var o = UIObject.Create(name, parent);
        var rt = o.RectTransform();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = centre;
        rt.SizeDelta = BarSize;
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle * MathF.PI / 180f);
        return o;
    }

    private static Texture2D Solid(int w, int h)
    {
        var px = new byte[w * h * 4];
        System.Array.Fill(px, (byte)255);
        return new Texture2D(w, h, px, "White");
    }

    /// <summary>The captured colour at a point given in the bar's own frame (from its centre, along and across it).</summary>
    public (byte R, byte G, byte B) InBar(Vector2 centre, float along, float across)
    {
        float a = Angle * MathF.PI / 180f;
        var p = centre + along * new Vector2(MathF.Cos(a), MathF.Sin(a)) + across * new Vector2(-MathF.Sin(a), MathF.Cos(a));
        return Shot!.At((int)p.X, Height - 1 - (int)p.Y);
    }
}

public class RotatedImageTests(RotatedImageRun run) : IClassFixture<RotatedImageRun>
{
    public static TheoryData<string> Bars => new() { "plain", "sliced" };

    private static readonly float HalfLength = RotatedImageRun.BarSize.X / 2, HalfWidth = RotatedImageRun.BarSize.Y / 2;

    /// <summary>The named bar's centre, its fill colour and the background's, once the window ran.</summary>
    private static (System.Numerics.Vector2 Centre, (byte, byte, byte) Fill, (byte, byte, byte) Teal) Bar(string bar)
    {
        TestDisplay.Require();
        return (bar == "plain" ? RotatedImageRun.PlainCentre : RotatedImageRun.SlicedCentre,
            CanvasWindowRun.Rgb(bar == "plain" ? RotatedImageRun.Coral : RotatedImageRun.Gold),
            CanvasWindowRun.Rgb(RotatedImageRun.Teal));
    }

    [SkippableTheory]
    [MemberData(nameof(Bars))]
    public void A_turned_image_fills_its_turned_rect_and_nothing_around_it(string bar)
    {
        var (centre, fill, teal) = Bar(bar);
        Assert.NotNull(run.Shot);
        // Along the whole bar, through the nine-slice's corner, edge and centre cells: inside is the fill, just
        // outside either long side is the background.
        for (float along = -HalfLength + 3; along <= HalfLength - 3; along += 4)
        {
            foreach (float across in new[] { -HalfWidth + 3, -HalfWidth + 10, 0f, HalfWidth - 10, HalfWidth - 3 })
                Assert.True(Colors.Near(run.InBar(centre, along, across), fill, 4),
                    $"{bar}: ({along}, {across}) in the bar is {run.InBar(centre, along, across)}");
            foreach (float across in new[] { -HalfWidth - 3, HalfWidth + 3 })
                Assert.True(Colors.Near(run.InBar(centre, along, across), teal, 4),
                    $"{bar}: ({along}, {across}) beside the bar is {run.InBar(centre, along, across)}");
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Bars))]
    public void A_turned_images_long_edges_fade_into_the_background_instead_of_stepping(string bar)
    {
        var (centre, fill, teal) = Bar(bar);
        Assert.NotNull(run.Shot);
        // The pixels the edge line crosses: hard steps leave each one all fill or all background.
        int crossed = 0, blended = 0;
        foreach (float side in new[] { -1f, 1f })
            for (float along = -HalfLength + 8; along <= HalfLength - 8; along += 1)
            {
                var c = run.InBar(centre, along, side * (HalfWidth + 0.3f));
                crossed++;
                if (!Colors.Near(c, fill, 12) && !Colors.Near(c, teal, 12)) blended++;
            }
        Assert.True(blended * 3 > crossed, $"{bar}: only {blended} of {crossed} edge pixels are blended");
    }
}
