using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>
/// One window: over a teal clear, a grey box outlined in green (its lid a child renderer; both textured, tiled),
/// a plain box beside it, a red box in front of the outlined one's right edge, a white box tinted blue by its
/// property block, and a one-shot burst of coral particles on the right.
/// </summary>
public sealed class OutlineParticleRun : IDisposable
{
    public const int Width = 480;
    public const int Height = 270;
    public const int Frames = 30;
    public const float OutlineWidth = 4f;

    public static readonly Color Teal = Color.FromBytes(0x1F, 0x6F, 0x78);

    public OutlineParticleRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        ShotPath = Path.Combine(Folder, "outline.png");
        Engine = new EngineRuntime();
        var host = new DesktopHost(new DesktopHostOptions { Title = "Outline", WindowedWidth = Width, WindowedHeight = Height });
        Engine.AddSystem(FramePhase.BeforeRender, new Probe(this));
        Result = host.Run(Engine, _ => Build(), Frames, ShotPath);
    }

    public string Folder { get; } = "";
    public string ShotPath { get; } = "";
    public EngineRuntime? Engine { get; }
    public DesktopRunResult Result { get; }
    public Camera Camera { get; private set; } = null!;
    public ParticleSystem Burst { get; private set; } = null!;
    public bool BurstPlayingAtShot { get; private set; }
    public int BurstCountAtShot { get; private set; }
    /// <summary>How far (in pixels) the farthest particle had flown from the emitter on the captured frame.</summary>
    public float BurstReachAtShot { get; private set; }

    /// <summary>Screen points (top-left origin) by name, taken on the captured frame.</summary>
    public Dictionary<string, Vector2> Points { get; } = new();

    private readonly Dictionary<string, Vector3> _world = new();

    private void Build()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera = cam.Add(new Camera { Orthographic = true, OrthographicSize = 2f, ClearColor = Teal, NearClip = 0.1f, FarClip = 50f });

        // Tiled white texture: no change to the grey, but the last texture tiling set before the particles,
        // which draw in their quad's own coordinates whatever came before.
        var grey = new Material(ShaderKind.Unlit, new Color(0.6f, 0.6f, 0.6f))
        {
            MainTexture = new Texture2D(1, 1, [255, 255, 255, 255], "White"),
            MainTextureScale = new Vector2(3f, 3f),
            MainTextureOffset = new Vector2(0.5f, 0.5f),
        };
        var outlined = Box("Outlined", new Vector3(-1.6f, -0.3f, 0f), new Vector3(1f, 1f, 1f), grey);
        // The lid is a child renderer: the outline goes round it too.
        var lid = Box("Lid", Vector3.Zero, new Vector3(0.6f, 0.3f, 0.6f), grey);
        lid.Transform.SetParent(outlined.Transform, false);
        lid.Transform.LocalPosition = new Vector3(0f, 0.65f, 0f);
        outlined.Add(new Outline { Color = new Color(0f, 1f, 0f), Width = OutlineWidth });
        Box("Plain", new Vector3(0.2f, -0.3f, 0f), new Vector3(1f, 1f, 1f), grey);
        // White material, tinted blue by the renderer's property block alone.
        var tinted = Box("Tinted", new Vector3(0.2f, 1.2f, 0f), new Vector3(0.5f, 0.5f, 0.5f), new Material(ShaderKind.Unlit, Color.White));
        var block = new MaterialPropertyBlock();
        block.SetColor("_BaseColor", new Color(0f, 0f, 1f));
        tinted.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
        // Nearer than the outlined box, over its right edge.
        Box("Front", new Vector3(-1.1f, -0.6f, -2f), new Vector3(0.3f, 0.3f, 0.3f), new Material(ShaderKind.Unlit, Color.Red));

        var emitter = new SceneObject("Burst");
        emitter.Transform.Position = new Vector3(2.1f, -0.2f, 0f);
        Burst = emitter.Add(new ParticleSystem
        {
            Looping = false, Duration = 0.5f, EmissionRate = 0f, StartLifetime = 5f, StartSpeed = 2.5f, StartSize = 0.22f,
            StartColor = Color.FromBytes(0xFF, 0x7A, 0x59), ConeAngle = 60f, MaxParticles = 100,
        });
        Burst.Bursts.Add(new ParticleBurst(0f, 60));
        Burst.Play();

        _world["OutlinedLeftEdge"] = new Vector3(-2.1f, -0.3f, -0.5f);
        _world["OutlinedTop"] = new Vector3(-1.6f, 0.5f, -0.3f);
        _world["OutlinedCentre"] = new Vector3(-1.6f, -0.3f, -0.5f);
        _world["PlainLeftEdge"] = new Vector3(-0.3f, -0.3f, -0.5f);
        _world["Front"] = new Vector3(-1.1f, -0.6f, -2.15f);
        _world["Emitter"] = emitter.Transform.Position;
        _world["EmptyCorner"] = new Vector3(2.8f, 1.7f, 0f);
        _world["Tinted"] = new Vector3(0.2f, 1.2f, -0.3f);
    }

    private static SceneObject Box(string name, Vector3 position, Vector3 size, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Add(new MeshRenderer { Mesh = Mesh.CreateBox(size), Material = material });
        return o;
    }

    public void Dispose()
    {
        Engine?.Dispose();
        TempFolder.RemoveShots(Folder);
    }

    private sealed class Probe(OutlineParticleRun run) : IFrameSystem
    {
        public void Tick(EngineRuntime engine)
        {
            if (engine.Time.FrameCount != Frames) return;
            foreach (var (name, world) in run._world)
            {
                var p = run.Camera.WorldToScreenPoint(world);
                run.Points[name] = new Vector2(p.X, Height - p.Y);
            }
            run.BurstPlayingAtShot = run.Burst.IsPlaying;
            run.BurstCountAtShot = run.Burst.ParticleCount;
            var origin = run.Burst.Transform.Position;
            foreach (var p in run.Burst.Particles)
                run.BurstReachAtShot = MathF.Max(run.BurstReachAtShot, Vector3.Distance(p.Position, origin) * Height / 4f);
        }
    }
}

public sealed class OutlineParticleTests(OutlineParticleRun run) : IClassFixture<OutlineParticleRun>
{
    private static readonly (byte, byte, byte) Green = (0, 255, 0);

    private Png Shot()
    {
        TestDisplay.Require();
        Assert.True(run.Result.ScreenshotWritten);
        return Png.Load(run.ShotPath);
    }

    [SkippableFact]
    public void The_outline_is_a_rim_round_the_object_and_its_child_renderers_only()
    {
        var png = Shot();
        var left = run.Points["OutlinedLeftEdge"];
        var top = run.Points["OutlinedTop"];
        int y = (int)left.Y, x = (int)left.X;
        // Just outside the left edge: green; well outside: the clear colour; inside: the box.
        Assert.True(Colors.Near(png.At(x - 2, y), Green, 8), $"outside the edge: {png.At(x - 2, y)}");
        Assert.True(Colors.Near(png.At(x - 12, y), (0x1F, 0x6F, 0x78), 3));
        Assert.False(Colors.Near(png.At((int)run.Points["OutlinedCentre"].X, y), Green, 60));
        // The lid (a child object) has its rim above it.
        Assert.True(Colors.Near(png.At((int)top.X, (int)top.Y - 2), Green, 8), $"above the lid: {png.At((int)top.X, (int)top.Y - 2)}");
        // The plain box beside it has none.
        var plain = run.Points["PlainLeftEdge"];
        Assert.False(Colors.Near(png.At((int)plain.X - 2, (int)plain.Y), Green, 60));
    }

    [SkippableFact]
    public void A_property_block_tints_the_material_colour()
    {
        var png = Shot();
        var p = run.Points["Tinted"];
        var c = png.At((int)p.X, (int)p.Y);
        Assert.True(Colors.Near(c, (0, 0, 255), 3), $"tinted box: {c}");
    }

    [SkippableFact]
    public void A_nearer_object_covers_the_outline()
    {
        var png = Shot();
        var front = run.Points["Front"];
        var c = png.At((int)front.X, (int)front.Y);
        Assert.True(Colors.Near(c, (255, 0, 0), 3), $"front box: {c}");
    }

    [SkippableFact]
    public void The_burst_is_drawn_as_soft_coral_discs_near_its_emitter()
    {
        var png = Shot();
        Assert.True(run.BurstPlayingAtShot);
        Assert.Equal(60, run.BurstCountAtShot);
        var e = run.Points["Emitter"];
        int coral = 0, far = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var p = png.At(x, y);
                if (p.R < 200 || p.G < 90 || p.B > 120) continue;
                if (Vector2.Distance(new Vector2(x, y), e) < run.BurstReachAtShot + 20f) coral++;
                else far++;
            }
        Assert.True(run.BurstReachAtShot > 10f, $"the particles flew {run.BurstReachAtShot} px");
        Assert.True(coral > 400, $"{coral} coral pixels near the emitter");
        Assert.Equal(0, far);
        var corner = run.Points["EmptyCorner"];
        Assert.True(Colors.Near(png.At((int)corner.X, (int)corner.Y), (0x1F, 0x6F, 0x78), 3));
    }
}
