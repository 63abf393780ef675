/*
 * Measures what drawing many boxes costs by running a fixed number of frames in a window and
 * averaging those after a warm-up. Run hands a TimedRenderer to the DesktopHost, and Build fills
 * the scene from the host's callback. Two clocks work side by side: Draw3D adds up the 3D pass
 * alone, while the InputPolled handler times from one poll to the next. Both use the renderer's
 * Frames count to skip the warm-up, and Run divides each sum by its own counter once the host
 * returns.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;

namespace Larkmoor.Bench;

/// <summary>
/// Frame cost of the 3D pass in a real window: N small lit boxes (8 materials) under an orthographic camera.
/// Reports the pass's own time and managed allocations per frame, and the whole frame (which includes the
/// driver finishing the picture at the buffer swap). Needs a display: run under xvfb-run on a server.
/// </summary>
public sealed class SceneBench : IBenchMode
{
    public string Name => "scene3d";
    public string Description => "3D pass in a window: [boxes=1000] [frames=300]; needs a display";

    public int Run(string[] args)
    {
        int boxes = args.Length > 0 ? int.Parse(args[0]) : 1000;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 300;
        if (BenchDisplay.Missing()) return 1;
        using var engine = new EngineRuntime();
        // Together with VSync off below, this keeps pacing out of the figures; a capped loop would
        // report its waiting as frame cost.
        engine.Time.TargetFrameRate = 0;
        var renderer = new TimedRenderer(warmup: 60);
        var host = new DesktopHost(new DesktopHostOptions { WindowedWidth = 1280, WindowedHeight = 720, VSync = false, Renderer = renderer });
        var frameClock = new Stopwatch();
        double frameMs = 0;
        int counted = 0;
        engine.InputPolled += _ =>
        {
            // The stopwatch holds the frame that has just ended, so Frames is compared before this
            // frame is drawn. With one poll and one 3D pass per frame, the defaults count 299
            // whole frames against 300 passes, because no poll follows the last frame.
            if (renderer.Frames > renderer.Warmup) { frameMs += frameClock.Elapsed.TotalMilliseconds; counted++; }
            frameClock.Restart();
        };
        host.Run(engine, _ => Build(boxes), frames + renderer.Warmup);

        // Draw calls and triangles come from the last frame alone; they are not averages like the
        // times below.
        var s = renderer.Scene.LastFrame;
        Console.WriteLine($"{boxes} boxes, {s.DrawCalls} draw calls, {s.Triangles} triangles, {renderer.Measured} frames measured");
        Console.WriteLine($"  3D pass:     {renderer.PassMs / renderer.Measured,8:F3} ms/frame  {renderer.PassBytes / (double)renderer.Measured,8:F1} B/frame allocated");
        Console.WriteLine($"  whole frame: {frameMs / Math.Max(1, counted),8:F3} ms/frame (engine step, both passes, swap)");
        return 0;
    }

    private static void Build(int boxes)
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -20);
        cam.Add(new Camera { Orthographic = true, OrthographicSize = 12f, ClearColor = DesktopRenderer.Cream });
        var materials = new Material[8];
        // The divisor is the array length minus one, so i = 0 gives the first colour and i = 7
        // exactly the second. Change both together.
        for (int i = 0; i < materials.Length; i++)
            materials[i] = new Material(ShaderKind.Lit, Color.Lerp(Color.FromBytes(0xFF, 0x7A, 0x59), Color.FromBytes(0x6C, 0xC5, 0x51), i / 7f));
        var mesh = Mesh.CreateBox(new Vector3(0.5f));
        // Smallest square grid that holds all the boxes: 1000 gives a root of 31.6, so 32 columns,
        // and x runs from (0 - 16) * 0.7 = -11.2 to (31 - 16) * 0.7 = 10.5.
        int side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        for (int i = 0; i < boxes; i++)
        {
            var o = new SceneObject("Box");
            // i / side is an integer division that picks the row, while side / 2f stays fractional
            // to centre odd grids too.
            o.Transform.Position = new Vector3((i % side - side / 2f) * 0.7f, (i / side - side / 2f) * 0.7f, 0);
            o.Transform.EulerAngles = new Vector3(20, 30 + i, 0);
            o.Add(new MeshRenderer { Mesh = mesh, Material = materials[i % materials.Length] });
        }
    }

    internal sealed class TimedRenderer(int warmup) : DesktopRenderer
    {
        public int Warmup { get; } = warmup;
        public int Frames;
        public int Measured;
        public double PassMs;
        public long PassBytes;
        /// <summary>Mesh uploads (first ones and refreshes) inside the measured frames.</summary>
        public int MeshUploads;

        protected override void Draw3D(EngineRuntime engine)
        {
            // Counted before the pass, so with a warm-up of 60 the 61st call is the first one
            // measured.
            Frames++;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            int uploads = Scene.MeshUploads;
            // Taken last, so the reads above stay outside the timed span.
            long start = Stopwatch.GetTimestamp();
            base.Draw3D(engine);
            if (Frames <= Warmup) return;
            PassMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            PassBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            MeshUploads += Scene.MeshUploads - uploads;
            Measured++;
        }
    }
}
