using System.Diagnostics;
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
/// The same picture drawn by the engine and by a bare drawing-library loop: 300 boxes, 200 UI rectangles and 50
/// changing number texts, in a 1280x720 window with no frame cap. Each side runs in its own process (one window per
/// process) and the ratio of their frame times is the engine's overhead. Needs a display (xvfb-run on a server).
/// </summary>
public sealed class WindowBench : IBenchMode
{
    public const int Boxes = 300, Images = 200, Texts = 50, Warmup = 60;

    public string Name => "window";
    public string Description => "engine vs bare loop drawing the same scene: [frames=400]; needs a display";

    public int Run(string[] args)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.Message);
            return 1;
        }
        string frames = args.Length > 0 ? args[0] : "400";
        double? bare = RunChild("window-bare", frames);
        double? engine = RunChild("window-engine", frames);
        if (bare == null || engine == null) return 1;
        Console.WriteLine($"bare loop:   {bare,8:F3} ms/frame");
        Console.WriteLine($"engine:      {engine,8:F3} ms/frame");
        Console.WriteLine($"ratio:       {engine / bare,8:F2}x (aim below 1.3x)");
        return 0;
    }

    private static double? RunChild(string mode, string frames)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under `dotnet Larkmoor.Bench.dll` the process is the dotnet host: pass the assembly first.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(frames);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("FRAME_MS ", StringComparison.Ordinal))
                return double.Parse(line[9..], System.Globalization.CultureInfo.InvariantCulture);
        Console.Error.WriteLine($"{mode} gave no result (exit {p.ExitCode}):\n{output}\n{p.StandardError.ReadToEnd()}");
        return null;
    }

    internal static Vector3 BoxPosition(int i) => new((i % 20 - 10) * 1.1f, (i / 20 - 7) * 1.1f, 0);
    internal static Color BoxColor(int i) => Color.Lerp(Color.FromBytes(0xFF, 0x7A, 0x59), Color.FromBytes(0x1F, 0x6F, 0x78), (i % 8) / 7f);
    internal static Vector2 ImagePosition(int i) => new(20 + (i % 20) * 62, 20 + (i / 20) * 22);
    internal static Vector2 TextPosition(int i) => new(40 + (i % 10) * 120, 560 + (i / 10) * 30);

    internal static void Report(Stopwatch clock, int frames) =>
        Console.WriteLine(FormattableString.Invariant($"FRAME_MS {clock.Elapsed.TotalMilliseconds / frames:F4}"));
}

/// <summary>The engine's side: the scene built from components, drawn by the desktop renderer.</summary>
public sealed class WindowEngineBench : IBenchMode
{
    public string Name => "window-engine";
    public string Description => "(child of 'window') the engine drawing the comparison scene";

    public int Run(string[] args)
    {
        int frames = int.Parse(args[0]);
        BenchScene.EnsureFont();
        using var engine = new EngineRuntime();
        engine.Time.TargetFrameRate = 0;
        var clock = new Stopwatch();
        int frame = 0;
        engine.InputPolled += _ =>
        {
            if (++frame == WindowBench.Warmup) clock.Start();
        };
        var host = new DesktopHost(new DesktopHostOptions { WindowedWidth = 1280, WindowedHeight = 720, VSync = false, Msaa4x = false, Resizable = false });
        host.Run(engine, _ => Build(), WindowBench.Warmup + frames);
        clock.Stop();
        WindowBench.Report(clock, frames);
        return 0;
    }

    private static void Build()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -20);
        cam.Add(new Camera { Orthographic = true, OrthographicSize = 9f, ClearColor = DesktopRenderer.Cream });
        var mesh = Mesh.CreateBox(new Vector3(0.8f));
        var materials = new Material[8];
        for (int i = 0; i < 8; i++) materials[i] = new Material(ShaderKind.Unlit, WindowBench.BoxColor(i));
        for (int i = 0; i < WindowBench.Boxes; i++)
        {
            var o = new SceneObject("Box");
            o.Transform.Position = WindowBench.BoxPosition(i);
            o.Add(new MeshRenderer { Mesh = mesh, Material = materials[i % 8] });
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

/// <summary>The bare side: the same picture with direct drawing-library calls.</summary>
public sealed class WindowBareBench : IBenchMode
{
    public string Name => "window-bare";
    public string Description => "(child of 'window') a bare drawing loop drawing the comparison scene";

    public unsafe int Run(string[] args)
    {
        int frames = int.Parse(args[0]);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(0);
        var bytes = PackagedFiles.ReadAllBytes("fonts/DejaVuSans.ttf");
        var font = LoadFont(bytes, 22);
        var mesh = Raylib.GenMeshCube(0.8f, 0.8f, 0.8f);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0, 0, 20), Vector3.Zero, Vector3.UnitY, 18f, CameraProjection.Orthographic);
        var numbers = new int[WindowBench.Texts];
        var buffer = new sbyte[16];
        var clock = new Stopwatch();
        for (int f = 0; f < WindowBench.Warmup + frames; f++)
        {
            if (f == WindowBench.Warmup) clock.Start();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0xFF, 0xF6, 0xE8, 0xFF));
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < WindowBench.Boxes; i++)
            {
                var c = WindowBench.BoxColor(i);
                material.Maps[0].Color = new Raylib_cs.Color(c.R8, c.G8, c.B8, c.A8);
                var p = WindowBench.BoxPosition(i);
                Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(-p.X, p.Y, p.Z)));
            }
            Raylib.EndMode3D();
            for (int i = 0; i < WindowBench.Images; i++)
            {
                var p = WindowBench.ImagePosition(i);
                var c = WindowBench.BoxColor(i);
                Raylib.DrawRectangle((int)p.X, 720 - (int)p.Y - 16, 56, 16, new Raylib_cs.Color(c.R8, c.G8, c.B8, c.A8));
            }
            for (int i = 0; i < WindowBench.Texts; i++)
            {
                numbers[i] = numbers[i] >= 99990 || numbers[i] < 10000 ? 10000 : numbers[i] + 7;
                int n = Format(numbers[i], buffer);
                var p = WindowBench.TextPosition(i);
                fixed (sbyte* text = buffer) Raylib.DrawTextEx(font, text, new Vector2(p.X, 720 - p.Y - 28), 22, 0, Raylib_cs.Color.Black);
                _ = n;
            }
            Raylib.EndDrawing();
        }
        clock.Stop();
        WindowBench.Report(clock, frames);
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
