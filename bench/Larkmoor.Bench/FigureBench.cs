using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Larkmoor.ActionStage;
using Larkmoor.Scenes;

namespace Larkmoor.Bench;

/// <summary>
/// Twelve animated character figures (the look-book cast), each switching between walking and its own state
/// every 1.5 s while the idle ones cycle their idles, with an outlined figure and a looping particle system:
/// time and managed bytes per frame, headless or (with --window) the 3D pass in a window.
/// </summary>
public sealed class FigureBench : IBenchMode
{
    private const int Warmup = 1200; // 20 s: every state and idle variant has played once, so its playback exists

    public string Name => "figures";
    public string Description => "12 animated figures + outline + particles: [frames=2000] [--window]";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        bool window = args.Contains("--window");
        using var engine = new EngineRuntime();
        if (!window)
        {
            Build(engine);
            var r = Measure.Run(() => engine.Step(1f / 60f), Warmup, frames);
            Measure.Print("headless frame, 12 figures", r);
            Console.WriteLine(r.TotalBytes == 0
                ? "steady state: 0 bytes allocated per frame"
                : $"steady state: {r.TotalBytes} bytes allocated over {r.Iterations} frames (should be 0)");
            return r.TotalBytes == 0 ? 0 : 1;
        }
        if (BenchDisplay.Missing()) return 1;
        engine.Time.TargetFrameRate = 0;
        var renderer = new SceneBench.TimedRenderer(Warmup);
        var host = new DesktopHost(new DesktopHostOptions { WindowedWidth = 1280, WindowedHeight = 720, VSync = false, Renderer = renderer });
        long stepBytes = 0;
        int stepped = 0;
        long before = 0;
        engine.InputPolled += _ =>
        {
            if (renderer.Frames > Warmup && before != 0) { stepBytes += GC.GetAllocatedBytesForCurrentThread() - before; stepped++; }
            before = GC.GetAllocatedBytesForCurrentThread();
        };
        host.Run(engine, Build, frames + Warmup);
        var s = renderer.Scene.LastFrame;
        Console.WriteLine($"12 figures, {s.DrawCalls} draw calls, {s.Triangles} triangles, {renderer.Measured} frames measured");
        Console.WriteLine($"  3D pass:     {renderer.PassMs / renderer.Measured,8:F3} ms/frame  {renderer.PassBytes / (double)renderer.Measured,8:F1} B/frame allocated");
        Console.WriteLine($"  whole frame: {stepBytes / (double)Math.Max(1, stepped),8:F1} B/frame allocated (engine step, both passes, swap)");
        Console.WriteLine($"  mesh uploads while walking: {renderer.MeshUploads} in {renderer.Measured} frames (rigid parts move by their transforms)");
        return renderer.PassBytes == 0 ? 0 : 1;
    }

    private static void Build(EngineRuntime engine)
    {
        CharacterShowcaseScene.Build(null!);
        var figures = SceneObject.FindObjectsOfType<CharacterFigure>();
        figures[0].SceneObject.Add(new Outline { Color = new Color(0f, 1f, 0f) });
        var fx = new SceneObject("Steam");
        fx.Transform.Position = new Vector3(0f, 1.8f, 0f);
        fx.Add(new ParticleSystem { EmissionRate = 30f, StartLifetime = 1.5f, StartSpeed = 0.8f, StartSize = 0.15f, EndSize = 2f,
            EndColor = new Color(1f, 1f, 1f, 0f), PlayOnAwake = true });
        foreach (var f in figures) f.SceneObject.Add(new Switcher { Controller = f.Controller, Own = f.Controller.State });
    }

    /// <summary>Walks for 1.5 s, then shows its own state for 1.5 s, and again.</summary>
    private sealed class Switcher : Component
    {
        public MobAnimationController Controller { get; init; } = null!;
        public MobAnimationController.EState Own { get; init; }
        private float _clock;

        protected override void Update()
        {
            _clock += Time.DeltaTime;
            bool walking = _clock % 3f < 1.5f && Own != MobAnimationController.EState.Idle;
            var want = walking ? MobAnimationController.EState.Move : Own;
            // The idle cycle sets its own states; only a real change is requested.
            if (walking || Controller.State == MobAnimationController.EState.Move) Controller.State = want;
        }
    }
}
