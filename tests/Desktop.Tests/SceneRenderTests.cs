using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// One window for the class: an orthographic side view over a teal clear with primitives of known colours, a lit
/// box turned to show a sunny and a shaded face, transparent quads, culling cases, a textured quad, a mesh that
/// changes shape, a level-of-detail group, a second camera in the bottom-right corner and a third drawing one layer over a depth-only clear. Screen points are worked out while the engine
/// runs; the tests read them against the captures.
/// </summary>
public sealed class SceneRenderRun : IDisposable
{
    public const int Width = 400;
    public const int Height = 240;
    public const int Frames = 8;
    public const int FirstShotFrame = 3;
    public const int ChangeFrame = 4;
    /// <summary>The mesh and texture are refreshed again, unchanged, once those paths have run before.</summary>
    public const int RefreshFrame = 6;

    public const int OverlayLayer = 3;

    public static readonly Color Teal = Color.FromBytes(0x1F, 0x6F, 0x78);
    public static readonly Color Coral = Color.FromBytes(0xFF, 0x7A, 0x59);
    public static readonly Color Orange = new(1f, 0.5f, 0f);

    public SceneRenderRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        BeforePath = Path.Combine(Folder, "before.png");
        AfterPath = Path.Combine(Folder, "after.png");
        Engine = new EngineRuntime();
        Counting = new CountingRenderer();
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Scene tests", WindowedWidth = Width, WindowedHeight = Height, Renderer = Counting,
        });
        Renderer = host.Renderer.Scene;
        Engine.AddSystem(FramePhase.BeforeRender, new Script(this));
        Result = host.Run(Engine, _ => Build(), Frames, AfterPath);
    }

    public string Folder { get; } = "";
    public string BeforePath { get; } = "";
    public string AfterPath { get; } = "";
    public EngineRuntime? Engine { get; }
    public SceneRenderer? Renderer { get; }
    public CountingRenderer? Counting { get; }
    public DesktopRunResult Result { get; }
    public Task<bool>? BeforeShot { get; private set; }

    public Camera Main { get; private set; } = null!;
    public Mesh Morphing { get; private set; } = null!;
    public Mesh Doomed { get; private set; } = null!;
    public Texture2D Checker { get; private set; } = null!;
    public SceneObject DoomedObject { get; private set; } = null!;
    public Vector3 LitFaceSunny, LitFaceShaded;

    /// <summary>Screen points (bottom-left origin) by name, taken at the first capture.</summary>
    public Dictionary<string, Vector3> Points { get; } = new();
    public (int Resident, int Uploads) StatsAtFirstShot;
    public (int Resident, int Uploads) StatsAtEnd;
    public SceneFrameStats FrameAtFirstShot;

    private void Build()
    {
        var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObject.Transform.Position = new Vector3(0, 0, -10);
        // The top tenth of the window is outside every viewport: only the frame clear reaches it.
        Main = camObject.Add(new Camera
        {
            Orthographic = true, OrthographicSize = 3f, ClearColor = Teal, NearClip = 0.1f, FarClip = 50f,
            Rect = new Rect(0, 0, 1, 0.9f), CullingMask = ~(1 << OverlayLayer),
        });
        // Same view, drawn later over a depth-only clear: its layer shows in front of what the main camera drew.
        var overlay = new SceneObject("Overlay Camera");
        overlay.Transform.Position = camObject.Transform.Position;
        overlay.Add(new Camera
        {
            Orthographic = true, OrthographicSize = 3f, NearClip = 0.1f, FarClip = 50f, Rect = Main.Rect, Depth = 2,
            ClearFlags = CameraClearFlags.DepthOnly, CullingMask = 1 << OverlayLayer,
        });

        var corner = new SceneObject("Corner Camera");
        corner.Transform.Position = new Vector3(100, 0, -10);
        corner.Add(new Camera { Orthographic = true, ClearColor = Coral, Depth = 1, Rect = new Rect(0.75f, 0, 0.25f, 0.25f) });

        Add("RedBox", Mesh.CreateBox(new Vector3(1.2f)), new Material(ShaderKind.Unlit, Color.Red), new Vector3(-3.5f, 1.5f, 0));
        Add("GreenSphere", Mesh.CreateSphere(0.7f), new Material(ShaderKind.Unlit, Color.Green), new Vector3(3.5f, 1.5f, 0));

        // A white lit box turned 45 degrees: the sun shines straight onto one visible face; the other faces side-on.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var lit = Add("LitBox", Mesh.CreateBox(new Vector3(1.6f)), new Material(ShaderKind.Lit, Color.White), new Vector3(0, 1.2f, 0));
        lit.Transform.Rotation = turn;
        var sunny = Vector3.Transform(-Vector3.UnitZ, turn);
        var shaded = Vector3.Transform(Vector3.UnitX, turn);
        if (shaded.Z > 0) shaded = Vector3.Transform(-Vector3.UnitX, turn);
        LitFaceSunny = new Vector3(0, 1.2f, 0) + sunny * 0.8f;
        LitFaceShaded = new Vector3(0, 1.2f, 0) + shaded * 0.8f;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(-sunny, Vector3.UnitY);
        sun.Add(new Light { Type = LightType.Directional, Intensity = 0.8f });

        // Half over the red box, half over the background; another behind the sphere.
        var glass = new Material(ShaderKind.Transparent, new Color(1, 1, 1, 0.5f));
        Add("GlassFront", Mesh.CreateQuad(1.2f, 1.2f), glass, new Vector3(-2.9f, 0.9f, -1f));
        Add("GlassBehind", Mesh.CreateQuad(2.2f, 2.2f), glass, new Vector3(3.5f, 1.5f, 1.5f));

        // Two unlit see-through quads forced to draw near first: the far one still blends over it, as
        // transparent draws leave depth alone.
        var near = Add("NearGlass", Mesh.CreateQuad(0.6f, 0.6f),
            new Material(ShaderKind.Unlit, new Color(1, 0, 0, 0.5f)) { RenderQueue = Material.TransparentQueue }, new Vector3(-4.6f, -0.2f, -2f));
        var far = Add("FarGlass", Mesh.CreateQuad(0.6f, 0.6f),
            new Material(ShaderKind.Unlit, new Color(0, 0, 1, 0.5f)) { RenderQueue = Material.TransparentQueue }, new Vector3(-4.3f, -0.2f, -1.5f));
        near.GetComponent<MeshRenderer>()!.RendererPriority = 0;
        far.GetComponent<MeshRenderer>()!.RendererPriority = 1;

        // Culling: a quad facing the camera, one turned away, one mirrored (still facing the camera).
        var quad = Mesh.CreateQuad(1f, 1f);
        Add("Facing", quad, new Material(ShaderKind.Unlit, Color.Yellow), new Vector3(-3f, -1.5f, 0));
        var away = Add("Away", quad, new Material(ShaderKind.Unlit, new Color(1, 0, 1)), new Vector3(-1.5f, -1.5f, 0));
        away.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var mirrored = Add("Mirrored", quad, new Material(ShaderKind.Unlit, Color.Blue), new Vector3(0f, -1.5f, 0));
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);

        // A 2x2 texture, rows from the top: red, green / blue, white.
        Checker = new Texture2D(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255], "Checker")
        {
            FilterMode = FilterMode.Point,
        };
        Add("Textured", Mesh.CreateQuad(1.2f, 1.2f), new Material(ShaderKind.Unlit) { MainTexture = Checker }, new Vector3(2f, -1.5f, 0));

        Morphing = Mesh.CreateQuad(0.8f, 0.8f).Clone("Morphing");
        Add("Morphing", Morphing, new Material(ShaderKind.Unlit, Orange), new Vector3(-2f, -0.3f, 0));

        var badge = Add("Badge", Mesh.CreateBox(new Vector3(0.3f)), new Material(ShaderKind.Unlit, new Color(1, 0, 1)), new Vector3(0, 1.8f, 2f));
        badge.Layer = OverlayLayer;

        // A level-of-detail group 0.9 units tall under a view 6 units high (0.15 of it): its red detailed level
        // (from 0.5) gives way to the green coarse one (from 0.1), although the red quad stands in front.
        var lodRoot = new SceneObject("LodGroup");
        lodRoot.Transform.Position = new Vector3(4.3f, -0.3f, 0);
        var lod = lodRoot.Add(new LODGroup { Size = 0.9f });
        var detailed = Add("LodDetailed", Mesh.CreateQuad(0.5f, 0.5f), new Material(ShaderKind.Unlit, Color.Red), new Vector3(4.3f, -0.3f, -0.1f));
        var coarse = Add("LodCoarse", Mesh.CreateQuad(0.5f, 0.5f), new Material(ShaderKind.Unlit, Color.Green), new Vector3(4.3f, -0.3f, 0));
        lod.SetLODs([new LOD(0.5f, detailed.GetComponent<MeshRenderer>()), new LOD(0.1f, coarse.GetComponent<MeshRenderer>())]);

        Doomed = Mesh.CreateQuad(0.5f, 0.5f).Clone("Doomed");
        DoomedObject = Add("Doomed", Doomed, new Material(ShaderKind.Unlit, Color.Black), new Vector3(1.5f, -0.3f, 0));
    }

    private static SceneObject Add(string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Add(new MeshRenderer { Mesh = mesh, Material = material });
        return o;
    }

    private void RecordPoints()
    {
        void P(string name, Vector3 world) => Points[name] = Main.WorldToScreenPoint(world);
        P("RedBox", new Vector3(-3.8f, 1.8f, 0));
        P("RedUnderGlass", new Vector3(-3.2f, 1.2f, 0));
        P("GlassOverTeal", new Vector3(-2.6f, 0.6f, 0));
        P("Sphere", new Vector3(3.5f, 1.5f, 0));
        P("GlassBesideSphere", new Vector3(4.4f, 1.5f, 0));
        P("Sunny", LitFaceSunny);
        P("Shaded", LitFaceShaded);
        P("Facing", new Vector3(-3f, -1.5f, 0));
        P("Away", new Vector3(-1.5f, -1.5f, 0));
        P("Mirrored", new Vector3(0f, -1.5f, 0));
        P("TexTopLeft", new Vector3(2f - 0.3f, -1.5f + 0.3f, 0));
        P("TexTopRight", new Vector3(2f + 0.3f, -1.5f + 0.3f, 0));
        P("TexBottomLeft", new Vector3(2f - 0.3f, -1.5f - 0.3f, 0));
        P("MorphBefore", new Vector3(-2f, -0.3f, 0));
        P("MorphAfter", new Vector3(-1f, -0.3f, 0));
        P("Doomed", new Vector3(1.5f, -0.3f, 0));
        P("Lod", new Vector3(4.3f, -0.3f, 0));
        P("Badge", new Vector3(0, 1.8f, 0));
        P("NearGlassOnly", new Vector3(-4.75f, -0.2f, 0));
        P("GlassOverGlass", new Vector3(-4.45f, -0.2f, 0));
    }

    public void Dispose() => Engine?.Dispose();

    /// <summary>Counts what the 3D pass allocates once everything is uploaded (from the second frame on).</summary>
    public sealed class CountingRenderer : DesktopRenderer
    {
        private int _frame;
        public long SteadyBytes;
        public int SteadyFrames;
        public List<long> PerFrame = new();

        protected override void Draw3D(EngineRuntime engine)
        {
            _frame++;
            long before = GC.GetAllocatedBytesForCurrentThread();
            base.Draw3D(engine);
            // The first frame uploads everything; the two after the first edit run code for the first time.
            if (_frame < 2 || _frame == ChangeFrame || _frame == ChangeFrame + 1) return;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            SteadyBytes += bytes;
            SteadyFrames++;
            PerFrame.Add(bytes);
        }
    }

    private sealed class Script(SceneRenderRun run) : IFrameSystem
    {
        private int _frame;

        public void Tick(EngineRuntime engine)
        {
            _frame++;
            var r = run.Renderer!;
            if (_frame == FirstShotFrame)
            {
                run.RecordPoints();
                run.StatsAtFirstShot = (r.ResidentMeshes, r.MeshUploads);
                run.FrameAtFirstShot = r.LastFrame;
                run.BeforeShot = Screenshot.Capture(run.BeforePath);
            }
            else if (_frame == ChangeFrame)
            {
                // Move the quad's vertices one unit to the right, in place.
                var v = run.Morphing.Vertices;
                for (int i = 0; i < v.Length; i++) v[i] += new Vector3(1f, 0, 0);
                run.Morphing.MarkChanged();
                EngineObject.Destroy(run.DoomedObject);
                EngineObject.Destroy(run.Doomed);
                run.Checker.SetPixel(0, 0, Color.White);
                run.Checker.Apply();
            }
            else if (_frame == RefreshFrame)
            {
                run.Morphing.MarkChanged();
                run.Checker.Apply();
            }
            else if (_frame == Frames)
            {
                run.StatsAtEnd = (r.ResidentMeshes, r.MeshUploads);
            }
        }
    }
}

public class SceneRenderTests(SceneRenderRun run) : IClassFixture<SceneRenderRun>
{
    private static readonly (byte R, byte G, byte B) Teal = (0x1F, 0x6F, 0x78);
    private static readonly (byte R, byte G, byte B) Coral = (0xFF, 0x7A, 0x59);

    private static (byte R, byte G, byte B) At(Png png, Vector3 screen) =>
        png.At((int)screen.X, png.Height - 1 - (int)screen.Y);

    private (byte R, byte G, byte B) Before(string point) => At(Png.Load(run.BeforePath), run.Points[point]);

    private static float Luma((byte R, byte G, byte B) c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    [SkippableFact]
    public void Both_captures_are_written()
    {
        TestDisplay.Require();
        Assert.Equal(new DesktopRunResult(SceneRenderRun.Frames, true), run.Result);
        Assert.True(run.BeforeShot!.Result);
    }

    [SkippableFact]
    public void Cameras_clear_their_own_viewports_and_the_frame_takes_the_main_cameras_colour()
    {
        TestDisplay.Require();
        var png = Png.Load(run.BeforePath);
        int w = png.Width, h = png.Height;
        Assert.True(Colors.Near(Teal, png.At(2, h / 2)), $"left edge {png.At(2, h / 2)}");
        // The strip above the main viewport shows the frame clear: the main camera's teal, not cream.
        Assert.True(Colors.Near(Teal, png.At(w / 2, 3)), $"top strip {png.At(w / 2, 3)}");
        // The corner camera's viewport is the bottom-right quarter, counted from the bottom.
        Assert.True(Colors.Near(Coral, png.At(w - 4, h - 4)), $"bottom-right {png.At(w - 4, h - 4)}");
        Assert.True(Colors.Near(Coral, png.At(w * 3 / 4 + 4, h * 3 / 4 + 4)));
        Assert.True(Colors.Near(Teal, png.At(w - 4, 30)), $"top-right {png.At(w - 4, 30)}");
        Assert.True(Colors.Near(Teal, png.At(w * 3 / 4 - 4, h - 4)), "left of the corner viewport");
        Assert.Equal(3, run.FrameAtFirstShot.Cameras);
    }

    [SkippableFact]
    public void A_depth_only_camera_draws_over_the_picture_without_clearing_it()
    {
        TestDisplay.Require();
        // The badge sits behind the lit box in the world, but its camera cleared depth before drawing it.
        Assert.True(Colors.Near((255, 0, 255), Before("Badge")), $"badge {Before("Badge")}");
        Assert.True(Colors.Near((255, 0, 0), Before("RedBox")));
    }

    [SkippableFact]
    public void Unlit_primitives_show_their_colours_where_they_project()
    {
        TestDisplay.Require();
        Assert.True(Colors.Near((255, 0, 0), Before("RedBox")), $"red box {Before("RedBox")}");
        Assert.True(Colors.Near((0, 255, 0), Before("Sphere")), $"sphere {Before("Sphere")}");
    }

    [SkippableFact]
    public void The_lit_box_is_brighter_on_its_sunny_face_and_its_shaded_face_is_not_black()
    {
        TestDisplay.Require();
        var sunny = Before("Sunny");
        var shaded = Before("Shaded");
        Assert.True(Luma(sunny) > Luma(shaded) + 60, $"sunny {sunny}, shaded {shaded}");
        Assert.True(Luma(shaded) > 80, $"shaded {shaded}");
        // White under a warm light and a cool ambient: no channel is lost.
        Assert.True(shaded.R > 60 && shaded.G > 60 && shaded.B > 60);
    }

    [SkippableFact]
    public void Transparent_quads_blend_in_order_without_writing_depth_and_hide_behind_opaque_objects()
    {
        TestDisplay.Require();
        var overRed = Before("RedUnderGlass");
        Assert.True(overRed.R > 150 && overRed.G > 40 && overRed.B > 40, $"glass over red {overRed}");
        var overTeal = Before("GlassOverTeal");
        Assert.False(Colors.Near(Teal, overTeal, 10), $"glass over teal {overTeal}");
        Assert.True(overTeal.R > Teal.R + 30, $"glass over teal {overTeal}");
        // Behind the sphere the glass is hidden by depth; beside it, it shows.
        Assert.True(Colors.Near((0, 255, 0), Before("Sphere")));
        Assert.False(Colors.Near(Teal, Before("GlassBesideSphere"), 10), $"beside sphere {Before("GlassBesideSphere")}");
        // Half red over teal, then half blue over that where the far quad overlaps it.
        Assert.True(Colors.Near((143, 55, 60), Before("NearGlassOnly"), 3), $"near glass {Before("NearGlassOnly")}");
        Assert.True(Colors.Near((71, 28, 157), Before("GlassOverGlass"), 3), $"far over near {Before("GlassOverGlass")}");
    }

    [SkippableFact]
    public void Faces_turned_away_are_culled_and_mirrored_objects_still_show()
    {
        TestDisplay.Require();
        Assert.True(Colors.Near((255, 235, 4), Before("Facing"), 3), $"facing {Before("Facing")}");
        Assert.True(Colors.Near(Teal, Before("Away")), $"turned away {Before("Away")}");
        Assert.True(Colors.Near((0, 0, 255), Before("Mirrored")), $"mirrored {Before("Mirrored")}");
    }

    [SkippableFact]
    public void Textures_keep_their_top_row_at_the_top()
    {
        TestDisplay.Require();
        Assert.True(Colors.Near((255, 0, 0), Before("TexTopLeft")), $"top left {Before("TexTopLeft")}");
        Assert.True(Colors.Near((0, 255, 0), Before("TexTopRight")), $"top right {Before("TexTopRight")}");
        Assert.True(Colors.Near((0, 0, 255), Before("TexBottomLeft")), $"bottom left {Before("TexBottomLeft")}");
    }

    [SkippableFact]
    public void A_changed_mesh_redraws_in_its_new_shape_and_a_destroyed_one_is_freed()
    {
        TestDisplay.Require();
        var orange = (SceneRenderRun.Orange.R8, SceneRenderRun.Orange.G8, SceneRenderRun.Orange.B8);
        var before = Png.Load(run.BeforePath);
        var after = Png.Load(run.AfterPath);
        Assert.True(Colors.Near(orange, At(before, run.Points["MorphBefore"])));
        Assert.True(Colors.Near(Teal, At(before, run.Points["MorphAfter"])));
        Assert.True(Colors.Near(Teal, At(after, run.Points["MorphBefore"])), $"old place {At(after, run.Points["MorphBefore"])}");
        Assert.True(Colors.Near(orange, At(after, run.Points["MorphAfter"])), $"new place {At(after, run.Points["MorphAfter"])}");

        Assert.True(Colors.Near((255, 255, 255), At(after, run.Points["TexTopLeft"])), "the texture's new pixel");
        Assert.True(Colors.Near((0, 255, 0), At(after, run.Points["TexTopRight"])));

        Assert.True(Colors.Near((0, 0, 0), At(before, run.Points["Doomed"])));
        Assert.True(Colors.Near(Teal, At(after, run.Points["Doomed"])));
        // An upload per change of the edited mesh; one mesh fewer on the GPU once the destroyed one is swept.
        Assert.Equal(run.StatsAtFirstShot.Uploads + 2, run.StatsAtEnd.Uploads);
        Assert.Equal(run.StatsAtFirstShot.Resident - 1, run.StatsAtEnd.Resident);
        Assert.Null(run.Doomed.NativeHandle);
    }

    [SkippableFact]
    public void A_level_of_detail_group_shows_only_the_level_its_screen_height_chooses()
    {
        TestDisplay.Require();
        Assert.True(Colors.Near((0, 255, 0), At(Png.Load(run.AfterPath), run.Points["Lod"])), $"coarse level {At(Png.Load(run.AfterPath), run.Points["Lod"])}");
    }

    [SkippableFact]
    public void The_pass_allocates_nothing_once_the_scene_is_uploaded()
    {
        TestDisplay.Require();
        // Counted frames include a mesh edited in place and a texture refreshed, for the second time.
        Assert.Equal(SceneRenderRun.Frames - 3, run.Counting!.SteadyFrames);
        Assert.True(run.Counting.SteadyBytes == 0, string.Join(", ", run.Counting.PerFrame));
    }

    [SkippableFact]
    public void Closing_the_window_frees_every_upload()
    {
        TestDisplay.Require();
        Assert.Equal(0, run.Renderer!.ResidentMeshes);
        Assert.Equal(0, run.Renderer.ResidentTextures);
        Assert.Null(run.Morphing.NativeHandle);
    }
}
