/*
 * Runs a single windowed scene for a few frames, reads it back once with fog on and once with fog
 * off, and lets the tests compare colours at known pixels. The fixture's constructor does all the
 * work: it registers Capture, then runs the host, which calls Build to make the scene. Capture
 * stores both pixel arrays and the screen position of each box face in the fixture. The tests only
 * read those results, using the clear capture as the base from which the fogged colours are
 * computed.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// One window, an orthographic camera looking down +z over black: four boxes in a row, unlit and lit, each plain
/// white and with a white texture, and an unlit white box far behind. The frame is drawn off-screen with red fog,
/// then again once the fog is turned off, so every kind of material meets both the fogged and the clear programs.
/// </summary>
public sealed class SceneProgramRun : IDisposable
{
    public const int Width = 480, Height = 270;
    /// <summary>
    /// FogFrame must come before ClearFrame, because the first capture is what turns the fog off,
    /// and both must fall within Frames or a capture stays null.
    /// </summary>
    public const int FogFrame = 4, ClearFrame = 6, Frames = 8;
    public const float FogDensity = 0.05f;
    public static readonly Vector3 CameraPosition = new(0f, 0f, -10f);

    /// <summary>Front-face centres of the boxes by name.</summary>
    public static readonly Dictionary<string, Vector3> Faces = new()
    {
        ["Unlit"] = new(-2.4f, 0.8f, -0.5f),
        ["UnlitTextured"] = new(-0.8f, 0.8f, -0.5f),
        ["Lit"] = new(0.8f, 0.8f, -0.5f),
        ["LitTextured"] = new(2.4f, 0.8f, -0.5f),
        ["Far"] = new(0f, -1.1f, 7.5f),
    };

    /// <summary>
    /// With no display this returns early, leaving the captures null and Points empty, so each test
    /// calls TestDisplay.Require before touching them.
    /// </summary>
    public SceneProgramRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Engine = new EngineRuntime();
        Engine.AddSystem(FramePhase.BeforeRender, new Capture(this));
        var host = new DesktopHost(new DesktopHostOptions { WindowedWidth = Width, WindowedHeight = Height, Msaa4x = false });
        host.Run(Engine, _ => Build(), Frames);
    }

    public EngineRuntime? Engine { get; }
    public Camera Camera { get; private set; } = null!;
    public byte[]? Fogged { get; private set; }
    public byte[]? Clear { get; private set; }
    /// <summary>Screen pixels (top-left origin) of the face centres.</summary>
    public Dictionary<string, (int X, int Y)> Points { get; } = new();

    public void Dispose() => Engine?.Dispose();

    /// <summary>The RGB of a box's face centre in a capture (rows from the top).</summary>
    public (byte R, byte G, byte B) At(byte[] pixels, string box)
    {
        var (x, y) = Points[box];
        // Four bytes per pixel in rows of Width with no padding: pixel (78, 80) starts at (80 *
        // 480 + 78) * 4 = 153912. The fourth byte is not read.
        int i = (y * Width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    private void Build()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Position = CameraPosition;
        Camera = cam.Add(new Camera { Orthographic = true, OrthographicSize = 2f, ClearColor = Color.Black, NearClip = 0.1f, FarClip = 50f });
        var settings = RenderSettings.Of(EngineRuntime.Current);
        settings.FogEnabled = true;
        settings.FogColor = new Color(1f, 0f, 0f);
        settings.FogDensity = FogDensity;

        // Sixteen bytes of 255 make four opaque white pixels, so sampling it should leave the
        // material's colour unchanged.
        var white = new Texture2D(2, 2, Enumerable.Repeat((byte)255, 16).ToArray(), "White");
        Box("Unlit", new Material(ShaderKind.Unlit, Color.White));
        Box("UnlitTextured", new Material(ShaderKind.Unlit, Color.White) { MainTexture = white });
        Box("Lit", new Material(ShaderKind.Lit, Color.White));
        Box("LitTextured", new Material(ShaderKind.Lit, Color.White) { MainTexture = white });
        Box("Far", new Material(ShaderKind.Unlit, Color.White));
    }

    private static void Box(string name, Material material)
    {
        var o = new SceneObject(name);
        // Faces holds the front of each one-unit box, so the centre lies half a unit deeper: Far
        // has its face at z 7.5 and its centre at z 8.
        o.Transform.Position = Faces[name] + new Vector3(0f, 0f, 0.5f);
        o.Add(new MeshRenderer { Mesh = Mesh.CreateBox(new Vector3(1f)), Material = material });
    }

    private sealed class Capture(SceneProgramRun run) : IFrameSystem
    {
        public void Tick(EngineRuntime engine)
        {
            int frame = engine.Time.FrameCount;
            if (frame != FogFrame && frame != ClearFrame) return;
            var renderer = (DesktopRenderer)engine.Renderer!;
            var pixels = renderer.RenderToPixels(Width, Height, Color.Black);
            if (frame == FogFrame)
            {
                run.Fogged = pixels;
                foreach (var (name, face) in Faces)
                {
                    var p = run.Camera.WorldToScreenPoint(face);
                    // WorldToScreenPoint counts y from the bottom while the capture's rows start
                    // at the top, hence the flip. The camera never moves, so these points serve
                    // the clear capture too.
                    run.Points[name] = ((int)p.X, Height - 1 - (int)p.Y);
                }
                // Switched off only after the fogged pixels are taken; the change then holds for
                // the ClearFrame capture.
                RenderSettings.Of(engine).FogEnabled = false;
            }
            else run.Clear = pixels;
        }
    }
}

public class SceneProgramWindowTests(SceneProgramRun run) : IClassFixture<SceneProgramRun>
{
    private static void AssertNear((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, int tolerance, string what) =>
        Assert.True(Colors.Near(actual, expected, tolerance), $"{what}: {actual}, expected {expected}");

    /// <summary>A clear colour seen through red fog over the distance from the camera to the point.</summary>
    private static (byte R, byte G, byte B) Fogged((byte R, byte G, byte B) clear, Vector3 point)
    {
        // Fog depends on straight-line distance, not depth along z. The Unlit face is about 9.83
        // units away, so keep is about 0.61 and white becomes (255, 156, 156); Far, at about 17.5
        // units, drops to (255, 106, 106).
        float keep = MathF.Exp(-SceneProgramRun.FogDensity * Vector3.Distance(point, SceneProgramRun.CameraPosition));
        return ((byte)MathF.Round(255 + (clear.R - 255) * keep), (byte)MathF.Round(clear.G * keep), (byte)MathF.Round(clear.B * keep));
    }

    [SkippableFact]
    public void Without_fog_unlit_boxes_show_their_colour_and_lit_ones_are_shaded()
    {
        TestDisplay.Require();
        var clear = run.Clear!;
        AssertNear((255, 255, 255), run.At(clear, "Unlit"), 1, "unlit box");
        AssertNear((255, 255, 255), run.At(clear, "Far"), 1, "far unlit box");
        var lit = run.At(clear, "Lit");
        // The bounds pin no exact shade: they only rule out a nearly black face and an unshaded
        // white one, channel by channel.
        Assert.True(lit.R is > 40 and < 250 && lit.G is > 40 and < 250 && lit.B is > 40 and < 250, $"lit box: {lit}");
    }

    [SkippableTheory]
    [InlineData("Unlit", "UnlitTextured")]
    [InlineData("Lit", "LitTextured")]
    public void A_white_texture_changes_nothing(string plain, string textured)
    {
        TestDisplay.Require();
        AssertNear(run.At(run.Clear!, plain), run.At(run.Clear!, textured), 1, textured);
    }

    [SkippableTheory]
    [InlineData("Unlit")]
    [InlineData("UnlitTextured")]
    [InlineData("Lit")]
    [InlineData("LitTextured")]
    [InlineData("Far")]
    public void Fog_blends_each_material_towards_the_fog_colour_by_its_distance(string box)
    {
        TestDisplay.Require();
        // Starting from the box's own clear pixel carries any lit shading into the expectation, so
        // one formula covers lit and unlit materials.
        var expected = Fogged(run.At(run.Clear!, box), SceneProgramRun.Faces[box]);
        AssertNear(expected, run.At(run.Fogged!, box), 3, $"{box} in fog");
    }
}
