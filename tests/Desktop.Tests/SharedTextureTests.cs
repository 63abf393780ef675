using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// One window for the class: a 2x1 texture (red | blue, bilinear) on a 3D quad that tiles it twice and on a UI image,
/// and a second texture on another image that is destroyed while the image still shows it. The shared texture's
/// left texel turns green part-way through; the last frame is captured.
/// </summary>
public sealed class SharedTextureRun : IDisposable
{
    public const int Width = 320;
    public const int Height = 200;
    public const int Frames = 8;
    public const int CountFrame = 3;
    public const int ChangeFrame = 4;
    public const int DestroyFrame = 5;

    public static readonly Rect SharedImage = new(200, 110, 100, 60);
    public static readonly Rect DoomedImage = new(200, 20, 100, 60);
    public static readonly Vector3 QuadCentre = new(-2.2f, 0, 0);
    public const float QuadWidth = 4f;

    public SharedTextureRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        ShotPath = Path.Combine(TempFolder.Make(), "shared.png");
        Engine = new EngineRuntime();
        Renderer = new DesktopRenderer();
        Engine.AddSystem(FramePhase.BeforeRender, new Script(this));
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Shared texture tests", WindowedWidth = Width, WindowedHeight = Height, Renderer = Renderer,
        });
        Result = host.Run(Engine, _ => Build(), Frames, ShotPath);
        if (Result.ScreenshotWritten) Shot = Png.Load(ShotPath);
    }

    public string ShotPath { get; } = "";
    public EngineRuntime? Engine { get; }
    public DesktopRenderer? Renderer { get; }
    public DesktopRunResult Result { get; }
    internal Png? Shot { get; }
    public Texture2D Shared { get; private set; } = null!;
    public Texture2D Doomed { get; private set; } = null!;
    public Camera Main { get; private set; } = null!;

    /// <summary>The cache's uploads and residents, and what each pass says it holds.</summary>
    public (int Uploads, int Resident, int Scene, int Canvas) AtCount, AtEnd;

    public void Dispose() => Engine?.Dispose();

    /// <summary>The captured colour at a screen point, bottom-left origin.</summary>
    public (byte R, byte G, byte B) Pixel(float x, float y) => Shot!.At((int)x, Height - 1 - (int)y);

    /// <summary>The screen point of the quad's centre line at a fraction of its width from the left.</summary>
    public Vector3 AcrossQuad(float fraction) =>
        Main.WorldToScreenPoint(QuadCentre + new Vector3((fraction - 0.5f) * QuadWidth, 0, 0));

    private void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        Main = camera.Add(new Camera
        {
            Orthographic = true, OrthographicSize = 3f, ClearColor = Color.FromBytes(0x1F, 0x6F, 0x78), NearClip = 0.1f, FarClip = 50f,
        });

        Shared = new Texture2D(2, 1, [255, 0, 0, 255, 0, 0, 255, 255], "Shared");
        var quad = new SceneObject("Quad");
        quad.Transform.Position = QuadCentre;
        quad.Add(new MeshRenderer
        {
            Mesh = Mesh.CreateQuad(QuadWidth, 2f),
            Material = new Material(ShaderKind.Unlit) { MainTexture = Shared, MainTextureScale = new Vector2(2, 1) },
        });

        Doomed = new Texture2D(1, 1, [0, 0, 0, 255], "Doomed");
        var root = UIObject.CreateCanvas("Canvas").Transform;
        CanvasWindowRun.Place("Shared", root, SharedImage).Add(new Image { Sprite = new Sprite(Shared) });
        CanvasWindowRun.Place("Doomed", root, DoomedImage).Add(new Image { Sprite = new Sprite(Doomed) });
    }

    private (int, int, int, int) Counts()
    {
        var r = Renderer!;
        return (r.Textures.Uploads, r.Textures.ResidentCount, r.Scene.ResidentTextures, r.Canvas.TextureCount);
    }

    private sealed class Script(SharedTextureRun run) : IFrameSystem
    {
        private int _frame;

        public void Tick(EngineRuntime engine)
        {
            _frame++;
            if (_frame == CountFrame) run.AtCount = run.Counts();
            else if (_frame == ChangeFrame)
            {
                run.Shared.SetPixel(0, 0, Color.Green);
                run.Shared.Apply();
            }
            else if (_frame == DestroyFrame) EngineObject.Destroy(run.Doomed);
            else if (_frame == Frames) run.AtEnd = run.Counts();
        }
    }
}

public class SharedTextureTests(SharedTextureRun run) : IClassFixture<SharedTextureRun>
{
    private static void AssertNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, string what) =>
        Assert.True(Colors.Near(expected, actual, 12), $"{what} is {actual}, expected {expected}");

    [SkippableFact]
    public void A_texture_drawn_by_both_passes_is_uploaded_once_and_once_more_per_version()
    {
        TestDisplay.Require();
        Assert.Equal(new DesktopRunResult(SharedTextureRun.Frames, true), run.Result);
        // Two textures, one of them in both passes: two uploads, two residents.
        Assert.Equal((2, 2, 1, 2), run.AtCount);
        // The version bump re-uploads the shared texture once, not once per pass or per frame; the destroyed
        // texture is swept and, though its image still shows it, never uploaded again.
        Assert.Equal((3, 1, 1, 1), run.AtEnd);
        Assert.Null(run.Doomed.NativeHandle);
        // Closing the window freed everything through the renderer.
        Assert.Equal(0, run.Renderer!.Textures.ResidentCount);
        Assert.Null(run.Shared.NativeHandle);
    }

    [SkippableFact]
    public void Each_pass_sees_the_new_pixels_and_wraps_the_shared_texture_its_own_way()
    {
        TestDisplay.Require();
        (byte, byte, byte) green = (0, 255, 0), blue = (0, 0, 255);
        // The scene repeats: the quad shows the texture twice, so its second tile starts green again.
        for (int tile = 0; tile < 2; tile++)
        {
            var left = run.AcrossQuad(0.125f + tile * 0.5f);
            var right = run.AcrossQuad(0.375f + tile * 0.5f);
            AssertNear(green, run.Pixel(left.X, left.Y), $"tile {tile}'s left texel");
            AssertNear(blue, run.Pixel(right.X, right.Y), $"tile {tile}'s right texel");
        }
        // The canvas clamps: the image's outermost columns keep their own texel instead of blending in the other side.
        var r = SharedTextureRun.SharedImage;
        AssertNear(green, run.Pixel(r.XMin, r.Center.Y), "the image's left edge");
        AssertNear(blue, run.Pixel(r.XMax - 1, r.Center.Y), "the image's right edge");
        // A destroyed texture draws white.
        var d = SharedTextureRun.DoomedImage;
        AssertNear((255, 255, 255), run.Pixel(d.Center.X, d.Center.Y), "the image of the destroyed texture");
    }
}
