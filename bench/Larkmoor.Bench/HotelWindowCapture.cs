/*
 * Copies what the engine draws in a run of frames into a SceneCapture, which can be saved to a
 * file and loaded again. While CapturingRenderer has a Capture, Draw3D opens a CapturedFrame and
 * fills it from the cameras, outline marks and particles; DrawCanvas then adds the canvas draw
 * list and lets go of the frame. Frames refer to meshes, materials, textures and fonts by index
 * into the capture's lists, and the renderer's dictionaries keep each resource from being stored
 * again while it is unchanged. Save and Load must agree step by step, because the file holds
 * nothing but counts and raw values in a fixed order.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.UI;
using Font = Engine.UI.Font;
using Mesh = Engine.Rendering.Mesh;
using Material = Engine.Rendering.Material;

namespace Larkmoor.Bench;

/// <summary>One camera's pass of a captured frame: its viewport, clear, matrices and its run of items.</summary>
internal struct CapturedView
{
    /// <summary>
    /// The captured structs are saved as raw memory, so the order, types and padding of their
    /// fields are part of the file format. They must also stay free of references, or Put and Get
    /// will not accept them.
    /// </summary>
    public int X, Y, Width, Height;
    public CameraClearFlags Clear;
    public Color ClearColor;
    public Matrix4x4 ViewProjection;
    public Vector3 CameraPosition;
    /// <summary>The view's items: opaque ones first, then transparent ones, in the frame's item array.</summary>
    public int ItemStart, OpaqueCount, TransparentCount;
}

/// <summary>One mesh drawn: indices into the capture's meshes and materials, the final colour and the world matrix.</summary>
internal struct CapturedItem
{
    /// <summary>
    /// Material is -1 for particles, which are captured without one, so a reader must test it
    /// before indexing.
    /// </summary>
    public int Mesh, Material;
    /// <summary>
    /// The material's colour times the item's tint, multiplied at capture. CapturedMaterial has no
    /// colour for that reason, and a colour that changes from frame to frame is still recorded
    /// although the material is stored once.
    /// </summary>
    public Vector4 Color;
    public Matrix4x4 Model;
}

/// <summary>A canvas batch: a run of indices (geometry) or glyphs (text) with its texture or font and clip.</summary>
internal struct CapturedBatch
{
    public UIBatchKind Kind;
    /// <summary>The texture (geometry) or font (text) index; -1 for untextured geometry.</summary>
    public int Source;
    public int Start, Count;
    /// <summary>
    /// When false the batch is unclipped and Clip holds just the default value, so test this before
    /// using Clip.
    /// </summary>
    public bool HasClip;
    public Rect Clip;
}

/// <summary>An outline mark: its colour and width in pixels, and its run of renderers in the frame's outline items.</summary>
internal struct CapturedOutline
{
    public Vector4 Color;
    public float Width;
    public int Start, Count;
}

/// <summary>
/// Arrays start empty, and an empty one is saved as a zero count. With no enabled camera the views,
/// items, outlines and particles stay empty, while the canvas arrays can still be filled.
/// </summary>
internal sealed class CapturedFrame
{
    public CapturedView[] Views = [];
    public CapturedItem[] Items = [];
    public UIVertex[] Vertices = [];
    public int[] Indices = [];
    public UIGlyph[] Glyphs = [];
    public CapturedBatch[] Batches = [];
    /// <summary>The first view's outline marks, drawn after its opaque items.</summary>
    public CapturedOutline[] Outlines = [];
    /// <summary>
    /// The runs in Outlines index this array, not Items.
    /// </summary>
    public CapturedItem[] OutlineItems = [];
    /// <summary>The first view's particles: the unit quad turned to the camera, scaled and placed, with its colour.</summary>
    public CapturedItem[] Particles = [];
}

/// <summary>A mesh as the GPU takes it: 36-byte vertices (position, normal, UV, RGBA8) in parts of 16-bit indices.</summary>
internal sealed class CapturedMesh
{
    /// <summary>
    /// Eight floats of 4 bytes make 32, and four colour bytes make 36. AppendVertex writes exactly
    /// this layout, so the two must change together.
    /// </summary>
    public const int VertexSize = 36;
    /// <summary>
    /// Each part stands alone: its indices count from 0 within its own vertices.
    /// </summary>
    public List<(byte[] Vertices, ushort[] Indices)> Parts { get; } = new();
}

/// <summary>
/// Holds the material as it was when first drawn; MaterialIndex does not read it again for later
/// frames.
/// </summary>
internal struct CapturedMaterial
{
    public bool Lit, Transparent;
    /// <summary>
    /// Index into the capture's textures, or -1 when the material has none.
    /// </summary>
    public int Texture;
    /// <summary>
    /// Scale in X and Y, offset in Z and W.
    /// </summary>
    public Vector4 TextureST;
}

/// <summary>RGBA8 pixels, rows from the bottom as GL takes them.</summary>
internal sealed record CapturedTexture(int Width, int Height, FilterMode Filter, byte[] Rows);

/// <summary>
/// What the engine drew over a run of frames: every mesh, material, texture and font once, the lighting, and per
/// frame each camera's items (mesh, material, colour, world matrix: the figures' poses) and the canvas draw list.
/// The bare loop loads it and draws the same thing. Stored as a flat binary file.
/// </summary>
internal sealed class SceneCapture
{
    /// <summary>
    /// Load refuses a file that does not begin with this value. It is the sole check on the format,
    /// so a changed struct or write order needs a new value, or files saved before the change would
    /// be misread.
    /// </summary>
    private const int Magic = 0x4857_4331;

    /// <summary>
    /// Frames and materials hold positions in these lists, so entries may be appended but not
    /// removed or reordered.
    /// </summary>
    public List<CapturedTexture> Textures { get; } = new();
    public List<CapturedMesh> Meshes { get; } = new();
    public List<CapturedMaterial> Materials { get; } = new();
    public List<byte[]> Fonts { get; } = new();
    public List<CapturedFrame> Frames { get; } = new();
    /// <summary>
    /// One set of lighting serves the whole capture: each captured frame overwrites it, so the
    /// values of the last one remain.
    /// </summary>
    public Vector3 SunDirection, SunColor, Ambient;
    /// <summary>Fog colour and density per unit (0 when off).</summary>
    public Vector4 Fog;
    /// <summary>Meshes whose contents changed during the capture (each change is stored as another mesh).</summary>
    public int MeshChanges;

    /// <summary>
    /// Replaces any file already at the path. Each run of variable length is preceded by its count,
    /// and Load must read everything in the order written here.
    /// </summary>
    public void Save(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Magic);
        // The three vectors go out as one array, so the file has a count of 3 before them; Load
        // takes them back by position.
        Put(w, [SunDirection, SunColor, Ambient]);
        Put(w, [Fog]);
        w.Write(MeshChanges);
        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            // Textures hold a managed array and so cannot be written as one raw block like the
            // structs; their fields go out one by one.
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write((int)t.Filter);
            Put<byte>(w, t.Rows);
        }
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.Parts.Count);
            foreach (var (vertices, indices) in m.Parts)
            {
                Put<byte>(w, vertices);
                Put<ushort>(w, indices);
            }
        }
        // The span looks straight into the list's storage, so the materials are written as one
        // block without a copy. The list must not grow while the span is in use.
        Put<CapturedMaterial>(w, CollectionsMarshal.AsSpan(Materials));
        w.Write(Fonts.Count);
        foreach (var f in Fonts) Put<byte>(w, f);
        w.Write(Frames.Count);
        foreach (var f in Frames)
        {
            Put<CapturedView>(w, f.Views);
            Put<CapturedItem>(w, f.Items);
            Put<UIVertex>(w, f.Vertices);
            Put<int>(w, f.Indices);
            Put<UIGlyph>(w, f.Glyphs);
            Put<CapturedBatch>(w, f.Batches);
            Put<CapturedOutline>(w, f.Outlines);
            Put<CapturedItem>(w, f.OutlineItems);
            Put<CapturedItem>(w, f.Particles);
        }
    }

    /// <summary>
    /// Reads in exactly the order of Save. A wrong first value throws InvalidDataException, and a
    /// block cut short throws from Get.
    /// </summary>
    public static SceneCapture Load(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.ReadInt32() != Magic) throw new InvalidDataException($"'{path}' is not a scene capture.");
        var c = new SceneCapture();
        var light = Get<Vector3>(r);
        (c.SunDirection, c.SunColor, c.Ambient) = (light[0], light[1], light[2]);
        c.Fog = Get<Vector4>(r)[0];
        c.MeshChanges = r.ReadInt32();
        // The count is read once, when the loop starts. The constructor's arguments are evaluated
        // from left to right, which is what matches the reads to width, height, filter and rows.
        for (int i = r.ReadInt32(); i > 0; i--)
            c.Textures.Add(new CapturedTexture(r.ReadInt32(), r.ReadInt32(), (FilterMode)r.ReadInt32(), Get<byte>(r)));
        for (int i = r.ReadInt32(); i > 0; i--)
        {
            var m = new CapturedMesh();
            for (int p = r.ReadInt32(); p > 0; p--) m.Parts.Add((Get<byte>(r), Get<ushort>(r)));
            c.Meshes.Add(m);
        }
        c.Materials.AddRange(Get<CapturedMaterial>(r));
        for (int i = r.ReadInt32(); i > 0; i--) c.Fonts.Add(Get<byte>(r));
        for (int i = r.ReadInt32(); i > 0; i--)
        {
            // Initializers run in the order they are written, so these lines must keep the order
            // of the Put calls in Save; reordering them would load one array's bytes as another's.
            c.Frames.Add(new CapturedFrame
            {
                Views = Get<CapturedView>(r),
                Items = Get<CapturedItem>(r),
                Vertices = Get<UIVertex>(r),
                Indices = Get<int>(r),
                Glyphs = Get<UIGlyph>(r),
                Batches = Get<CapturedBatch>(r),
                Outlines = Get<CapturedOutline>(r),
                OutlineItems = Get<CapturedItem>(r),
                Particles = Get<CapturedItem>(r),
            });
        }
        return c;
    }

    /// <summary>
    /// Writes the number of elements, not bytes, then their memory as it stands: three Vector3
    /// values give the count 3 followed by 36 bytes.
    /// </summary>
    private static void Put<T>(BinaryWriter w, ReadOnlySpan<T> values) where T : unmanaged
    {
        w.Write(values.Length);
        w.Write(MemoryMarshal.AsBytes(values));
    }

    /// <summary>
    /// The counterpart of Put: T must be the type that was written, since the file does not record
    /// it.
    /// </summary>
    private static T[] Get<T>(BinaryReader r) where T : unmanaged
    {
        int n = r.ReadInt32();
        var values = new T[n];
        var bytes = MemoryMarshal.AsBytes(values.AsSpan());
        // The array is filled in place through its byte view. A short read throws, so a truncated
        // file cannot pass as trailing zeros; a count of 0 reads nothing and passes.
        if (r.Read(bytes) != bytes.Length) throw new EndOfStreamException("The scene capture ends early.");
        return values;
    }
}

/// <summary>
/// A desktop renderer that, while <see cref="Capture"/> is set, copies what each frame draws into it before drawing
/// as usual: each camera's render list and the canvases' draw list. While <see cref="Timing"/> is set it adds up
/// the main thread's CPU time in each pass.
/// </summary>
internal sealed class CapturingRenderer : DesktopRenderer
{
    /// <summary>
    /// These four maps give positions in the lists of the current capture and are never cleared, so
    /// a renderer must stay with one SceneCapture. Meshes also keep the version that was stored, so
    /// that a change can be noticed.
    /// </summary>
    private readonly Dictionary<Mesh, (int Index, int Version)> _meshes = new();
    private readonly Dictionary<Material, int> _materials = new();
    private readonly Dictionary<Texture2D, int> _textures = new();
    private readonly Dictionary<Font, int> _fonts = new();
    /// <summary>
    /// Set by Draw3D and cleared by DrawCanvas, so it is non-null just between the two passes of a
    /// captured frame. A Capture assigned between them takes effect from the next Draw3D.
    /// </summary>
    private CapturedFrame? _frame;

    public SceneCapture? Capture { get; set; }

    /// <summary>
    /// The two sums below only grow, so a caller measuring a run should take the difference or use
    /// a fresh renderer.
    /// </summary>
    public bool Timing { get; set; }
    /// <summary>Main-thread CPU spent in the 3D and the canvas pass while timing.</summary>
    public TimeSpan SceneCpu { get; private set; }
    public TimeSpan CanvasCpu { get; private set; }

    /// <summary>Where to write a screenshot of the next frame drawn while capturing; cleared once written.</summary>
    public string? ShotPath { get; set; }

    protected override void Draw3D(EngineRuntime engine)
    {
        if (Capture is { } capture)
        {
            _frame = new CapturedFrame();
            capture.Frames.Add(_frame);
            CaptureScene(engine, capture, _frame);
        }
        // The clock starts after the capture work, so copying the scene does not count as the
        // engine's drawing time.
        var start = Timing ? ThreadCpu.Now() : default;
        base.Draw3D(engine);
        if (Timing) SceneCpu += ThreadCpu.Now() - start;
    }

    protected override void DrawCanvas(EngineRuntime engine)
    {
        if (Capture is { } capture && _frame != null) CaptureCanvas(engine, capture, _frame);
        // Decided before the frame is let go below, because afterwards nothing tells that this
        // frame was captured.
        bool shoot = _frame != null && ShotPath != null;
        _frame = null;
        var start = Timing ? ThreadCpu.Now() : default;
        base.DrawCanvas(engine);
        if (Timing) CanvasCpu += ThreadCpu.Now() - start;
        if (!shoot) return;
        // Raylib gathers draw calls into a batch; this sends what is pending, so that the
        // screenshot includes the last of the canvas. It comes after the timing, so neither the
        // flush nor the shot is counted.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        HotelWindowBareBench.Shoot(ShotPath!);
        ShotPath = null;
    }

    private void CaptureScene(EngineRuntime engine, SceneCapture capture, CapturedFrame frame)
    {
        var registry = RenderRegistry.Of(engine);
        var settings = RenderSettings.Of(engine);
        var sun = registry.FindSun(settings);
        // A squared length of 1e-12 is a length of one millionth; normalizing a zero direction
        // would give NaN, so the default is used instead.
        capture.SunDirection = sun != null && sun.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(sun.Direction) : SceneRenderer.DefaultSunDirection;
        capture.SunColor = Rgb(sun != null ? sun.Color * sun.Intensity : SceneRenderer.DefaultSunColor * SceneRenderer.DefaultSunIntensity);
        capture.Ambient = Rgb(settings.AmbientColor);
        // Density goes in W. A negative one is raised to 0, which reads as fog off.
        capture.Fog = settings.FogEnabled ? new Vector4(Rgb(settings.FogColor), MathF.Max(0f, settings.FogDensity)) : Vector4.Zero;

        var views = new List<CapturedView>();
        var items = new List<CapturedItem>();
        foreach (var camera in registry.Cameras)
        {
            if (!camera.IsActiveAndEnabled) continue;
            // Still zero until the first enabled camera is added, so outlines and particles are
            // taken for that camera alone.
            if (views.Count == 0)
            {
                CaptureOutlines(registry, camera, capture, frame);
                CaptureParticles(registry, camera, capture, frame);
            }
            var rect = camera.PixelRect;
            var list = RenderList.Build(camera);
            // Edges are rounded, and the size is the difference of the rounded edges. From 100.4
            // to 200.6 gives 100 to 201, a width of 101, where rounding the width itself would
            // give 100. Neighbouring viewports that share an edge therefore meet without a gap or
            // overlap.
            int x0 = (int)MathF.Round(rect.X), y0 = (int)MathF.Round(rect.Y);
            // ItemStart is the count before this view's items are appended below, so the view must
            // be added first.
            views.Add(new CapturedView
            {
                X = x0, Y = y0,
                Width = (int)MathF.Round(rect.XMax) - x0, Height = (int)MathF.Round(rect.YMax) - y0,
                Clear = camera.ClearFlags, ClearColor = camera.ClearColor,
                ViewProjection = camera.ViewProjection, CameraPosition = camera.Transform.Position,
                ItemStart = items.Count, OpaqueCount = list.OpaqueCount, TransparentCount = list.TransparentCount,
            });
            foreach (ref readonly var item in list.Items)
                items.Add(Item(capture, item.Mesh, item.Material, item.Tint, item.LocalToWorld));
        }
        frame.Views = views.ToArray();
        frame.Items = items.ToArray();
    }

    private void CaptureParticles(RenderRegistry registry, Camera camera, SceneCapture capture, CapturedFrame frame)
    {
        var quad = Mesh.CreateQuad(1f, 1f);
        var facing = Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation);
        var particles = new List<CapturedItem>();
        foreach (var system in registry.ParticleSystems)
        {
            // The mask has one bit per layer: layer 5 tests bit value 32. The & 31 keeps the shift
            // within the mask's 32 bits.
            if (!system.IsActiveAndEnabled || (camera.CullingMask & (1 << (system.SceneObject.Layer & 31))) == 0) continue;
            foreach (ref readonly var p in system.Particles)
            {
                // Written as a negated comparison so that NaN is skipped along with zero and
                // negative values.
                if (!(p.Size > 0f) || !(p.Color.A > 0f)) continue;
                // System.Numerics transforms row vectors, so the product applies from left to
                // right: scale, turn, then move. With the translation earlier, the particle's
                // position would be scaled and turned too.
                particles.Add(new CapturedItem
                {
                    Mesh = MeshIndex(capture, quad),
                    Material = -1,
                    Color = p.Color.ToVector4(),
                    Model = Matrix4x4.CreateScale(p.Size) * facing * Matrix4x4.CreateTranslation(p.Position),
                });
            }
        }
        frame.Particles = particles.ToArray();
    }

    private CapturedItem Item(SceneCapture capture, Mesh mesh, Material material, Color tint, in Matrix4x4 model) => new()
    {
        Mesh = MeshIndex(capture, mesh),
        Material = MaterialIndex(capture, material),
        Color = (material.Color * tint).ToVector4(),
        Model = model,
    };

    /// <summary>Each outline mark seen by the camera, with the renderers it draws (its own and its children's).</summary>
    private void CaptureOutlines(RenderRegistry registry, Camera camera, SceneCapture capture, CapturedFrame frame)
    {
        var outlines = new List<CapturedOutline>();
        var items = new List<CapturedItem>();
        var renderers = new List<MeshRenderer>();
        foreach (var o in registry.Outlines)
        {
            if (!o.IsActiveAndEnabled || !(o.Width > 0f)) continue;
            if ((camera.CullingMask & (1 << (o.SceneObject.Layer & 31))) == 0) continue;
            o.SceneObject.GetComponentsInChildren(false, renderers);
            // Marks the start of this outline's run; whatever the loop below appends belongs to
            // it.
            int start = items.Count;
            foreach (var r in renderers)
            {
                if (!r.IsActiveAndEnabled || r.Mesh is not { IsAlive: true } mesh || mesh.TriangleCount == 0) continue;
                // A missing or destroyed material falls back to the default one, so outline items
                // have a valid material index.
                var material = r.Material is { IsAlive: true } m ? m : registry.DefaultMaterial;
                items.Add(Item(capture, mesh, material, r.EffectiveTint, r.Transform.LocalToWorldMatrix));
            }
            // A mark that yielded no items is dropped. With 4 items before it and 7 after, Start
            // is 4 and Count is 3.
            if (items.Count > start) outlines.Add(new CapturedOutline { Color = o.Color.ToVector4(), Width = o.Width, Start = start, Count = items.Count - start });
        }
        frame.Outlines = outlines.ToArray();
        frame.OutlineItems = items.ToArray();
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private void CaptureCanvas(EngineRuntime engine, SceneCapture capture, CapturedFrame frame)
    {
        // The spans are copied into arrays, so the frame keeps its own data whatever the draw list
        // holds next frame.
        var list = UIDrawList.Of(engine);
        frame.Vertices = list.Vertices.ToArray();
        frame.Indices = list.Indices.ToArray();
        frame.Glyphs = list.Glyphs.ToArray();
        var batches = new CapturedBatch[list.Batches.Length];
        for (int i = 0; i < batches.Length; i++)
        {
            ref readonly var b = ref list.Batches[i];
            bool text = b.Kind == UIBatchKind.Text;
            // Start and Count come from the glyph or the index run according to the kind. Source
            // is also -1 for a text batch without a font, as FontIndex returns that for null.
            batches[i] = new CapturedBatch
            {
                Kind = b.Kind,
                Source = text ? FontIndex(capture, b.Font) : b.Texture == null ? -1 : TextureIndex(capture, b.Texture),
                Start = text ? b.GlyphStart : b.IndexStart,
                Count = text ? b.GlyphCount : b.IndexCount,
                HasClip = b.Clip.HasValue,
                Clip = b.Clip ?? default,
            };
        }
        frame.Batches = batches;
    }

    /// <summary>
    /// Returns the stored index while the version is unchanged. Otherwise the mesh is packed again
    /// under a new index: one stored at 3 that changes when the list holds 10 gets 10, while
    /// earlier frames still point to 3 and its old contents.
    /// </summary>
    private int MeshIndex(SceneCapture capture, Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var known))
        {
            if (known.Version == mesh.Version) return known.Index;
            capture.MeshChanges++;
        }
        int index = capture.Meshes.Count;
        capture.Meshes.Add(Pack(mesh));
        _meshes[mesh] = (index, mesh.Version);
        return index;
    }

    private int MaterialIndex(SceneCapture capture, Material material)
    {
        if (_materials.TryGetValue(material, out int index)) return index;
        // Taken before the texture is looked up, which is fine because TextureIndex appends to the
        // texture list, not to this one.
        index = capture.Materials.Count;
        var texture = material.MainTexture;
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        capture.Materials.Add(new CapturedMaterial
        {
            Lit = material.Shader != ShaderKind.Unlit,
            Transparent = material.IsTransparent,
            Texture = texture == null ? -1 : TextureIndex(capture, texture),
            TextureST = new Vector4(scale.X, scale.Y, offset.X, offset.Y),
        });
        _materials[material] = index;
        return index;
    }

    private int TextureIndex(SceneCapture capture, Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out int index)) return index;
        index = capture.Textures.Count;
        int stride = texture.Width * 4;
        // With a height of 4, source row 0 lands in row 3 and row 3 in row 0. Offsets and lengths
        // are in bytes, four to a pixel.
        var rows = new byte[stride * texture.Height];
        // Engine rows start at the top; GL's first row is the bottom.
        for (int y = 0; y < texture.Height; y++)
            Buffer.BlockCopy(texture.Pixels, y * stride, rows, (texture.Height - 1 - y) * stride, stride);
        capture.Textures.Add(new CapturedTexture(texture.Width, texture.Height, texture.FilterMode, rows));
        _textures[texture] = index;
        return index;
    }

    private int FontIndex(SceneCapture capture, Font? font)
    {
        if (font == null) return -1;
        if (_fonts.TryGetValue(font, out int index)) return index;
        index = capture.Fonts.Count;
        capture.Fonts.Add(font.Bytes);
        _fonts[font] = index;
        return index;
    }

    /// <summary>Interleaves a mesh's vertices; more than 65535 vertices are split into parts by triangles.</summary>
    private static CapturedMesh Pack(Mesh mesh)
    {
        if (mesh.Normals.Length != mesh.VertexCount)
        {
            // Works on a clone, so that computing the missing normals does not alter the mesh the
            // engine is drawing.
            mesh = mesh.Clone();
            mesh.RecalculateNormals();
        }
        var result = new CapturedMesh();
        var triangles = mesh.Triangles;
        // Maps a vertex number of the mesh to its place in the current part. Vertices that no
        // triangle uses are never added.
        var remap = new Dictionary<int, ushort>();
        var vertices = new List<byte>();
        var indices = new List<ushort>();
        // The bound ignores an incomplete last triangle: seven indices give two triangles.
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            // A triangle can add three vertices, so a part is closed once it holds more than
            // 65532. At 65532 one more triangle still fits, giving 65535 vertices with indices 0
            // to 65534.
            if (remap.Count > ushort.MaxValue - 3)
            {
                result.Parts.Add((vertices.ToArray(), indices.ToArray()));
                // Numbering restarts for the next part, so a vertex used on both sides of the
                // split is stored in each.
                remap.Clear();
                vertices.Clear();
                indices.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int source = triangles[t + k];
                if (!remap.TryGetValue(source, out ushort local))
                {
                    // The map grows by one for each vertex appended, so its count is the next free
                    // position.
                    local = (ushort)remap.Count;
                    remap[source] = local;
                    AppendVertex(vertices, mesh, source);
                }
                indices.Add(local);
            }
        }
        // Stores the last, partly filled part. A mesh without triangles ends up with no parts but
        // still takes an index.
        if (indices.Count > 0) result.Parts.Add((vertices.ToArray(), indices.ToArray()));
        return result;
    }

    private static void AppendVertex(List<byte> into, Mesh mesh, int i)
    {
        Span<float> f = stackalloc float[8];
        var p = mesh.Vertices[i];
        var n = mesh.Normals[i];
        // UVs and colours count only if there is one per vertex; otherwise zero and white stand
        // in, keeping the vertex at its full size.
        var uv = mesh.UV.Length == mesh.VertexCount ? mesh.UV[i] : Vector2.Zero;
        (f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7]) = (p.X, p.Y, p.Z, n.X, n.Y, n.Z, uv.X, uv.Y);
        into.AddRange(MemoryMarshal.AsBytes(f));
        var c = mesh.Colors is { } colors && colors.Length == mesh.VertexCount ? colors[i] : Color.White;
        into.Add(c.R8);
        into.Add(c.G8);
        into.Add(c.B8);
        into.Add(c.A8);
    }
}
