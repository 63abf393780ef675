using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Color;
using Camera = Engine.Rendering.Camera;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using Font = Engine.UI.Font;
using Image = Engine.UI.Image;

namespace Larkmoor.Bench;

/// <summary>
/// The same picture drawn by the engine and by a lean bare drawing-library loop: boxes (300 unless told), 200 UI
/// rectangles and 50 changing number texts, in a 1280x720 window with no frame cap. Each side runs in its own
/// process (one window per process); the two run paired in turns (bare, engine, bare, engine...), so a machine that
/// slows down or speeds up meets both, and the report gives the median and range of the per-pair ratio. The bare
/// loop binds its shader once and sets the colour once per group of boxes of one colour, as a hand-written renderer
/// would. Both sides keep the C library's heap from trimming unless "--default-heap" is given. Each side also times
/// the parts of its frame (update, begin and clear, 3D, canvas, end and swap; the GPU's work mostly lands in the
/// last, where the frame waits for the rasteriser), and the engine's side counts its managed bytes per frame.
/// Needs a display (xvfb-run on a server).
/// </summary>
public sealed class WindowBench : IBenchMode
{
    public const int DefaultBoxes = 300, Images = 200, Texts = 50, Warmup = 60, Colors = 8;
    public const string DefaultHeapFlag = "--default-heap";

    public string Name => "window";
    public string Description => $"engine vs lean bare loop, paired in turns: [frames=400] [boxes=300] [pairs=5] [{DefaultHeapFlag}]; needs a display";

    public int Run(string[] args)
    {
        if (BenchDisplay.Missing()) return 1;
        bool defaultHeap = args.Contains(DefaultHeapFlag);
        var numbers = args.Where(a => a != DefaultHeapFlag).ToArray();
        string frames = numbers.Length > 0 ? numbers[0] : "400";
        string boxes = numbers.Length > 1 ? numbers[1] : DefaultBoxes.ToString(CultureInfo.InvariantCulture);
        int pairs = numbers.Length > 2 ? int.Parse(numbers[2], CultureInfo.InvariantCulture) : 5;
        var bare = new List<ChildResult>();
        var engine = new List<ChildResult>();
        for (int i = 0; i < pairs; i++)
        {
            if (RunChild("window-bare", frames, boxes, defaultHeap) is not { } b) return 1;
            if (RunChild("window-engine", frames, boxes, defaultHeap) is not { } e) return 1;
            bare.Add(b);
            engine.Add(e);
        }
        Console.WriteLine($"{boxes} boxes, {frames} frames after {Warmup} warm-up frames, {pairs} pairs; heap {(defaultHeap ? "as the C library leaves it" : "kept from trimming")}");
        Console.WriteLine($"lean bare loop:  {Stats.Of(bare.Select(r => r.FrameMs))} ms/frame, CPU {Stats.Of(bare.Select(r => r.CpuMs))} ms/frame");
        Console.WriteLine($"engine:          {Stats.Of(engine.Select(r => r.FrameMs))} ms/frame, CPU {Stats.Of(engine.Select(r => r.CpuMs))} ms/frame");
        Console.WriteLine($"ratio per pair:  {Stats.Of(engine.Zip(bare, (e, b) => e.FrameMs / b.FrameMs), "F3")} x (aim at most 1.15x)");
        Console.WriteLine($"engine managed allocations: {Stats.Of(engine.Select(r => r.Allocated), "F1")} B/frame");
        Console.WriteLine("ms/frame by part (median of the runs): part, bare, engine");
        for (int k = 0; k < PhaseNames.Length; k++)
            Console.WriteLine(FormattableString.Invariant($"  {PhaseNames[k],-13} {Stats.Median(bare.Select(r => r.Phases[k]).ToList()),7:F3} {Stats.Median(engine.Select(r => r.Phases[k]).ToList()),7:F3}"));
        return 0;
    }

    private readonly record struct ChildResult(double FrameMs, double CpuMs, double[] Phases)
    {
        /// <summary>Managed bytes per frame on the main thread (the engine's side reports it).</summary>
        public double Allocated { get; init; }
    }

    /// <summary>The parts of a frame each side reports, in frame order.</summary>
    internal static readonly string[] PhaseNames = ["update", "begin+clear", "3D", "canvas", "end+swap"];

    private static ChildResult? RunChild(string mode, string frames, string boxes, bool defaultHeap)
    {
        if (BenchChild.RunTagged(mode, "FRAME_MS", defaultHeap ? [frames, boxes, DefaultHeapFlag] : [frames, boxes]) is not { } lines
            || lines["FRAME_MS"] is not [var frame, var cpu])
            return null;
        double[] phases = lines.TryGetValue("PHASES", out var p) && p.Length == PhaseNames.Length ? p : new double[PhaseNames.Length];
        double allocated = lines.TryGetValue("ALLOC", out var a) && a.Length == 1 ? a[0] : 0;
        return new ChildResult(frame, cpu, phases) with { Allocated = allocated };
    }

    /// <summary>The child's settings: frames and boxes, and the heap kept from trimming unless asked not to.</summary>
    internal static (int Frames, int Boxes) Start(string[] args)
    {
        if (!args.Contains(DefaultHeapFlag)) NativeHeap.KeepFromTrimming();
        return (int.Parse(args[0], CultureInfo.InvariantCulture), int.Parse(args[1], CultureInfo.InvariantCulture));
    }

    /// <summary>A 20 x 15 grid filling the view; further boxes stack behind the first layer.</summary>
    internal static Vector3 BoxPosition(int i) => new((i % 20 - 10) * 1.1f, (i / 20 % 15 - 7) * 1.1f, i / 300 * 1.0f);
    internal static Color BoxColor(int i) => Color.Lerp(Color.FromBytes(0xFF, 0x7A, 0x59), Color.FromBytes(0x1F, 0x6F, 0x78), (i % Colors) / (Colors - 1f));
    internal static Vector2 ImagePosition(int i) => new(20 + (i % 20) * 62, 20 + (i / 20) * 22);
    internal static Vector2 TextPosition(int i) => new(40 + (i % 10) * 120, 560 + (i / 10) * 30);

    internal static void Report(Stopwatch clock, TimeSpan cpu, int frames, PhaseClock phases)
    {
        Console.WriteLine(FormattableString.Invariant($"FRAME_MS {clock.Elapsed.TotalMilliseconds / frames:F4} {cpu.TotalMilliseconds / frames:F4}"));
        Console.WriteLine("PHASES " + string.Join(' ', phases.MsPerFrame(frames).Select(v => v.ToString("F4", CultureInfo.InvariantCulture))));
    }
}

/// <summary>Wall time per part of the frame: each mark closes the part that ran since the last one.</summary>
internal sealed class PhaseClock
{
    private readonly long[] _ticks = new long[WindowBench.PhaseNames.Length];
    private long _last;
    private int _part = -1;

    public bool Running { get; set; }

    /// <summary>Starts part <paramref name="part"/>, closing the one before.</summary>
    public void Mark(int part)
    {
        long now = Stopwatch.GetTimestamp();
        if (Running && _part >= 0) _ticks[_part] += now - _last;
        _last = now;
        _part = part;
    }

    public double[] MsPerFrame(int frames) => _ticks.Select(t => t * 1000.0 / Stopwatch.Frequency / frames).ToArray();
}

/// <summary>The desktop renderer with its passes timed.</summary>
internal sealed class PhaseRenderer(PhaseClock clock) : DesktopRenderer
{
    // Asked for just before the clear (the frame has begun by then).
    protected override Color ClearColor(EngineRuntime engine)
    {
        clock.Mark(1);
        return base.ClearColor(engine);
    }

    protected override void Draw3D(EngineRuntime engine)
    {
        clock.Mark(2);
        base.Draw3D(engine);
        clock.Mark(3);
    }

    protected override void DrawCanvas(EngineRuntime engine)
    {
        base.DrawCanvas(engine);
        clock.Mark(4);
    }
}

/// <summary>The engine's side: the scene built from components, drawn by the desktop renderer.</summary>
public sealed class WindowEngineBench : IBenchMode
{
    public string Name => "window-engine";
    public string Description => "(child of 'window') the engine drawing the comparison scene";

    public int Run(string[] args)
    {
        var (frames, boxes) = WindowBench.Start(args);
        BenchScene.EnsureFont();
        using var engine = new EngineRuntime();
        engine.Time.TargetFrameRate = 0;
        engine.Time.VSyncCount = 0;
        var clock = new Stopwatch();
        var phases = new PhaseClock();
        var cpu = TimeSpan.Zero;
        int frame = 0;
        long allocatedAtStart = 0, allocatedNow = 0;
        engine.InputPolled += _ =>
        {
            phases.Mark(0);
            // Managed bytes of whole frames on the main thread, from the first timed frame to the last one's start.
            allocatedNow = GC.GetAllocatedBytesForCurrentThread();
            if (++frame != WindowBench.Warmup) return;
            allocatedAtStart = allocatedNow;
            cpu = Process.GetCurrentProcess().TotalProcessorTime;
            clock.Start();
            phases.Running = true;
        };
        var host = new DesktopHost(new DesktopHostOptions { WindowedWidth = 1280, WindowedHeight = 720, VSync = false, Msaa4x = false, Resizable = false,
            Renderer = new PhaseRenderer(phases),
            // A fixed step runs the loop unpaced, like the bare loop's.
            FixedDeltaTime = 1f / 60f });
        // The last frame's end is left out of its part: the window closes after it.
        host.Run(engine, _ => Build(boxes), WindowBench.Warmup + frames);
        clock.Stop();
        WindowBench.Report(clock, Process.GetCurrentProcess().TotalProcessorTime - cpu, frames, phases);
        Console.WriteLine(FormattableString.Invariant($"ALLOC {(allocatedNow - allocatedAtStart) / (double)Math.Max(1, frames - 1):F1}"));
        return 0;
    }

    private static void Build(int boxes)
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -20);
        cam.Add(new Camera { Orthographic = true, OrthographicSize = 9f, ClearColor = DesktopRenderer.Cream });
        var mesh = Mesh.CreateBox(new Vector3(0.8f));
        var materials = new Material[WindowBench.Colors];
        for (int i = 0; i < materials.Length; i++) materials[i] = new Material(ShaderKind.Unlit, WindowBench.BoxColor(i));
        for (int i = 0; i < boxes; i++)
        {
            var o = new SceneObject("Box");
            o.Transform.Position = WindowBench.BoxPosition(i);
            o.Add(new MeshRenderer { Mesh = mesh, Material = materials[i % materials.Length] });
        }
        var canvas = UIObject.CreateCanvas("Canvas");
        for (int i = 0; i < WindowBench.Images; i++)
        {
            var img = UIObject.Create("Image", canvas.Transform);
            var rt = img.RectTransform();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = WindowBench.ImagePosition(i);
            rt.SizeDelta = new Vector2(56, 16);
            img.Add(new Image { Color = WindowBench.BoxColor(i) });
        }
        for (int i = 0; i < WindowBench.Texts; i++)
        {
            var txt = UIObject.Create("Text", canvas.Transform);
            var rt = txt.RectTransform();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = WindowBench.TextPosition(i);
            rt.SizeDelta = new Vector2(110, 28);
            txt.Add(new Text { FontSize = 22, Color = Color.Black });
            txt.Add(new Counter());
        }
    }
}

/// <summary>
/// The lean bare side: the same picture with low-level drawing-library calls, the way a hand-written renderer draws
/// one mesh many times: the shader bound once, the boxes grouped by colour with the colour set once per group, and
/// per box only its transform and the draw call.
/// </summary>
public sealed class WindowBareBench : IBenchMode
{
    public string Name => "window-bare";
    public string Description => "(child of 'window') a lean bare drawing loop drawing the comparison scene";

    public unsafe int Run(string[] args)
    {
        var (frames, boxes) = WindowBench.Start(args);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(0);
        var bytes = PackagedFiles.ReadAllBytes("fonts/DejaVuSans.ttf");
        var font = LoadFont(bytes, 22);
        var mesh = Raylib.GenMeshCube(0.8f, 0.8f, 0.8f);
        var shader = Raylib.LoadMaterialDefault().Shader;
        int mvpLocation = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        int colorLocation = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        int vertexColorLocation = shader.Locs[(int)ShaderLocationIndex.VertexColor];
        var camera = new Camera3D(new Vector3(0, 0, 20), Vector3.Zero, Vector3.UnitY, 18f, CameraProjection.Orthographic);
        // Box transforms and colours, grouped by colour once, as a renderer would keep them.
        var models = new Matrix4x4[boxes];
        var groupStart = new int[WindowBench.Colors + 1];
        var colors = new Vector4[WindowBench.Colors];
        for (int c = 0, k = 0; c < WindowBench.Colors; c++)
        {
            var color = WindowBench.BoxColor(c);
            colors[c] = new Vector4(color.R, color.G, color.B, color.A);
            groupStart[c] = k;
            for (int i = c; i < boxes; i += WindowBench.Colors)
            {
                var p = WindowBench.BoxPosition(i);
                models[k++] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(-p.X, p.Y, p.Z));
            }
            groupStart[c + 1] = k;
        }
        int indexCount = mesh.TriangleCount * 3;
        var white = Vector4.One;
        var numbers = new int[WindowBench.Texts];
        var buffer = new sbyte[16];
        var clock = new Stopwatch();
        var phases = new PhaseClock();
        var cpu = TimeSpan.Zero;
        for (int f = 0; f < WindowBench.Warmup + frames; f++)
        {
            phases.Mark(0);
            if (f == WindowBench.Warmup)
            {
                cpu = Process.GetCurrentProcess().TotalProcessorTime;
                clock.Start();
                phases.Running = true;
            }
            phases.Mark(1);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0xFF, 0xF6, 0xE8, 0xFF));
            phases.Mark(2);
            Raylib.BeginMode3D(camera);
            var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            Rlgl.EnableShader(shader.Id);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
            Rlgl.SetVertexAttributeDefault(vertexColorLocation, &white, (int)ShaderAttributeDataType.Vec4, 4);
            for (int c = 0; c < WindowBench.Colors; c++)
            {
                var color = colors[c];
                Rlgl.SetUniform(colorLocation, &color, (int)ShaderUniformDataType.Vec4, 1);
                for (int k = groupStart[c]; k < groupStart[c + 1]; k++)
                {
                    Rlgl.SetUniformMatrix(mvpLocation, Raymath.MatrixMultiply(models[k], viewProjection));
                    Rlgl.EnableVertexArray(mesh.VaoId);
                    Rlgl.DrawVertexArrayElements(0, indexCount, null);
                }
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
            Raylib.EndMode3D();
            phases.Mark(3);
            for (int i = 0; i < WindowBench.Images; i++)
            {
                var p = WindowBench.ImagePosition(i);
                var c = WindowBench.BoxColor(i);
                Raylib.DrawRectangle((int)p.X, 720 - (int)p.Y - 16, 56, 16, new Raylib_cs.Color(c.R8, c.G8, c.B8, c.A8));
            }
            for (int i = 0; i < WindowBench.Texts; i++)
            {
                numbers[i] = numbers[i] >= 99990 || numbers[i] < 10000 ? 10000 : numbers[i] + 7;
                Format(numbers[i], buffer);
                var p = WindowBench.TextPosition(i);
                fixed (sbyte* text = buffer) Raylib.DrawTextEx(font, text, new Vector2(p.X, 720 - p.Y - 28), 22, 0, Raylib_cs.Color.Black);
            }
            // The batch goes out here, as the engine's canvas pass flushes its own.
            Rlgl.DrawRenderBatchActive();
            phases.Mark(4);
            Raylib.EndDrawing();
        }
        phases.Mark(0);
        clock.Stop();
        WindowBench.Report(clock, Process.GetCurrentProcess().TotalProcessorTime - cpu, frames, phases);
        Raylib.CloseWindow();
        return 0;
    }

    private static int Format(int value, sbyte[] buffer)
    {
        int len = 0;
        Span<char> tmp = stackalloc char[12];
        value.TryFormat(tmp, out int written);
        for (; len < written; len++) buffer[len] = (sbyte)tmp[len];
        buffer[len] = 0;
        return len;
    }

    private static unsafe Raylib_cs.Font LoadFont(byte[] ttf, int size)
    {
        var codepoints = new int[95];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            var ext = ".ttf"u8;
            fixed (byte* e = ext)
                return Raylib.LoadFontFromMemory((sbyte*)e, data, ttf.Length, size, cps, codepoints.Length);
        }
    }
}
