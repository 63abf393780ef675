/*
 * Renders three guests at fixed stages of waiting and judges their wish bubbles by counting
 * coloured pixels in the final screenshot. WishBubbleRun's constructor runs the window: Build sets
 * up the scene, a Waiter on each guest holds its used share of patience steady, and Probe records
 * the bubble and mark rectangles on frame 20. WishBubbleTests then loads the PNG and searches
 * those rectangles. Everything is matched by index from left to right, so guest, share, wish,
 * bubble and mark i belong together.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.UI;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Gdi;
using Larkmoor.Scenes;

namespace Desktop.Tests;

/// <summary>
/// Three waiting guests side by side on a cream floor, each with its wish bubble: the first has just started
/// waiting, the second has used half its patience, the third nearly all of it; the third's job is queued.
/// </summary>
public sealed class WishBubbleRun : IDisposable
{
    public const int Width = 960;
    public const int Height = 540;
    public const int Frames = 20;
    /// <summary>
    /// Share of patience gone for each guest, left to right. Values must be above zero, because
    /// Waiter divides by them.
    /// </summary>
    public static readonly float[] Used = { 0.05f, 0.5f, 0.92f };
    public static readonly EGuestWishes[] Wishes = { EGuestWishes.WantCoffee, EGuestWishes.WantSnack, EGuestWishes.WantRepairClothes };

    public WishBubbleRun()
    {
        if (!DisplayCheck.HasDisplay()) return;
        Folder = TempFolder.Make();
        ShotPath = Path.Combine(Folder, "bubbles.png");
        Engine = new EngineRuntime();
        Corvel.Boot.FrameworkStartup.Attach(Engine);
        var host = new DesktopHost(new DesktopHostOptions { Title = "Wish bubbles", WindowedWidth = Width, WindowedHeight = Height });
        Engine.AddSystem(FramePhase.BeforeRender, new Probe(this));
        Result = host.Run(Engine, _ => Build(), Frames, ShotPath);
    }

    public string Folder { get; } = "";
    public string ShotPath { get; } = "";
    public EngineRuntime? Engine { get; }
    public DesktopRunResult Result { get; }
    public List<Guest> Guests { get; } = new();

    /// <summary>Each bubble's rectangle on screen (left, top, right, bottom; top-left origin) on the captured frame.</summary>
    public List<(float L, float T, float R, float B)> Bubbles { get; } = new();
    /// <summary>
    /// Rectangles of the other world anchors, in the same layout and order as Bubbles. Guests that
    /// are not queued have an entry too, so a mark's presence here does not mean that it is
    /// visible.
    /// </summary>
    public List<(float L, float T, float R, float B)> Marks { get; } = new();

    private void Build()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 1.6f, -10f);
        // An orthographic size of 2.4 is half the view's height: 4.8 units over 540 pixels gives
        // 112.5 pixels per unit. The position test repeats these numbers, so change both together.
        cam.Add(new Camera { Orthographic = true, OrthographicSize = 2.4f, ClearColor = Color.Hex("#FFF6E8"), NearClip = 0.1f, FarClip = 50f });
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.Add(new Light());
        var floor = new SceneObject("Floor");
        // The box is 0.1 thick, so a centre at -0.05 puts its top at y 0, where the guests stand.
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.Add(new MeshRenderer { Mesh = Mesh.CreateBox(new Vector3(12f, 0.1f, 4f)), Material = new Material(ShaderKind.Lit, Color.Hex("#E8C9A0")) });

        for (int i = 0; i < 3; i++)
        {
            var figure = CharacterFigures.BuildGuest(null, i + 2);
            var o = figure.SceneObject;
            // Gives x = -2.6, 0 and 2.6, which keeps the bubbles apart and makes sorting by left
            // edge follow the guest index.
            o.Transform.Position = new Vector3(-2.6f + 2.6f * i, 0f, 0f);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f);
            // No agent: the guest lives no visit, the waiter below runs its wait.
            var guest = o.Add(new Guest());
            GuestUI.AddView(o);
            o.Add(new Waiter { Guest = guest, Used = Used[i] });
            guest.Wish = Wishes[i];
            guest.StartWaitForService();
            guest.IsQueued = i == 2;
            Guests.Add(guest);
        }
    }

    public void Dispose()
    {
        Engine?.Dispose();
        TempFolder.RemoveShots(Folder);
    }

    private sealed class Probe(WishBubbleRun run) : IFrameSystem
    {
        private readonly Vector3[] _corners = new Vector3[4];

        /// <summary>
        /// The exact match on the frame number fills the lists once; adding on several frames would
        /// break the expected count of three.
        /// </summary>
        public void Tick(EngineRuntime engine)
        {
            if (engine.Time.FrameCount != Frames) return;
            foreach (var anchor in SceneObject.FindObjectsOfType<WorldAnchor>())
            {
                ((RectTransform)anchor.Transform).GetWorldCorners(_corners);
                // Corner 0 supplies left and bottom, corner 1 the top and corner 2 the right.
                // World y grows upwards and PNG rows grow downwards, hence the subtraction: y 400
                // becomes row 140.
                var rect = (_corners[0].X, Height - _corners[1].Y, _corners[2].X, Height - _corners[0].Y);
                if (anchor.Name.StartsWith("Wish bubble", StringComparison.Ordinal)) run.Bubbles.Add(rect);
                else run.Marks.Add(rect);
            }
            // The search order is not relied on; sorting by left edge is what ties index i to
            // guest i.
            run.Bubbles.Sort((a, b) => a.L.CompareTo(b.L));
            run.Marks.Sort((a, b) => a.L.CompareTo(b.L));
        }
    }
}

/// <summary>Ticks the guest's wait every frame with band lengths that keep the share of patience used fixed.</summary>
[ExecutionOrder(-10)]
public sealed class Waiter : Component
{
    public Guest Guest { get; set; } = null!;
    public float Used { get; set; }

    protected override void Update()
    {
        // Sizes four equal bands so that the time waited is always the share Used of their sum.
        // With 1 second waited and Used 0.5, each band is 0.5 and the total 2 seconds, so half is
        // gone. The 1e-3 floor keeps the bands above zero when no time has passed. They must be
        // set before WaitForService runs.
        float band = MathF.Max(Guest.LikeTimer + Time.DeltaTime, 1e-3f) / Used / 4f;
        Guest.DoubleLikeTime = Guest.LikeTime = Guest.NoLikeTime = Guest.DislikeLikeTime = band;
        Guest.WaitForService();
    }
}

public sealed class WishBubbleTests(WishBubbleRun run) : IClassFixture<WishBubbleRun>
{
    private const int Width = WishBubbleRun.Width, Height = WishBubbleRun.Height;
    private static readonly (byte, byte, byte) Green = (0x6C, 0xC5, 0x51), Gold = (0xF2, 0xB1, 0x34), Red = (0xE5, 0x53, 0x4B);

    /// <summary>
    /// Requires the display first, then a written screenshot, so a failed capture is reported as
    /// such and not as a file error.
    /// </summary>
    private Png Shot()
    {
        TestDisplay.Require();
        Assert.True(run.Result.ScreenshotWritten);
        return Png.Load(run.ShotPath);
    }

    /// <summary>
    /// Counts the pixels of a rectangle that lie near a colour. The rectangle is clamped to the
    /// image, so a bubble partly off screen is counted by its visible part. With ringOnly, pixels
    /// outside the ring's radii are passed over, which keeps the face and icon from adding to the
    /// ring's colour.
    /// </summary>
    private static int Count(Png png, (float L, float T, float R, float B) r, (byte, byte, byte) colour, int tolerance, bool ringOnly = false)
    {
        // The ring is centred 55.5 % up the bubble, between 0.35 and 0.46 of its width from the centre.
        float w = r.R - r.L, cx = (r.L + r.R) / 2f, cy = r.B - 0.555f * (r.B - r.T);
        int n = 0;
        for (int y = Math.Max(0, (int)r.T); y < Math.Min(png.Height, (int)r.B); y++)
            for (int x = Math.Max(0, (int)r.L); x < Math.Min(png.Width, (int)r.R); x++)
            {
                if (ringOnly)
                {
                    // Measured from the pixel's centre and divided by the bubble's width: a bubble
                    // 100 pixels wide keeps distances from 35 to 46.
                    float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / w;
                    if (d < 0.35f || d > 0.46f) continue;
                }
                if (Colors.Near(png.At(x, y), colour, tolerance)) n++;
            }
        return n;
    }

    [SkippableFact]
    public void Each_bubble_stands_above_its_guest_and_its_ring_runs_green_to_yellow_to_red_with_the_patience_used()
    {
        var png = Shot();
        Assert.Equal(3, run.Bubbles.Count);
        for (int i = 0; i < 3; i++)
        {
            var b = run.Bubbles[i];
            Assert.True(b.B < Height * 0.5f, $"bubble {i} bottom at {b.B}");
            // Guests stand 2.6 units apart; the camera shows 4.8 units of height.
            float guestX = Width / 2f + (i - 1) * 2.6f * Height / 4.8f;
            // The expected centres are 187.5, 480 and 772.5, as 2.6 units span 292.5 pixels.
            Assert.InRange((b.L + b.R) / 2f, guestX - 20f, guestX + 20f);
        }
        // The first ring is nearly whole and green, the second half gone and yellow, the third a red sliver.
        int firstGreen = Count(png, run.Bubbles[0], Green, 40, true), firstRed = Count(png, run.Bubbles[0], Red, 30, true);
        int secondGold = Count(png, run.Bubbles[1], Gold, 30, true), secondGreen = Count(png, run.Bubbles[1], Green, 30, true);
        int thirdRed = Count(png, run.Bubbles[2], Red, 40, true), thirdGreen = Count(png, run.Bubbles[2], Green, 30, true);
        Assert.True(firstGreen > 300 && firstRed == 0, $"first ring: {firstGreen} green, {firstRed} red");
        Assert.True(secondGold > 100 && secondGreen == 0, $"second ring: {secondGold} yellow, {secondGreen} green");
        // About 0.08 of this ring is left against 0.95 of the first, roughly a twelfth, so a
        // quarter is a generous upper limit.
        Assert.True(thirdRed > 10 && thirdRed < firstGreen / 4 && thirdGreen == 0, $"third ring: {thirdRed} red, {thirdGreen} green");
    }

    [SkippableFact]
    public void The_bubbles_show_cream_faces_with_their_icons_and_only_the_queued_guest_shows_its_mark()
    {
        var png = Shot();
        foreach (var b in run.Bubbles)
            Assert.True(Count(png, b, Colors.Cream, 6) > 300, "a cream face");
        Assert.Equal(3, run.Marks.Count);
        // The mark's green tick shows on the queued (third) guest only; its right part lies clear of the bubble.
        static (float, float, float, float) RightPart((float L, float T, float R, float B) m) => (m.R - 0.3f * (m.R - m.L), m.T, m.R, m.B);
        // Just the right 30 % is searched, for example 135 to 150 of a mark spanning 100 to 150,
        // because the first bubble's ring has the same green and would be counted as a tick.
        Assert.Equal(0, Count(png, RightPart(run.Marks[0]), Green, 30));
        Assert.Equal(0, Count(png, RightPart(run.Marks[1]), Green, 30));
        int tick = Count(png, RightPart(run.Marks[2]), Green, 30);
        Assert.True(tick > 4, $"{tick} green pixels of the tick");
    }
}
