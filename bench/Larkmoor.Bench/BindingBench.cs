/*
 * Measures what it costs to push changing view-model values into 50 UI binders, in time and in
 * managed bytes. Run builds the canvas and the model, rebinds once while a log sink counts errors,
 * and stops with exit code 1 if there were any. It then times Advance plus RebindAll called
 * directly, and after that whole engine steps in which the model's own Update does the same work.
 * RebindInUpdate selects which of the two drives the values. The exit code is 0 only when neither
 * phase allocated.
 */
using System.Numerics;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;

namespace Larkmoor.Bench;

/// <summary>A HUD-like view model whose numbers change every frame and which rebinds all its binders in Update.</summary>
public sealed class BenchHudModel : APropertyBindableBehaviour
{
    private static readonly string[] Titles = { "Lobby", "Coffee", "Snack", "Wifi", "Piano" };
    private readonly int[] _counts = new int[20];
    private readonly float[] _ratios = new float[10];
    private int _frame;

    public bool RebindInUpdate { get; set; } = true;

    [Bindable] public int Count(int i) => _counts[i];
    [Bindable] public float Ratio(int i) => _ratios[i];
    /// <summary>
    /// Moves each slot on to the next title every 30 frames: at frame 60, slot 4 gives (4 + 2) % 5
    /// = 1, "Coffee".
    /// </summary>
    [Bindable] public string Title(int i) => Titles[(i + _frame / 30) % Titles.Length];
    /// <summary>
    /// Pairs a count with its mirror from the other end, so i must stay within 0 to 19. Build binds
    /// 0 to 4, whose second numbers come from entries 19 down to 15.
    /// </summary>
    [Bindable] public (int, int) Pair(int i) => (_counts[i], _counts[19 - i]);

    /// <summary>Moves every value on by one frame.</summary>
    public void Advance()
    {
        _frame++;
        // Each slot grows at its own pace and wraps within 1000 to 900999; at frame 5000, slot 19
        // holds 1000 + 100000 = 101000.
        for (int i = 0; i < _counts.Length; i++) _counts[i] = 1000 + (_frame * (i + 1)) % 900000;
        for (int i = 0; i < _ratios.Length; i++) _ratios[i] = (_frame % 1000) * 0.01f + i;
    }

    protected override void Update()
    {
        if (!RebindInUpdate) return;
        Advance();
        RebindAll();
    }
}

/// <summary>Fifty numeric and text binders on one view model, rebound every frame: time and bytes per rebind.</summary>
public sealed class BindingBench : IBenchMode
{
    public string Name => "bind";
    public string Description => "50 numeric and text binders rebinding every frame: time per rebind-all, bytes per frame";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5000;
        BenchScene.EnsureFont();
        using var engine = new EngineRuntime();
        // The sink goes in before Build so that errors from creating the binders and from the
        // first rebind are counted, and comes out before anything is measured.
        var problems = Log.AddSink(new ProblemCount());
        var vm = Build();
        vm.Advance();
        vm.RebindAll();
        Log.RemoveSink(problems);
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"{problems.Count} binding problems were logged; the numbers below would not be meaningful");
            return 1;
        }

        // With this off, a step leaves the values alone and only the lambda below moves them.
        vm.RebindInUpdate = false;
        var rebind = Measure.Run(() => { vm.Advance(); vm.RebindAll(); }, warmup: Measure.DefaultWarmup, iterations: frames);
        Measure.Print("rebind-all of 50 binders", rebind);

        vm.RebindInUpdate = true;
        var frame = Measure.Run(() => engine.Step(1f / 60f), warmup: Measure.DefaultWarmup, iterations: frames);
        Measure.Print("headless frame with the rebinding view", frame);

        long bytes = rebind.TotalBytes + frame.TotalBytes;
        Console.WriteLine(bytes == 0
            ? "steady state: 0 bytes allocated per rebind and per frame"
            : $"steady state: {rebind.TotalBytes} bytes over {rebind.Iterations} rebinds, {frame.TotalBytes} over {frame.Iterations} frames (should be 0)");
        return bytes == 0 ? 0 : 1;
    }

    private sealed class ProblemCount : ILogSink
    {
        public int Count;

        public void Write(LogLevel level, string message, Exception? exception, object? context)
        {
            if (level is LogLevel.Error or LogLevel.Exception) Count++;
        }
    }

    /// <summary>20 whole numbers, 5 with a prefix, 10 decimals, 10 texts and 5 pairs on a canvas.</summary>
    private static BenchHudModel Build()
    {
        var canvas = UIObject.CreateCanvas("Hud");
        var vm = new SceneObject("HudModel").AddComponent<BenchHudModel>();
        int slot = 0;
        Text Label(string name)
        {
            var o = UIObject.Create(name, canvas.Transform);
            var rt = o.RectTransform();
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            // Eight columns 150 apart and rows 40 apart: slot 10 falls in column 2 of row 1, at
            // (360, 80).
            rt.AnchoredPosition = new Vector2(60 + slot % 8 * 150, 40 + slot / 8 * 40);
            rt.SizeDelta = new Vector2(140, 36);
            slot++;
            return o.Add(new Text { FontSize = 20, Color = Color.Black });
        }
        for (int i = 0; i < 20; i++)
        {
            // The source is named by a string, so renaming Count, Ratio, Title or Pair on the
            // model means changing these loops too.
            Label("Count" + i).SceneObject.Add(new RichTextInt32Binder { Source = new(vm, "Count", i.ToString()) });
        }
        for (int i = 0; i < 5; i++)
        {
            Label("Money" + i).SceneObject.Add(new RichTextInt32BinderExt { Source = new(vm, "Count", i.ToString()), Prefix = "$", MutStringCapacity = 8 });
        }
        for (int i = 0; i < 10; i++)
        {
            Label("Ratio" + i).SceneObject.Add(new RichTextSingleBinder { Source = new(vm, "Ratio", i.ToString()), PointDigits = 2 });
        }
        for (int i = 0; i < 10; i++)
        {
            Label("Title" + i).SceneObject.Add(new RichTextBinder { Source = new(vm, "Title", i.ToString()) });
        }
        for (int i = 0; i < 5; i++)
        {
            var top = Label("PairTop" + i);
            // The lower text hangs under the upper one and is made without Label, so a pair takes
            // one grid slot.
            var bottom = UIObject.Create("PairBottom" + i, top.Transform).Add(new Text { FontSize = 20 });
            top.SceneObject.Add(new PropertyBarRichTextInt32Binder { Source = new(vm, "Pair", i.ToString()), TextTop = top, TextBottom = bottom });
        }
        return vm;
    }
}
