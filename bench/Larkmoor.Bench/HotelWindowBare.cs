/*
 * Replays a recorded capture in its own raylib window and prints the average wall time, CPU time
 * and allocated bytes per frame. Run loads the capture, opens the window, uploads meshes, textures
 * and fonts, and lets Bake turn every captured frame into flat arrays; after that DrawFrame calls
 * DrawScene and then DrawCanvas on those arrays. The window must exist before anything is
 * uploaded, and the uploads must come before Bake, which stores their texture ids in the canvas
 * runs. The drawing methods share the GPU's state: DrawScene tracks the culled face in a local
 * passed by reference, and both passes put back the state that the library's batch expects.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Desktop;
using Engine.UI;
using Raylib_cs;
using EngineFont = Engine.UI.Font;

namespace Larkmoor.Bench;

/// <summary>
/// The lean bare side of the hotel window bench: the engine's captured frames drawn again with direct drawing-library
/// calls, the way a hand-written renderer that already holds its data would draw them. Everything is uploaded and
/// laid out before the clock starts: meshes in vertex arrays, textures, one font atlas per font, each item's normal
/// matrix and winding, the canvas as ready-made quads. Per frame the 3D pass binds one lit shader, sets a
/// material's state when it changes and per mesh only its matrices and the draw; the canvas pass streams its quads
/// into the library's batch, one run per texture and clip. Outline marks (shifted flat copies, then a redraw) and
/// particles are drawn the engine's way; the canvas pass's feathering of slanted edges is left out. The frames repeat
/// for the warm-up, then each is drawn once.
/// </summary>
public sealed class HotelWindowBareBench : IBenchMode
{
    /// <summary>
    /// Frames drawn before the counters start; a shorter capture is repeated to fill them.
    /// </summary>
    private const int Warmup = 60;
    /// <summary>
    /// The library's own numbers for the face to drop, handed straight to SetCullFace.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;
    /// <summary>
    /// Height in pixels at which glyphs are rasterised; AddGlyphs scales them from there to the
    /// size drawn.
    /// </summary>
    private const int AtlasPixels = 32;
    /// <summary>
    /// Upper bound of quads sent between one Begin and End, so a request for batch space stays at
    /// 1024 * 4 + 8 = 4104 vertices.
    /// </summary>
    private const int RunQuads = 1024;

    public string Name => "hotel-window-bare";
    public string Description => "(child of 'hotel-window') a lean bare loop drawing a captured day: [capture file] [screenshot file]";

    /// <summary>
    /// Vectors stand to the left of the matrices, which matches the row-vector convention of
    /// System.Numerics. The clip offset is multiplied by w so that the perspective division cancels
    /// it, leaving a shift of the same size on screen at any depth.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 uModel;
        uniform mat4 uNormal;
        uniform mat4 uViewProj;
        uniform vec4 uTexST;
        uniform vec3 uClipOffset;
        out vec3 vNormal;
        out vec2 vUV;
        out vec4 vColor;
        out vec3 vWorld;
        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * uModel;
            vWorld = world.xyz;
            vNormal = vertexNormal * mat3(uNormal);
            vUV = vertexTexCoord * uTexST.xy + uTexST.zw;
            vColor = vertexColor;
            gl_Position = world * uViewProj;
            gl_Position.xyz += uClipOffset * gl_Position.w;
        }
        """;

    /// <summary>
    /// uFlat picks the path: 0 shades, 1 fills with the plain colour, 2 draws a disc that is solid
    /// to 0.55 of its radius and fades out at the rim. The sun term mixes 35% of a wrapped falloff
    /// into the usual cosine, so a surface edge-on to the sun (ndl 0) still gets 0.5 / 1.5 * 0.35,
    /// about 0.117. Fog's alpha is its density, and 0 turns it off. With uUseAlpha at 0 the output
    /// alpha is forced to 1.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColor;
        in vec3 vWorld;
        uniform sampler2D uTexture;
        uniform vec4 uColor;
        uniform int uLit;
        uniform float uUseAlpha;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;
        uniform vec4 uFog;
        uniform int uFlat;
        out vec4 finalColor;
        void main()
        {
            if (uFlat == 1) { finalColor = vec4(uColor.rgb, 1.0); return; }
            if (uFlat == 2)
            {
                float a = uColor.a * (1.0 - smoothstep(0.55, 1.0, distance(vUV, vec2(0.5)) * 2.0));
                if (a <= 0.003) discard;
                finalColor = vec4(uColor.rgb, a);
                return;
            }
            vec4 albedo = texture(uTexture, vUV) * vColor * uColor;
            vec3 rgb = albedo.rgb;
            if (uLit != 0)
            {
                float ndl = dot(normalize(vNormal), -uSunDir);
                float sun = mix(max(ndl, 0.0), max((ndl + 0.5) / 1.5, 0.0), 0.35);
                rgb *= uAmbient + uSunColor * sun;
            }
            if (uFog.a > 0.0) rgb = mix(uFog.rgb, rgb, exp(-uFog.a * distance(vWorld, uCameraPos)));
            finalColor = vec4(rgb, mix(1.0, albedo.a, uUseAlpha));
        }
        """;

    /// <summary>
    /// Uniform locations, looked up once by Locate so that no name is searched for while frames are
    /// drawn.
    /// </summary>
    private struct Uniforms
    {
        public int Model, Normal, ViewProj, TexST, Texture, Color, Lit, UseAlpha, SunDir, SunColor, Ambient, CameraPos, Fog, ClipOffset, Flat;
    }

    /// <summary>
    /// One vertex array with its own 16-bit indices; a mesh is an array of these, drawn one after
    /// another.
    /// </summary>
    private struct Part
    {
        public uint Vao;
        public int IndexCount;
    }

    /// <summary>One item as drawn: its mesh's parts, material, colour, matrices and face culling.</summary>
    private struct DrawItem
    {
        /// <summary>
        /// Indices into the uploaded meshes and the capture's materials.
        /// </summary>
        public int Mesh, Material;
        public Vector4 Color;
        /// <summary>
        /// Normal is the inverse transpose of Model, worked out in Prepare so the draw loop doesn't
        /// invert matrices.
        /// </summary>
        public Matrix4x4 Model, Normal;
        /// <summary>
        /// The face to drop, CullFront or CullBack, chosen from the sign of the model matrix's
        /// determinant.
        /// </summary>
        public int Cull;
    }

    /// <summary>
    /// One corner of a canvas quad. Four in a row make a quad, so quad q starts at index q * 4.
    /// </summary>
    private struct QuadVertex
    {
        public Vector2 Position, UV;
        public byte R, G, B, A;
    }

    /// <summary>A run of canvas quads with one texture and one scissor (Width below 0: none).</summary>
    private struct QuadRun
    {
        public uint Texture;
        /// <summary>
        /// Both count quads, not vertices; DrawCanvas multiplies by four.
        /// </summary>
        public int Start, Count;
        /// <summary>
        /// Pixels from the bottom-left. A width of 0 is a real clip that hides everything, which is
        /// why "none" has to be negative.
        /// </summary>
        public int ClipX, ClipY, ClipWidth, ClipHeight;
    }

    /// <summary>
    /// A captured frame after Bake: plain arrays that the draw methods read and don't change, so a
    /// frame can be drawn repeatedly.
    /// </summary>
    private sealed class BareFrame
    {
        public required CapturedView[] Views;
        /// <summary>
        /// Holds the items of all views; each view names its range by a start, an opaque count and
        /// a transparent count.
        /// </summary>
        public required DrawItem[] Items;
        public required CapturedOutline[] Outlines;
        /// <summary>
        /// A separate list from Items, cut into ranges by the Start and Count of each outline.
        /// </summary>
        public required DrawItem[] OutlineItems;
        public required DrawItem[] Particles;
        public required QuadVertex[] Quads;
        public required QuadRun[] Runs;
    }

    private sealed class FontAtlas
    {
        public required Raylib_cs.Font Font;
        /// <summary>
        /// Maps a codepoint to its index in the font's Recs and Glyphs.
        /// </summary>
        public required Dictionary<int, int> Slots;
        /// <summary>
        /// The em size in atlas pixels, and the whole-pixel distance from the top of the line to
        /// the baseline at that size.
        /// </summary>
        public float EmPixels, Ascent;
    }

    /// <summary>
    /// Needs the capture's path as the first argument; a non-empty second argument asks for a
    /// screenshot of the first frame.
    /// </summary>
    public unsafe int Run(string[] args)
    {
        NativeHeap.KeepFromTrimming();
        var capture = SceneCapture.Load(args[0]);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The same window as the engine side's: 1280x720, multisampled, no frame cap.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        var u = Locate(shader);
        var meshes = UploadMeshes(capture, shader);
        // Every texture is uploaded twice because wrapping belongs to the texture object: the
        // scene repeats, the canvas clamps.
        var sceneTextures = UploadTextures(capture, TextureWrap.Repeat);
        var canvasTextures = UploadTextures(capture, TextureWrap.Clamp);
        var fonts = capture.Fonts.Select(f => LoadAtlas(f, capture)).ToArray();
        var frames = capture.Frames.Select(f => Bake(f, canvasTextures, fonts)).ToArray();

        // Lighting and the sampler never change: set once.
        Rlgl.EnableShader(shader.Id);
        SetVec3(u.SunDir, capture.SunDirection);
        SetVec3(u.SunColor, capture.SunColor);
        SetVec3(u.Ambient, capture.Ambient);
        SetVec4(u.Fog, capture.Fog);
        // Texture slot 0, the one DrawScene makes active before it binds material textures.
        int slot = 0;
        Rlgl.SetUniform(u.Texture, &slot, (int)ShaderUniformDataType.Sampler2D, 1);
        // The values stay in the shader program after it is unbound, so DrawScene finds them when
        // it enables the shader again.
        Rlgl.DisableShader();

        var materials = capture.Materials.ToArray();
        // Off during the screenshot and the warm-up, so the two per-pass sums cover just the
        // measured frames.
        bool timing = false;
        TimeSpan sceneCpu = TimeSpan.Zero, canvasCpu = TimeSpan.Zero;
        void DrawFrame(BareFrame frame, string? shot)
        {
            Raylib.BeginDrawing();
            // Clears to the first view's colour when it has a solid one, otherwise to a fixed
            // cream.
            Raylib.ClearBackground(frame.Views.Length > 0 && frame.Views[0].Clear == Engine.Rendering.CameraClearFlags.SolidColor
                ? ToRaylib(frame.Views[0].ClearColor) : new Raylib_cs.Color(0xFF, 0xF6, 0xE8, 0xFF));
            // The thread's CPU time is read around the two passes; the work in EndDrawing counts
            // towards the frame totals but towards neither pass.
            var start = ThreadCpu.Now();
            DrawScene(frame, shader.Id, u, meshes, materials, sceneTextures);
            var between = ThreadCpu.Now();
            DrawCanvas(frame);
            if (timing)
            {
                sceneCpu += between - start;
                canvasCpu += ThreadCpu.Now() - between;
            }
            // The picture must be taken before EndDrawing swaps the buffers. DrawCanvas has
            // already flushed its quads, so they are in it.
            if (shot != null) Shoot(shot);
            Raylib.EndDrawing();
        }
        // The screenshot's frame is drawn before the warm-up, outside the clock.
        if (args.Length > 1 && args[1].Length > 0) DrawFrame(frames[0], args[1]);
        var clock = new Stopwatch();
        TimeSpan cpu = TimeSpan.Zero, threadCpu = TimeSpan.Zero;
        long bytes = 0;
        for (int f = 0; f < Warmup + frames.Length; f++)
        {
            // The process query comes first and the clock starts last, so taking the readings
            // costs no measured wall time. The byte count is read after the query as well, which
            // keeps the query's own objects out of it.
            if (f == Warmup)
            {
                cpu = Process.GetCurrentProcess().TotalProcessorTime;
                threadCpu = ThreadCpu.Now();
                timing = true;
                bytes = GC.GetAllocatedBytesForCurrentThread();
                clock.Start();
            }
            // Warm-up wraps around the capture, then the measured frames go through it once. With
            // 40 frames, warm-up draws 0 to 39 and 0 to 19, and step 60 draws frame 0. The
            // remainder needs at least one captured frame.
            DrawFrame(frames[f < Warmup ? f % frames.Length : f - Warmup], null);
        }
        // The counters stop in the reverse order of their start, so the process query again falls
        // outside the time and the bytes.
        clock.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        threadCpu = ThreadCpu.Now() - threadCpu;
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        int n = frames.Length;
        HotelWindowBench.PrintResult(clock.Elapsed.TotalMilliseconds / n, cpu.TotalMilliseconds / n, threadCpu.TotalMilliseconds / n, bytes / (double)n,
            sceneCpu.TotalMilliseconds / n, canvasCpu.TotalMilliseconds / n);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Draws every view in order: opaque items, outlines, transparent items, then particles. Item
    /// ranges come from the view, and the end of the method resets the state for the batched canvas
    /// pass.
    /// </summary>
    private static unsafe void DrawScene(BareFrame frame, uint shaderId, in Uniforms u, Part[][] meshes, CapturedMaterial[] materials, uint[] textures)
    {
        // Sends whatever the library has queued, which would otherwise be drawn under the state
        // set below.
        Rlgl.DrawRenderBatchActive();
        // The factors are only stored here and take effect when the custom mode is chosen on the
        // next line. Alpha uses ONE for the source, so the target's alpha builds up coverage
        // instead of being multiplied by source alpha twice.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableShader(shaderId);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Mirrors the face the GPU drops. DrawMesh skips the call when the value is unchanged, so
        // the two must always agree.
        int cull = CullFront;
        Rlgl.SetCullFace(cull);
        foreach (ref readonly var view in frame.Views.AsSpan())
        {
            if (view.Width <= 0 || view.Height <= 0) continue;
            Rlgl.Viewport(view.X, view.Y, view.Width, view.Height);
            if (view.Clear != Engine.Rendering.CameraClearFlags.Nothing)
            {
                // A clear ignores the viewport but obeys the scissor, so the scissor confines it
                // to this view.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(view.X, view.Y, view.Width, view.Height);
                if (view.Clear == Engine.Rendering.CameraClearFlags.SolidColor)
                {
                    var c = view.ClearColor;
                    Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
                    Rlgl.ClearScreenBuffers();
                }
                else
                {
                    // The library's clear wipes colour and depth together; masking colour off
                    // leaves the picture and resets depth alone.
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                }
                Rlgl.DisableScissorTest();
            }
            Rlgl.SetUniformMatrix(u.ViewProj, view.ViewProjection);
            SetVec3(u.CameraPos, view.CameraPosition);
            // Opaque items come first in the range, transparent ones right after. With start 10, 5
            // opaque and 2 transparent, items 10 to 14 are drawn solid and 15 to 16 blended.
            var items = frame.Items.AsSpan(view.ItemStart, view.OpaqueCount + view.TransparentCount);
            Rlgl.DisableColorBlend();
            SetFloat(u.UseAlpha, 0f);
            DrawItems(items[..view.OpaqueCount], u, meshes, materials, textures, ref cull);
            // Marks go to a view whose range begins at the start of the item list. They follow the
            // opaque items, whose depth they are tested against.
            if (frame.Outlines.Length > 0 && view.ItemStart == 0) DrawOutlines(frame, view, u, meshes, materials, textures, ref cull);
            if (view.TransparentCount > 0)
            {
                Rlgl.EnableColorBlend();
                // Transparent items are tested against depth but don't write it, so one can't hide
                // another drawn after it.
                Rlgl.DisableDepthMask();
                SetFloat(u.UseAlpha, 1f);
                DrawItems(items[view.OpaqueCount..], u, meshes, materials, textures, ref cull);
                // Must be back on before the next view, because a depth clear obeys this mask too.
                Rlgl.EnableDepthMask();
            }
            if (frame.Particles.Length > 0 && view.ItemStart == 0)
            {
                DrawParticles(frame, u, meshes);
                // The particles changed the GPU's culled face through a variable of their own, so
                // it is set again to what cull says.
                Rlgl.SetCullFace(cull);
            }
        }
        // Hands back the state the library's batch relies on: no shader or vertex array bound, no
        // depth test, normal alpha blending, back faces dropped and the full-window viewport.
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetCullFace(CullBack);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Four axes and four diagonals; 0.7071 is about 1 / √2, which makes the diagonal shifts as
    /// long as the straight ones.
    /// </summary>
    private static readonly Vector2[] OutlineDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    /// <summary>
    /// Each mark's renderers in its flat colour shifted a few pixels each way without writing depth, then drawn
    /// shaded again a hair nearer, so only the rim stays.
    /// </summary>
    private static unsafe void DrawOutlines(BareFrame frame, in CapturedView view, in Uniforms u, Part[][] meshes, CapturedMaterial[] materials, uint[] textures, ref int cull)
    {
        int on = 1, off = 0;
        foreach (ref readonly var o in frame.Outlines.AsSpan())
        {
            var items = frame.OutlineItems.AsSpan(o.Start, o.Count);
            // The flat copies leave depth untouched, so the shaded redraw below can cover them on
            // the object itself.
            Rlgl.DisableDepthMask();
            Rlgl.SetUniform(u.Flat, &on, (int)ShaderUniformDataType.Int, 1);
            SetVec4(u.Color, o.Color);
            // Clip space is 2 units across the view, hence the factor of 2. A 3-pixel mark in a
            // 1280x720 view gives dx = 0.0047 and dy = 0.0083.
            float dx = 2f * o.Width / view.Width, dy = 2f * o.Width / view.Height;
            foreach (var dir in OutlineDirections)
            {
                SetVec3(u.ClipOffset, new Vector3(dir.X * dx, dir.Y * dy, 0f));
                // Matches no mesh, so the first item of each direction binds its vertex array.
                int bound = -1;
                foreach (ref readonly var item in items) DrawMesh(item, u, meshes, ref cull, ref bound);
            }
            Rlgl.SetUniform(u.Flat, &off, (int)ShaderUniformDataType.Int, 1);
            Rlgl.EnableDepthMask();
            // Moves the redraw slightly towards the camera so that it wins the depth test against
            // the same surface drawn earlier.
            SetVec3(u.ClipOffset, new Vector3(0f, 0f, -2e-5f));
            // One item at a time, since transparent ones are skipped. Each call to DrawItems
            // starts with nothing remembered, so material and colour are set again after the flat
            // pass.
            for (int i = 0; i < items.Length; i++)
                if (!materials[items[i].Material].Transparent) DrawItems(items.Slice(i, 1), u, meshes, materials, textures, ref cull);
            // Without this reset, everything drawn afterwards would keep the small depth shift.
            SetVec3(u.ClipOffset, Vector3.Zero);
        }
    }

    /// <summary>Soft discs on camera-facing quads, blended, tested against depth without writing it, both faces.</summary>
    private static unsafe void DrawParticles(BareFrame frame, in Uniforms u, Part[][] meshes)
    {
        // noCull differs from both faces, so the first particle sets one; that has no visible
        // effect while culling is disabled. The caller's own record stays untouched, and it
        // restores the face afterwards.
        int disc = 2, off = 0, noCull = -1, bound = -1;
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        SetFloat(u.UseAlpha, 1f);
        // The disc path returns before any texture is sampled, so no material is bound for
        // particles.
        Rlgl.SetUniform(u.Flat, &disc, (int)ShaderUniformDataType.Int, 1);
        foreach (ref readonly var p in frame.Particles.AsSpan())
        {
            SetVec4(u.Color, p.Color);
            DrawMesh(p, u, meshes, ref noCull, ref bound);
        }
        // Returns to the shaded path. Blending stays on: the next view's opaque pass turns it off,
        // and DrawScene ends with it on.
        Rlgl.SetUniform(u.Flat, &off, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Per mesh only its matrices, its winding when that changes, its vertex array when another was bound, and the draw.</summary>
    private static unsafe void DrawMesh(in DrawItem item, in Uniforms u, Part[][] meshes, ref int cull, ref int boundMesh)
    {
        Rlgl.SetUniformMatrix(u.Model, item.Model);
        Rlgl.SetUniformMatrix(u.Normal, item.Normal);
        if (item.Cull != cull)
        {
            cull = item.Cull;
            Rlgl.SetCullFace(cull);
        }
        var parts = meshes[item.Mesh];
        for (int p = 0; p < parts.Length; p++)
        {
            // The bound mesh can be reused only when it has a single part. After a two-part mesh
            // the second part's array is bound, so drawing the same mesh again must bind the first
            // part anew.
            if (item.Mesh != boundMesh || parts.Length > 1) Rlgl.EnableVertexArray(parts[p].Vao);
            // The null pointer makes the draw read indices from the element buffer recorded in the
            // vertex array.
            Rlgl.DrawVertexArrayElements(0, parts[p].IndexCount, null);
        }
        boundMesh = item.Mesh;
    }

    /// <summary>
    /// Sets material, colour and mesh only when they differ from the previous item, so the order of
    /// the items decides how many state changes are made.
    /// </summary>
    private static unsafe void DrawItems(ReadOnlySpan<DrawItem> items, in Uniforms u, Part[][] meshes, CapturedMaterial[] materials, uint[] textures, ref int cull)
    {
        // Nothing is carried over between calls, because outlines and particles change the colour
        // and the vertex array in between.
        int boundMaterial = -1, boundMesh = -1;
        // NaN is unequal to everything, itself included, so the first item's colour is always
        // sent.
        Vector4 boundColor = new(float.NaN);
        foreach (ref readonly var item in items)
        {
            if (item.Material != boundMaterial)
            {
                ref readonly var m = ref materials[item.Material];
                int lit = m.Lit ? 1 : 0;
                Rlgl.SetUniform(u.Lit, &lit, (int)ShaderUniformDataType.Int, 1);
                SetVec4(u.TexST, m.TextureST);
                // A negative index means no texture; the library's default white one leaves vertex
                // and item colour unchanged.
                Rlgl.EnableTexture(m.Texture >= 0 ? textures[m.Texture] : Rlgl.GetTextureIdDefault());
                boundMaterial = item.Material;
            }
            if (item.Color != boundColor)
            {
                SetVec4(u.Color, item.Color);
                boundColor = item.Color;
            }
            DrawMesh(item, u, meshes, ref cull, ref boundMesh);
        }
    }

    /// <summary>
    /// Streams the baked quads in painter's order through the library's batch, flushing whenever
    /// the scissor has to change.
    /// </summary>
    private static void DrawCanvas(BareFrame frame)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        var projection = Rlgl.GetMatrixProjection();
        // One unit per pixel with y going up from the bottom, the same origin as the scissor
        // rectangles.
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, 0, height, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        bool clipped = false;
        var quads = frame.Quads;
        foreach (ref readonly var run in frame.Runs.AsSpan())
        {
            bool clip = run.ClipWidth >= 0;
            // Two unclipped runs in a row skip this block and share a batch. A clipped run, or the
            // first unclipped one after it, must flush first, or quads already queued would be cut
            // by the wrong rectangle.
            if (clip || clipped)
            {
                Rlgl.DrawRenderBatchActive();
                if (clip)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(run.ClipX, run.ClipY, run.ClipWidth, run.ClipHeight);
                }
                else Rlgl.DisableScissorTest();
                clipped = clip;
            }
            // A long run goes out in pieces: 2500 quads become 1024, 1024 and 452.
            for (int start = run.Start, end = run.Start + run.Count; start < end; start += RunQuads)
            {
                int stop = Math.Min(end, start + RunQuads);
                // Makes room before Begin, so the batch doesn't overflow in the middle of a quad.
                Rlgl.CheckRenderBatchLimit((stop - start) * 4 + 8);
                Rlgl.Begin(DrawMode.Quads);
                // Chosen after Begin, which falls back to the default texture when it changes the
                // draw mode.
                Rlgl.SetTexture(run.Texture);
                for (int v = start * 4, last = stop * 4; v < last; v++)
                {
                    ref readonly var q = ref quads[v];
                    Rlgl.TexCoord2f(q.UV.X, q.UV.Y);
                    Rlgl.Color4ub(q.R, q.G, q.B, q.A);
                    Rlgl.Vertex2f(q.Position.X, q.Position.Y);
                }
                Rlgl.End();
            }
        }
        // The last quads must go out while the canvas projection and scissor still apply.
        Rlgl.DrawRenderBatchActive();
        if (clipped) Rlgl.DisableScissorTest();
        Rlgl.SetTexture(0);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Writes what the window shows now (the frame drawn so far) as a PNG.</summary>
    internal static void Shoot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    // ----- set-up, before the clock -----

    private static Uniforms Locate(Shader shader) => new()
    {
        Model = Raylib.GetShaderLocation(shader, "uModel"),
        Normal = Raylib.GetShaderLocation(shader, "uNormal"),
        ViewProj = Raylib.GetShaderLocation(shader, "uViewProj"),
        TexST = Raylib.GetShaderLocation(shader, "uTexST"),
        Texture = Raylib.GetShaderLocation(shader, "uTexture"),
        Color = Raylib.GetShaderLocation(shader, "uColor"),
        Lit = Raylib.GetShaderLocation(shader, "uLit"),
        UseAlpha = Raylib.GetShaderLocation(shader, "uUseAlpha"),
        SunDir = Raylib.GetShaderLocation(shader, "uSunDir"),
        SunColor = Raylib.GetShaderLocation(shader, "uSunColor"),
        Ambient = Raylib.GetShaderLocation(shader, "uAmbient"),
        CameraPos = Raylib.GetShaderLocation(shader, "uCameraPos"),
        Fog = Raylib.GetShaderLocation(shader, "uFog"),
        ClipOffset = Raylib.GetShaderLocation(shader, "uClipOffset"),
        Flat = Raylib.GetShaderLocation(shader, "uFlat"),
    };

    /// <summary>
    /// Builds one vertex array per mesh part, asking the shader for its attribute locations, so the
    /// arrays fit the shader they were made for.
    /// </summary>
    private static unsafe Part[][] UploadMeshes(SceneCapture capture, Shader shader)
    {
        int position = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        int normal = Raylib.GetShaderLocationAttrib(shader, "vertexNormal");
        int uv = Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord");
        int color = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        var meshes = new Part[capture.Meshes.Count][];
        for (int m = 0; m < meshes.Length; m++)
        {
            var parts = capture.Meshes[m].Parts;
            meshes[m] = new Part[parts.Count];
            for (int p = 0; p < parts.Count; p++)
            {
                var (vertices, indices) = parts[p];
                uint vao = Rlgl.LoadVertexArray();
                // Bound before the buffers load, so that it records the attribute layout and the
                // index buffer; DrawMesh then needs just this one bind.
                Rlgl.EnableVertexArray(vao);
                fixed (byte* v = vertices) Rlgl.LoadVertexBuffer(v, vertices.Length, false);
                // Vertices are interleaved: position at byte 0, normal at 12, texture coordinate
                // at 24 and colour at 32. Colour bytes are normalised, so 255 reaches the shader
                // as 1.0.
                Attribute(position, 3, Rlgl.FLOAT, false, 0);
                Attribute(normal, 3, Rlgl.FLOAT, false, 12);
                Attribute(uv, 2, Rlgl.FLOAT, false, 24);
                Attribute(color, 4, Rlgl.UNSIGNED_BYTE, true, 32);
                fixed (ushort* i = indices) Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
                // Unbound before the next part loads, so later buffers can't attach themselves to
                // this array.
                Rlgl.DisableVertexArray();
                Rlgl.DisableVertexBuffer();
                meshes[m][p] = new Part { Vao = vao, IndexCount = indices.Length };
            }
        }
        return meshes;
    }

    private static void Attribute(int location, int components, int type, bool normalized, int offset)
    {
        // A negative location means the shader doesn't use the attribute; cast to unsigned it
        // would become a huge index.
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, CapturedMesh.VertexSize, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private static unsafe uint[] UploadTextures(SceneCapture capture, TextureWrap wrap)
    {
        var ids = new uint[capture.Textures.Count];
        for (int i = 0; i < ids.Length; i++)
        {
            var t = capture.Textures[i];
            fixed (byte* p = t.Rows) ids[i] = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            var texture = new Texture2D { Id = ids[i], Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Must come before the filter is set: it updates the mip count in the struct, and the
            // library uses real trilinear filtering only when there is more than one level.
            if (t.Filter == Engine.FilterMode.Trilinear) Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, t.Filter switch
            {
                Engine.FilterMode.Point => TextureFilter.Point,
                Engine.FilterMode.Trilinear => TextureFilter.Trilinear,
                _ => TextureFilter.Bilinear,
            });
            Raylib.SetTextureWrap(texture, wrap);
        }
        return ids;
    }

    /// <summary>A font atlas holding every codepoint the captured frames draw in that font.</summary>
    private static FontAtlas LoadAtlas(byte[] ttf, SceneCapture capture)
    {
        // Arrays compare by reference, so this finds the very entry the caller is enumerating.
        // Batches name their font by this index.
        int index = capture.Fonts.IndexOf(ttf);
        var codepoints = new SortedSet<int>();
        foreach (var frame in capture.Frames)
            foreach (var batch in frame.Batches)
                if (batch.Kind == UIBatchKind.Text && batch.Source == index)
                    for (int g = batch.Start; g < batch.Start + batch.Count; g++) codepoints.Add(frame.Glyphs[g].Codepoint);
        // All of ASCII as well: the library sizes the atlas by the glyph count, and a small one can fail to pack.
        for (int cp = 32; cp < 127; cp++) codepoints.Add(cp);
        // Sorted and free of duplicates. The order fixes the slots: with nothing drawn below 32,
        // space is slot 0 and 'A' (65) is slot 33.
        var list = codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", ttf, AtlasPixels, list, list.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var metrics = EngineFont.FromBytes(ttf, "bare");
        // The library scales the ascender-to-descender span to the size asked.
        float em = AtlasPixels / metrics.RasterPixelHeight(1f);
        var slots = new Dictionary<int, int>();
        for (int i = 0; i < list.Length; i++) slots[list[i]] = i;
        // The library adds a whole-pixel ascent to its glyph offsets, so the ascent is truncated
        // the same way here and cancels out in AddGlyphs.
        return new FontAtlas { Font = font, Slots = slots, EmPixels = em, Ascent = (int)metrics.Ascender(em) };
    }

    /// <summary>
    /// Turns a captured frame into arrays ready to draw. Batches keep their order and merge only
    /// with the run directly before them, so what covers what doesn't change.
    /// </summary>
    private static BareFrame Bake(CapturedFrame frame, uint[] textures, FontAtlas[] fonts)
    {
        var items = frame.Items.Select(Prepare).ToArray();
        var quads = new List<QuadVertex>();
        var runs = new List<QuadRun>();
        foreach (var batch in frame.Batches)
        {
            // Counted in quads; the difference after the batch is added gives the run's length.
            int start = quads.Count / 4;
            uint texture;
            if (batch.Kind == UIBatchKind.Geometry)
            {
                texture = batch.Source >= 0 ? textures[batch.Source] : Rlgl.GetTextureIdDefault();
                AddTriangles(frame, batch, quads);
            }
            else
            {
                // Text without a font adds no quads and no run.
                if (batch.Source < 0) continue;
                var atlas = fonts[batch.Source];
                texture = atlas.Font.Texture.Id;
                AddGlyphs(frame, batch, atlas, quads);
            }
            // Starts as unclipped; a batch that produced no quads has a count of 0 and adds no run
            // of its own.
            var run = new QuadRun { Texture = texture, Start = start, Count = quads.Count / 4 - start, ClipWidth = -1 };
            if (batch.HasClip)
            {
                var s = CanvasScissor(batch.Clip);
                (run.ClipX, run.ClipY, run.ClipWidth, run.ClipHeight) = s;
            }
            // Runs with the same texture and clip join up.
            if (runs.Count > 0 && runs[^1] is var last && last.Texture == run.Texture && last.ClipWidth == run.ClipWidth
                && last.ClipX == run.ClipX && last.ClipY == run.ClipY && last.ClipHeight == run.ClipHeight)
                runs[^1] = last with { Count = last.Count + run.Count };
            else if (run.Count > 0) runs.Add(run);
        }
        return new BareFrame { Views = frame.Views, Items = items, Outlines = frame.Outlines, OutlineItems = frame.OutlineItems.Select(Prepare).ToArray(), Particles = frame.Particles.Select(Prepare).ToArray(), Quads = quads.ToArray(), Runs = runs.ToArray() };
    }

    private static DrawItem Prepare(CapturedItem c)
    {
        // The inverse transpose keeps normals perpendicular under uneven scale: a stretch of 2
        // along x becomes 0.5 for normals. A matrix that can't be inverted, such as one with a
        // zero scale, is used as it is. The shader takes the 3x3 part, so translation doesn't
        // matter.
        var normal = Matrix4x4.Invert(c.Model, out var inverse) ? Matrix4x4.Transpose(inverse) : c.Model;
        // A mirroring matrix turns the winding around.
        return new DrawItem { Mesh = c.Mesh, Material = c.Material, Color = c.Color, Model = c.Model, Normal = normal, Cull = c.Model.GetDeterminant() < 0f ? CullBack : CullFront };
    }

    /// <summary>Triangle pairs (a, b, c) (c, d, a) as one quad; a lone triangle as a quad with its last corner twice.</summary>
    private static void AddTriangles(CapturedFrame frame, CapturedBatch batch, List<QuadVertex> into)
    {
        var ix = frame.Indices;
        // Rounds down to whole triangles: 8 indices give 6.
        int end = batch.Start + batch.Count / 3 * 3;
        for (int i = batch.Start; i < end;)
        {
            // Indices 0 1 2 2 3 0 pass both checks and give the quad 0 1 2 3, moving on by six. A
            // lone 0 1 2 gives 0 1 2 2, whose second half has no area, and moves on by three.
            bool pair = i + 6 <= end && ix[i + 3] == ix[i + 2] && ix[i + 5] == ix[i];
            into.Add(Vertex(frame.Vertices[ix[i]]));
            into.Add(Vertex(frame.Vertices[ix[i + 1]]));
            into.Add(Vertex(frame.Vertices[ix[i + 2]]));
            into.Add(Vertex(frame.Vertices[ix[pair ? i + 4 : i + 2]]));
            i += pair ? 6 : 3;
        }
    }

    /// <summary>
    /// Places one quad per visible glyph, scaling the atlas rectangle and offsets to the captured
    /// size.
    /// </summary>
    private static unsafe void AddGlyphs(CapturedFrame frame, CapturedBatch batch, FontAtlas atlas, List<QuadVertex> into)
    {
        var font = atlas.Font;
        float w = font.Texture.Width, h = font.Texture.Height;
        for (int i = batch.Start; i < batch.Start + batch.Count; i++)
        {
            var g = frame.Glyphs[i];
            // Skips codepoints outside the atlas; the negated comparison also rejects a size that
            // is NaN.
            if (!atlas.Slots.TryGetValue(g.Codepoint, out int slot) || !(g.Size > 0f)) continue;
            var rec = font.Recs[slot];
            var info = font.Glyphs[slot];
            // Glyphs without pixels need no quad.
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            // From atlas pixels to drawn size: size 24 with an em of 16 pixels gives 1.5.
            float k = g.Size / atlas.EmPixels;
            float left = g.Position.X + info.OffsetX * k;
            // OffsetY counts down from the top of the line while the canvas counts up, so it is
            // taken from the ascent. Ascent 24, offset 6 and k 0.5 put the top 9 above the glyph's
            // position.
            float top = g.Position.Y + (atlas.Ascent - info.OffsetY) * k;
            float right = left + rec.Width * k, bottom = top - rec.Height * k;
            float u0 = rec.X / w, u1 = (rec.X + rec.Width) / w, v0 = rec.Y / h, v1 = (rec.Y + rec.Height) / h;
            // Corners run top-left, bottom-left, bottom-right, top-right. The atlas counts rows
            // downwards, so v0 belongs to the top.
            into.Add(Vertex(new Vector2(left, top), new Vector2(u0, v0), g.Color));
            into.Add(Vertex(new Vector2(left, bottom), new Vector2(u0, v1), g.Color));
            into.Add(Vertex(new Vector2(right, bottom), new Vector2(u1, v1), g.Color));
            into.Add(Vertex(new Vector2(right, top), new Vector2(u1, v0), g.Color));
        }
    }

    private static QuadVertex Vertex(in UIVertex v) => Vertex(v.Position, v.UV, v.Color);

    private static QuadVertex Vertex(Vector2 position, Vector2 uv, Engine.Color c) =>
        new() { Position = position, UV = uv, R = c.R8, G = c.G8, B = c.B8, A = c.A8 };

    /// <summary>The pixels whose centres lie inside the clip (both count from the bottom-left).</summary>
    private static (int, int, int, int) CanvasScissor(Engine.Rect clip)
    {
        // Pixel x has its centre at x + 0.5, and the upper bound is exclusive. A clip from 10.4 to
        // 20.6 gives 10 and 21, so 11 pixels, 10 to 20.
        int x0 = (int)MathF.Floor(clip.XMin + 0.5f), x1 = (int)MathF.Floor(clip.XMax + 0.5f);
        int y0 = (int)MathF.Floor(clip.YMin + 0.5f), y1 = (int)MathF.Floor(clip.YMax + 0.5f);
        // An inverted clip becomes empty. The width never drops below 0, so it can't be mistaken
        // for the -1 that means no clip.
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Raylib_cs.Color ToRaylib(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// These three write to the shader that is enabled at the time, so callers must have bound it.
    /// They pass the address of their own parameter, which needs no allocation.
    /// </summary>
    private static unsafe void SetFloat(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    private static unsafe void SetVec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    private static unsafe void SetVec4(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
}
