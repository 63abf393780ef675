/*
 * Builds a synthetic scene and measures one engine step of it. FrameBench.Run loads the default
 * font, creates the engine, calls BenchScene.Build and then steps at a fixed 1/60 s, so the
 * Spinner and Counter components do their updates inside the measured frame. Any managed
 * allocation counted by the measurement makes the exit code 1. EnsureFont also serves the binding
 * and canvas benches.
 */
using System.Numerics;
using Engine;
using Engine.Storage;
using Engine.UI;

namespace Larkmoor.Bench;

/// <summary>A spinning object: the per-frame work of a typical small behaviour.</summary>
public sealed class Spinner : Component
{
    public float Speed { get; set; } = 90f;

    protected override void Update()
    {
        // Speed is in degrees per second, so scaling by the frame time keeps the spin independent
        // of the frame rate: 90 at 1/60 s turns 1.5 degrees.
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Speed * MathUtil.Deg2Rad * Time.DeltaTime);
    }
}

/// <summary>A text that shows a changing number from a reused buffer.</summary>
public sealed class Counter : Component
{
    private readonly char[] _buffer = new char[16];
    private Text? _text;
    private int _value = 10000;

    /// <summary>
    /// The Text must sit on the same object. Build adds it before the Counter, so it is there
    /// however early Awake runs.
    /// </summary>
    protected override void Awake() => _text = GetComponent<Text>();

    /// <summary>
    /// Steps by 7 and starts again once 99990 is reached: 99985, 99992, 10000. The number is
    /// formatted straight into the buffer, so no string is created per frame.
    /// </summary>
    protected override void Update()
    {
        // Five digits throughout, so the text's buffers have reached their steady size.
        _value = _value >= 99990 ? 10000 : _value + 7;
        if (_value.TryFormat(_buffer, out int written)) _text!.SetText(_buffer, written);
    }
}

/// <summary>Builds the benchmark scene: 1,000 updating components, 200 images and 50 changing number texts.</summary>
public static class BenchScene
{
    public static void Build()
    {
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("Spinner" + i);
            // Forty to a row on the ground plane: object 85 stands at x = 5, z = 2.
            o.Transform.Position = new Vector3(i % 40, 0, i / 40);
            o.Add(new Spinner { Speed = 30 + i % 90 });
        }
        var canvas = UIObject.CreateCanvas("Canvas");
        for (int i = 0; i < 200; i++)
        {
            var img = UIObject.Create("Image" + i, canvas.Transform);
            var rt = img.RectTransform();
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            // Ten rows of twenty end at y = 380, clear of the number texts that start at 500.
            rt.AnchoredPosition = new Vector2(20 + (i % 20) * 60, 20 + (i / 20) * 40);
            rt.SizeDelta = new Vector2(50, 30);
            img.Add(new Image { Color = new Color(i / 200f, 0.5f, 0.7f) });
        }
        for (int i = 0; i < 50; i++)
        {
            var txt = UIObject.Create("Text" + i, canvas.Transform);
            var rt = txt.RectTransform();
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(40 + (i % 10) * 120, 500 + (i / 10) * 40);
            rt.SizeDelta = new Vector2(110, 36);
            txt.Add(new Text { FontSize = 24, Color = Color.Black });
            txt.Add(new Counter());
        }
    }

    public static void EnsureFont()
    {
        // Loads the font only when no default is set, so repeated calls are cheap. Call it before
        // building texts, since Build does not.
        Font.Default ??= Font.FromBytes(PackagedFiles.ReadAllBytes("fonts/DejaVuSans.ttf"), "DejaVuSans");
    }
}

/// <summary>One headless frame of the benchmark scene: time and managed bytes per frame.</summary>
public sealed class FrameBench : IBenchMode
{
    public string Name => "frame";
    public string Description => "headless frame: 1,000 updating components + canvas of 200 images and 50 number texts";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        BenchScene.EnsureFont();
        using var engine = new EngineRuntime();
        BenchScene.Build();
        var r = Measure.Run(() => engine.Step(1f / 60f), warmup: Measure.DefaultWarmup, iterations: frames);
        Measure.Print("headless frame", r);
        Console.WriteLine(r.TotalBytes == 0
            ? "steady state: 0 bytes allocated per frame"
            : $"steady state: {r.TotalBytes} bytes allocated over {r.Iterations} frames (should be 0)");
        return r.TotalBytes == 0 ? 0 : 1;
    }
}
