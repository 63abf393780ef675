using System.Numerics;
using Engine.Rendering;
using BlendMode = Raylib_cs.BlendMode;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Engine.Desktop;

/// <summary>What the scene pass did in its last frame.</summary>
public readonly record struct SceneFrameStats(int Cameras, int DrawCalls, int Triangles);

/// <summary>
/// The 3D pass of <see cref="DesktopRenderer"/>: every enabled camera in depth order draws into its viewport
/// (cleared as its flags say) its render list, opaque items first, then transparent ones blended without depth
/// writes. One shader source serves every material, as a program per need (see <see cref="SceneShader"/>); each
/// program keeps the uniforms it was given, so only values that change are sent. Meshes are uploaded on first use
/// and when their version changes, and freed when destroyed or when the window closes; textures go through the
/// texture cache the renderer shares with the canvas pass, repeating past their edges.
/// </summary>
/// <remarks>
/// Engine front faces are clockwise on screen, the opposite of GL's default, so the pass culls GL's "front"
/// (counter-clockwise) faces; a mirrored object (negative determinant) swaps that for its draw. Matrices go to
/// the shader as uniforms; the drawing library's own matrix stack is left alone, so the canvas pass after this
/// one sees it unchanged. Steady-state frames allocate nothing.
/// </remarks>
public sealed class SceneRenderer
{
    private const int CullFront = RlglState.CullFront, CullBack = RlglState.CullBack;

    /// <summary>The light used when the scene has no sun: soft and warm, from the upper front-left.</summary>
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.5f));
    public static readonly Color DefaultSunColor = new(1f, 0.96f, 0.9f);
    public const float DefaultSunIntensity = 0.8f;

    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures;
    private SceneShader? _shader;
    private bool _failed;
    private int _cullFace;
    private RenderRegistry? _registry;
    // The program in use, and the stamp of the camera being drawn (programs carry the stamp of their values).
    private ShaderProgram? _program;
    private int _cameraStamp;
    // The pass's and camera's values, sent to each program as it is first used for the camera.
    private Vector3 _sunDir, _sunColor, _ambient, _cameraPos;
    private Vector4 _fog;
    private Matrix4x4 _viewProjection;
    // The last model's rotation and scale part with its normal matrix and face culling, reused while it repeats.
    private Matrix4x4 _lastLinear, _lastNormal;
    private bool _lastLinearKnown;
    private int _lastCull;
    private readonly List<MeshRenderer> _outlined = new();

    /// <summary>Screen directions of the shifted copies that make an outline.</summary>
    private static readonly Vector2[] OutlineDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    /// <summary>How far an outlined object's redraw is pulled forward in clip depth, to win over its own first draw.</summary>
    private const float RedrawDepthPull = -2e-5f;

    // Per-frame counters, copied to LastFrame at the end.
    private int _cameras, _drawCalls, _triangles;

    internal SceneRenderer(GpuTextureCache textures) => _textures = textures;

    /// <summary>What the last frame drew.</summary>
    public SceneFrameStats LastFrame { get; private set; }

    /// <summary>Meshes currently on the GPU.</summary>
    public int ResidentMeshes => _meshes.ResidentCount;
    /// <summary>Textures this pass holds on the GPU (some may be shared with the canvas pass).</summary>
    public int ResidentTextures => _textures.CountFor(TexturePass.Scene);
    /// <summary>Mesh uploads so far (first uploads and refreshes after a version change).</summary>
    public int MeshUploads => _meshes.Uploads;
    /// <summary>Texture uploads so far by the shared cache, for both passes.</summary>
    public int TextureUploads => _textures.Uploads;

    /// <summary>Draws every enabled camera of the engine. With no camera nothing is drawn.</summary>
    public void Draw(EngineRuntime engine)
    {
        _cameras = _drawCalls = _triangles = 0;
        try
        {
            if (!EnsureReady()) return;
            _meshes.Sweep();
            var registry = RenderRegistry.Of(engine);
            _registry = registry;
            var cameras = registry.Cameras;
            if (cameras.Count == 0) return;

            // Anything the drawing library batched so far goes first.
            Rlgl.DrawRenderBatchActive();
            try
            {
                BeginPass(engine, registry);
                for (int i = 0; i < cameras.Count; i++)
                {
                    var camera = cameras[i];
                    if (camera.IsActiveAndEnabled) DrawCamera(camera);
                }
            }
            finally
            {
                EndPass();
                _outlined.Clear();
            }
        }
        finally
        {
            LastFrame = new SceneFrameStats(_cameras, _drawCalls, _triangles);
        }
    }

    /// <summary>
    /// Frees this pass's GPU objects (textures the canvas pass still uses stay) and forgets the shader; the next draw
    /// starts afresh (in a new window, say).
    /// </summary>
    public void Release() => Release(gpu: Raylib.IsWindowReady());

    /// <summary>As <see cref="Release()"/>; without <paramref name="gpu"/> the objects are only forgotten (their window is gone).</summary>
    internal void Release(bool gpu)
    {
        _meshes.ReleaseAll(gpu);
        _textures.Release(TexturePass.Scene, gpu);
        if (gpu) _shader?.Unload();
        _shader = null;
        _failed = false;
    }

    private bool EnsureReady()
    {
        if (_shader != null) return true;
        if (_failed) return false;
        _shader = SceneShader.Load();
        if (_shader == null)
        {
            _failed = true;
            return false;
        }
        _meshes.AttribPosition = _shader.AttribPosition;
        _meshes.AttribNormal = _shader.AttribNormal;
        _meshes.AttribUV = _shader.AttribUV;
        _meshes.AttribColor = _shader.AttribColor;
        return true;
    }

    private void BeginPass(EngineRuntime engine, RenderRegistry registry)
    {
        // Blend mode changes flush the library's batch, which unbinds shaders: set it before ours is bound.
        // Transparent draws keep the back buffer's alpha opaque, so captures are never see-through.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA,
            Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);

        var settings = RenderSettings.Of(engine);
        var sun = registry.FindSun(settings);
        Vector3 sunDir = DefaultSunDirection;
        Color sunColor = DefaultSunColor * DefaultSunIntensity;
        if (sun != null)
        {
            var d = sun.Direction;
            if (d.LengthSquared() > 1e-12f) sunDir = Vector3.Normalize(d);
            sunColor = sun.Color * sun.Intensity;
        }
        _sunDir = sunDir;
        _sunColor = sunColor.ToVector3();
        _ambient = settings.AmbientColor.ToVector3();
        _fog = settings.FogEnabled
            ? new Vector4(settings.FogColor.ToVector3(), MathF.Max(0f, settings.FogDensity))
            : Vector4.Zero;
        _program = null;
        _lastLinearKnown = false;
        Rlgl.ActiveTextureSlot(0);

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _cullFace = CullFront;
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>Whether the pass's fog shows at all (a zero density leaves every colour as it is).</summary>
    private bool FogOn => _fog.W > 0f;

    /// <summary>
    /// Makes the program current, giving it the pass's and camera's values first if it lacks them; false when it
    /// could not be compiled.
    /// </summary>
    private unsafe bool Use(ShaderProgram? program)
    {
        if (program == null) return false;
        if (!ReferenceEquals(program, _program))
        {
            Rlgl.EnableShader(program.Id);
            _program = program;
        }
        if (program.CameraStamp == _cameraStamp) return true;
        program.CameraStamp = _cameraStamp;
        SetVec3(program.CameraPos, _cameraPos);
        SetVec3(program.SunDir, _sunDir);
        SetVec3(program.SunColor, _sunColor);
        SetVec3(program.Ambient, _ambient);
        SetFloat(program.Wrap, SceneShader.WrapShare);
        SetVec4(program.Fog, _fog);
        int slot = 0;
        Rlgl.SetUniform(program.Texture, &slot, (int)UniformType.Sampler2D, 1);
        return true;
    }

    private static void EndPass() => RlglState.RestoreDefaults();

    private unsafe void DrawCamera(Camera camera)
    {
        var rect = camera.PixelRect;
        int x0 = (int)MathF.Round(rect.X), y0 = (int)MathF.Round(rect.Y);
        int w = (int)MathF.Round(rect.XMax) - x0, h = (int)MathF.Round(rect.YMax) - y0;
        if (w <= 0 || h <= 0) return;
        _cameras++;
        // GL and the engine both count pixels from the bottom-left.
        Rlgl.Viewport(x0, y0, w, h);
        Clear(camera, x0, y0, w, h);

        // Programs take this camera's values as they are next used.
        _viewProjection = camera.ViewProjection;
        _cameraPos = camera.Transform.Position;
        _cameraStamp++;

        var list = RenderList.Build(camera);
        var opaque = list.Opaque;
        if (opaque.Length > 0)
        {
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
            DrawItems(opaque, useAlpha: 0f);
        }
        DrawOutlines(camera, w, h);
        var transparent = list.Transparent;
        if (transparent.Length > 0)
        {
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            DrawItems(transparent, useAlpha: 1f);
            Rlgl.EnableDepthMask();
        }
        DrawParticles(camera);
    }

    /// <summary>
    /// Outlines after the opaque pass: each marked object's renderers (its own and its children's) are drawn in
    /// the outline colour shifted a few pixels each way, tested against the depth so nearer objects still cover
    /// them, without writing depth; then the object is drawn again a hair nearer, so only the rim stays.
    /// </summary>
    private void DrawOutlines(Camera camera, int width, int height)
    {
        var outlines = _registry!.Outlines;
        if (outlines.Count == 0) return;
        int mask = camera.CullingMask;
        for (int i = 0; i < outlines.Count; i++)
        {
            var o = outlines[i];
            if (!o.IsActiveAndEnabled || !(o.Width > 0f)) continue;
            if ((mask & (1 << (o.SceneObject.Layer & 31))) == 0) continue;
            o.SceneObject.GetComponentsInChildren(false, _outlined);
            if (_outlined.Count == 0) continue;

            Rlgl.DisableColorBlend();
            Rlgl.DisableDepthMask();
            var flat = _shader!.For(SceneShader.Mode.Outline);
            if (Use(flat))
            {
                flat!.SetColor(o.Color.ToVector4());
                float dx = 2f * o.Width / width, dy = 2f * o.Width / height;
                for (int d = 0; d < OutlineDirections.Length; d++)
                {
                    var dir = OutlineDirections[d];
                    flat.SetClipOffset(new Vector3(dir.X * dx, dir.Y * dy, 0f));
                    for (int r = 0; r < _outlined.Count; r++) DrawRenderer(_outlined[r], shaded: false);
                }
                flat.SetClipOffset(Vector3.Zero);
            }
            Rlgl.EnableDepthMask();
            for (int r = 0; r < _outlined.Count; r++) DrawRenderer(_outlined[r], shaded: true);
        }
        _outlined.Clear();
    }

    /// <summary>One renderer on its own (outline copies and redraws); transparent ones are left to their pass when shaded.</summary>
    private void DrawRenderer(MeshRenderer renderer, bool shaded)
    {
        if (!renderer.IsActiveAndEnabled) return;
        var mesh = renderer.Mesh;
        if (mesh == null || !mesh.IsAlive || mesh.TriangleCount == 0) return;
        var material = renderer.Material;
        if (material == null || !material.IsAlive) material = _registry!.DefaultMaterial;
        if (shaded && material.IsTransparent) return;
        var gpu = _meshes.Get(mesh);
        if (gpu == null) return;
        if (shaded)
        {
            // The redraw goes a hair nearer than the first draw, to win over it.
            if (!BindMaterial(material)) return;
            _program!.SetUseAlpha(0f);
            _program.SetColor((material.Color * renderer.EffectiveTint).ToVector4());
            _program.SetClipOffset(new Vector3(0f, 0f, RedrawDepthPull));
            DrawGpuMesh(gpu, renderer.Transform.LocalToWorldMatrix);
            _program.SetClipOffset(Vector3.Zero);
            return;
        }
        DrawGpuMesh(gpu, renderer.Transform.LocalToWorldMatrix);
    }

    /// <summary>
    /// Sets the model-view-projection matrix (made here once per draw, not per vertex), the model matrix when the
    /// program measures fog, the normal matrix when it takes normals, and the face culling a transform needs.
    /// Models that share their rotation and scale (most props stand square) reuse the last normal matrix and
    /// culling, and the program keeps a normal matrix it already has.
    /// </summary>
    private void SetModel(in Matrix4x4 model)
    {
        var program = _program!;
        Rlgl.SetUniformMatrix(program.Mvp, model * _viewProjection);
        if (program.Model >= 0) Rlgl.SetUniformMatrix(program.Model, model);
        var linear = model;
        linear.M41 = linear.M42 = linear.M43 = 0f;
        if (!_lastLinearKnown || linear != _lastLinear)
        {
            // Normals go through the inverse transpose, which keeps them square to scaled surfaces; the shader
            // takes its upper 3x3 only, which the translation does not touch.
            _lastNormal = Matrix4x4.Invert(linear, out var inverse) ? Matrix4x4.Transpose(inverse) : linear;
            // A mirroring transform turns the winding around.
            _lastCull = linear.GetDeterminant() < 0f ? CullBack : CullFront;
            _lastLinear = linear;
            _lastLinearKnown = true;
        }
        if (program.WantsNormals) program.SetNormalMatrix(_lastNormal);
        if (_lastCull != _cullFace)
        {
            Rlgl.SetCullFace(_lastCull);
            _cullFace = _lastCull;
        }
    }

    private unsafe void DrawGpuMesh(GpuMesh gpu, in Matrix4x4 model)
    {
        SetModel(model);
        for (int p = 0; p < gpu.PartCount; p++)
        {
            Rlgl.EnableVertexArray(gpu.Parts[p].Vao);
            Rlgl.DrawVertexArrayElements(0, gpu.Parts[p].IndexCount, null);
            _drawCalls++;
        }
        _triangles += gpu.TriangleCount;
    }

    /// <summary>
    /// Particles last: each a soft disc on a quad turned to the camera, alpha-blended, depth-tested against the
    /// scene without writing depth, both faces drawn.
    /// </summary>
    private void DrawParticles(Camera camera)
    {
        var systems = _registry!.ParticleSystems;
        if (systems.Count == 0) return;
        var quad = _meshes.Get(Mesh.CreateQuad(1f, 1f));
        if (quad == null) return;
        int mask = camera.CullingMask;
        var facing = Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation);
        bool begun = false;
        ShaderProgram? discs = null;
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            if (!system.IsActiveAndEnabled || system.ParticleCount == 0) continue;
            if ((mask & (1 << (system.SceneObject.Layer & 31))) == 0) continue;
            if (!begun)
            {
                discs = _shader!.For(SceneShader.Mode.Particle);
                if (!Use(discs)) return;
                // The disc is measured in the quad's own texture coordinates.
                discs!.SetTexST(new Vector4(1f, 1f, 0f, 0f));
                begun = true;
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
            }
            var particles = system.Particles;
            for (int k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                if (!(p.Size > 0f) || !(p.Color.A > 0f)) continue;
                var model = Matrix4x4.CreateScale(p.Size) * facing * Matrix4x4.CreateTranslation(p.Position);
                discs!.SetColor(p.Color.ToVector4());
                DrawGpuMesh(quad, model);
            }
        }
        if (!begun) return;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(_cullFace);
    }

    private static void Clear(Camera camera, int x, int y, int w, int h)
    {
        var flags = camera.ClearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        // Clears ignore the viewport, so the scissor keeps them inside it; depth clears need depth writes on.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthMask();
        if (flags == CameraClearFlags.SolidColor)
        {
            var c = camera.ClearColor;
            Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.DisableScissorTest();
    }

    private unsafe void DrawItems(ReadOnlySpan<RenderItem> items, float useAlpha)
    {
        Material? boundMaterial = null;
        GpuMesh? boundMesh = null;
        bool drawable = false;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            int uploads = _meshes.Uploads;
            var gpu = _meshes.Get(item.Mesh);
            // An upload binds and unbinds vertex arrays of its own.
            if (_meshes.Uploads != uploads) boundMesh = null;
            if (gpu == null) continue;

            var material = item.Material;
            if (!ReferenceEquals(material, boundMaterial))
            {
                boundMaterial = material;
                var before = _program;
                drawable = BindMaterial(material);
                if (drawable) _program!.SetUseAlpha(useAlpha);
                // Another program's vertex array binding is the same GL state, but be plain about it.
                if (!ReferenceEquals(before, _program)) boundMesh = null;
            }
            if (!drawable) continue;
            var program = _program!;
            program.SetColor((material.Color * item.Tint).ToVector4());

            SetModel(item.LocalToWorld);

            for (int p = 0; p < gpu.PartCount; p++)
            {
                ref var part = ref gpu.Parts[p];
                if (!ReferenceEquals(gpu, boundMesh) || gpu.PartCount > 1) Rlgl.EnableVertexArray(part.Vao);
                Rlgl.DrawVertexArrayElements(0, part.IndexCount, null);
                _drawCalls++;
            }
            boundMesh = gpu;
            _triangles += gpu.TriangleCount;
        }
    }

    /// <summary>
    /// Makes current the program the material needs (lit or not, textured or not, fogged when the pass is) and
    /// binds its texture; false when that program cannot be had.
    /// </summary>
    private bool BindMaterial(Material material)
    {
        var texture = material.MainTexture;
        uint id = texture != null ? _textures.Get(texture, TexturePass.Scene) : 0;
        bool textured = id != 0;
        var program = _shader!.Shaded(lit: material.Shader != ShaderKind.Unlit, textured, FogOn);
        if (!Use(program)) return false;
        if (textured)
        {
            var scale = material.MainTextureScale;
            var offset = material.MainTextureOffset;
            program!.SetTexST(new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        }
        Rlgl.EnableTexture(textured ? id : Rlgl.GetTextureIdDefault());
        return true;
    }

    private static unsafe void SetFloat(int location, float value) =>
        Rlgl.SetUniform(location, &value, (int)UniformType.Float, 1);

    private static unsafe void SetVec3(int location, Vector3 value) =>
        Rlgl.SetUniform(location, &value, (int)UniformType.Vec3, 1);

    private static unsafe void SetVec4(int location, Vector4 value) =>
        Rlgl.SetUniform(location, &value, (int)UniformType.Vec4, 1);
}
