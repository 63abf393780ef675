using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// One window, canvas units equal to pixels, over teal: forty small tiles, a textured panel, a turned bar (its
/// slanted edges feathered), a masked spill, a large and a small text, and last a counter text. The counter stays
/// still, changes once, stays still again, then changes every frame. Each frame's canvas draw is recorded, and one
/// frame is drawn off-screen twice, through the kept buffer and through the library's batch.
/// </summary>
public sealed class CanvasBufferRun : IDisposable
{
    public const int Width = 640, Height = 360;
    public const int ChangeFrame = 6, CaptureFrame = 9, TickingFrom = 10, Frames = 16;
    public static readonly Color Teal = Color.FromBytes(0x1F, 0x6F, 0x78);
    public static readonly Color Coral = Color.FromBytes(0xFF, 0x7A, 0x59);
    public static readonly Color Gold = Color.FromBytes(0xF2, 0xB1, 0x34);
    public static readonly Color Slate = Color.FromBytes(0x2B, 0x2D, 0x42);

    public CanvasBufferRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Engine = new EngineRuntime();
        Renderer = new Recorder(this);
        Engine.AddSystem(FramePhase.BeforeRender, new Capture(this));
        // No multisampling: the window and the off-screen captures then rasterise alike.
        var host = new DesktopHost(new DesktopHostOptions { WindowedWidth = Width, WindowedHeight = Height, Msaa4x = false, Renderer = Renderer });
        host.Run(Engine, _ => Build(), Frames);
    }

    public EngineRuntime? Engine { get; }
    internal Recorder? Renderer { get; }
    /// <summary>The canvas pass's record of each frame's draw, by frame number.</summary>
    internal CanvasFrameStats[] Stats { get; } = new CanvasFrameStats[Frames + 1];
    /// <summary>Managed bytes the canvas pass allocated over the frames whose counter ticked.</summary>
    public long AllocatedWhileTicking { get; private set; }
    public byte[]? Kept { get; private set; }
    public byte[]? Immediate { get; private set; }

    public void Dispose() => Engine?.Dispose();

    private void Build()
    {
        var font = Font.LoadFile(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"));
        var root = UIObject.CreateCanvas("Canvas").Transform;
        UIObject.CreateStretched("Background", root).Add(new Image { Color = Teal });
        for (int i = 0; i < 40; i++)
            CanvasWindowRun.Place("Tile", root, new Rect(10 + i % 20 * 31, 320 + i / 20 * 18, 26, 14))
                .Add(new Image { Color = i % 2 == 0 ? Coral : Gold });
        CanvasWindowRun.Place("Panel", root, new Rect(20, 200, 160, 90)).Add(new Image { Sprite = new Sprite(Gradient()) });
        var bar = CanvasWindowRun.Place("Bar", root, new Rect(220, 220, 180, 40));
        bar.RectTransform().LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        bar.Add(new Image { Color = Coral });
        var mask = CanvasWindowRun.Place("Mask", root, new Rect(450, 190, 120, 100));
        mask.Add(new RectMask2D());
        var spill = UIObject.CreateStretched("Spill", mask.Transform);
        spill.RectTransform().SizeDelta = new Vector2(80, 80);
        spill.Add(new Image { Color = Gold });
        Label(root, font, new Rect(20, 100, 400, 80), 56, "Lobby").Value = "Lobby";
        Label(root, font, new Rect(20, 60, 400, 30), 18, "Rooms").Value = "Rooms ready: 12";
        var counter = Label(root, font, new Rect(420, 40, 200, 40), 26, "Counter");
        counter.Value = "10000";
        counter.SceneObject.Add(new Ticker());
    }

    private static Text Label(Transform root, Font font, Rect rect, float size, string name) =>
        CanvasWindowRun.Place(name, root, rect).Add(new Text
        {
            Font = font,
            FontSize = size,
            Color = Slate,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
        });

    private static Texture2D Gradient()
    {
        var t = new Texture2D(8, 8, name: "Gradient");
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, Color.Lerp(Coral, Gold, (x + y) / 14f));
        return t;
    }

    /// <summary>Changes the counter once at the change frame, then every frame from the ticking frame on.</summary>
    private sealed class Ticker : Component
    {
        private readonly char[] _buffer = new char[8];
        private int _value = 10000;

        protected override void Update()
        {
            int frame = Time.FrameCount;
            if (frame != ChangeFrame && frame < TickingFrom) return;
            _value += 7;
            if (_value.TryFormat(_buffer, out int n)) GetComponent<Text>()!.SetText(_buffer, n);
        }
    }

    internal sealed class Recorder(CanvasBufferRun run) : DesktopRenderer
    {
        protected override void DrawCanvas(EngineRuntime engine)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            base.DrawCanvas(engine);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            int frame = engine.Time.FrameCount;
            // The first ticking frames may still grow buffers; the rest must allocate nothing.
            if (frame >= TickingFrom + 2) run.AllocatedWhileTicking += used;
            if (frame <= Frames) run.Stats[frame] = Canvas.LastFrame;
        }
    }

    /// <summary>Before the capture frame's own draw: the same list off-screen, kept, then through the library's batch.</summary>
    private sealed class Capture(CanvasBufferRun run) : IFrameSystem
    {
        public void Tick(EngineRuntime engine)
        {
            if (engine.Time.FrameCount != CaptureFrame) return;
            var renderer = run.Renderer!;
            run.Kept = renderer.RenderToPixels(Width, Height, Teal);
            renderer.Canvas.Immediate = true;
            try { run.Immediate = renderer.RenderToPixels(Width, Height, Teal); }
            finally { renderer.Canvas.Immediate = false; }
        }
    }
}

public class CanvasBufferWindowTests(CanvasBufferRun run) : IClassFixture<CanvasBufferRun>
{
    [SkippableFact]
    public void The_kept_buffer_draws_the_same_pixels_as_the_librarys_batch()
    {
        TestDisplay.Require();
        Assert.NotNull(run.Kept);
        Assert.NotNull(run.Immediate);
        Assert.Equal(run.Immediate!.Length, run.Kept!.Length);
        int differing = 0, worst = 0;
        for (int i = 0; i < run.Kept.Length; i++)
        {
            int d = Math.Abs(run.Kept[i] - run.Immediate[i]);
            if (d > 0) differing++;
            worst = Math.Max(worst, d);
        }
        Assert.True(worst <= 1, $"{differing} channels differ, by up to {worst}");
        // Not a blank picture: the text's ink and the coral tiles are there.
        Assert.Contains(Enumerable.Range(0, run.Kept.Length / 4), i => run.Kept[4 * i] == CanvasBufferRun.Slate.R8 && run.Kept[4 * i + 1] == CanvasBufferRun.Slate.G8);
        Assert.Contains(Enumerable.Range(0, run.Kept.Length / 4), i => run.Kept[4 * i] == CanvasBufferRun.Coral.R8 && run.Kept[4 * i + 2] == CanvasBufferRun.Coral.B8);
    }

    [SkippableFact]
    public void A_still_canvas_is_neither_packed_nor_uploaded_and_a_changed_text_uploads_only_its_part()
    {
        TestDisplay.Require();
        var first = run.Stats[1];
        Assert.True(first.Packed);
        Assert.Equal(first.Vertices, first.Uploaded);
        Assert.InRange(first.Runs, 1, 12);

        for (int f = 2; f < CanvasBufferRun.ChangeFrame; f++)
            Assert.Equal(new CanvasFrameStats(false, first.Vertices, 0, first.Runs), run.Stats[f]);

        var changed = run.Stats[CanvasBufferRun.ChangeFrame];
        Assert.True(changed.Packed);
        Assert.Equal(first.Vertices, changed.Vertices);
        Assert.InRange(changed.Uploaded, 1, first.Vertices / 4);

        Assert.Equal(new CanvasFrameStats(false, first.Vertices, 0, first.Runs), run.Stats[CanvasBufferRun.ChangeFrame + 1]);
        for (int f = CanvasBufferRun.TickingFrom; f <= CanvasBufferRun.Frames; f++)
            Assert.True(run.Stats[f].Packed && run.Stats[f].Uploaded > 0, $"frame {f}: {run.Stats[f]}");
    }

    [SkippableFact]
    public void Packing_and_uploading_a_changing_canvas_allocates_nothing()
    {
        TestDisplay.Require();
        Assert.Equal(0, run.AllocatedWhileTicking);
    }
}
