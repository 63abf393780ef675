using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Larkmoor;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;
using Larkmoor.Scenes;
using Xunit;

namespace Game.Tests.ActionStageView;

/// <summary>
/// A 1280 x 720 screen with a camera looking along +z at the origin, the manager on a full-screen rectangle and a
/// like meter 100 units right of the screen's centre; the templates mark their items by kind.
/// </summary>
internal sealed class FloatingRig : IDisposable
{
    public readonly TestEngine T = new();
    public readonly FloatingItemManager Manager;
    public readonly RectTransform Meter;

    public sealed class Kind : Component
    {
        public string What = "";
    }

    public FloatingRig()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.Add(new Camera { Orthographic = true, OrthographicSize = 5f, NearClip = 0.1f, FarClip = 100f });
        var canvas = Ui.RootCanvas("Canvas", 0);
        var hudLikes = UIObject.CreateStretched("Likes", canvas.Transform);
        Meter = Ui.At("Heart", hudLikes.Transform, new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(40, 40)).RectTransform();
        var rect = UIObject.CreateStretched("Floating", canvas.Transform);
        var templates = T.Engine.Templates;
        Manager = rect.Add(new FloatingItemManager
        {
            FloatingMoneyPrefab = templates.Register(ActionStageTemplates.MoneyName, ActionStageTemplates.BuildMoney),
            FloatingLikePrefab = templates.Register("Like", p => Item(p, "like")),
            FloatingLikeTrailPrefab = templates.Register("Trail", p => Item(p, "trail")),
            FloatingDislikePrefab = templates.Register("Dislike", p => Item(p, "dislike")),
            FloatingUnhappyPrefab = templates.Register("Unhappy", p => Item(p, "unhappy")),
            FloatingLikeDestination = Meter,
        });
        // The manager's pre-made items are drawn once off screen, then pooled.
        T.Step(2);
    }

    private static SceneObject Item(Transform? parent, string kind)
    {
        var o = UIObject.Create(kind, parent);
        o.RectTransform().SizeDelta = new Vector2(30, 30);
        o.Add(new Image { RaycastTarget = false });
        o.Add(new Kind { What = kind });
        o.SetActive(false);
        return o;
    }

    /// <summary>Shown items of a kind, with their positions in the manager's rectangle.</summary>
    public List<(Kind Item, Vector2 At, float Alpha)> Shown(string kind) =>
        Manager.SceneObject.GetComponentsInChildren<Kind>()
            .Where(k => k.What == kind)
            .Select(k => (k, new Vector2(k.Transform.LocalPosition.X, k.Transform.LocalPosition.Y), k.GetComponent<Image>()!.Color.A))
            .ToList();

    public Transform Source(Vector3 position)
    {
        var o = new SceneObject("Guest");
        o.Transform.Position = position;
        return o.Transform;
    }

    public void Dispose() => T.Dispose();
}

public class FloatingItemManagerTests
{
    [Theory]
    // raw money, bonus, the label (none: no label at all)
    [InlineData(12, 3, "12+3")]
    [InlineData(12, 0, "12")]
    [InlineData(0, 3, null)]
    public void A_payment_shows_raw_plus_bonus_rising_from_above_the_payer(int raw, int bonus, string? text)
    {
        using var rig = new FloatingRig();
        rig.Manager.HotelOnMoneyChanged(rig.Source(new Vector3(0f, -1f, 0f)), raw, bonus);
        var labels = rig.Manager.SceneObject.GetComponentsInChildren<FloatingMoney>();
        if (text == null)
        {
            Assert.Empty(labels);
            return;
        }
        var label = Assert.Single(labels);
        Assert.Equal(text, label.Text);
        Assert.Equal(text, label.SceneObject.GetComponentInChildren<Text>()!.Value);
        // The payer plus one unit up is the screen's centre: the label starts there and rises 50 units.
        Assert.Equal(0f, label.Transform.LocalPosition.Y, 1);
        rig.T.Step(20);
        Assert.InRange(label.Transform.LocalPosition.Y, 20f, 50f);
        rig.T.Step(30);
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Equal(0, rig.Manager.RunningRises);
    }

    [Fact]
    public void Payments_and_like_flights_allocate_nothing_once_their_items_and_amounts_have_been_seen()
    {
        using var rig = new FloatingRig();
        var payer = rig.Source(new Vector3(0f, -1f, 0f));
        var guest = payer.SceneObject.Add(new Marker());
        int[] amounts = { 12, 40, 7 };
        void Round(int i)
        {
            rig.Manager.HotelOnMoneyChanged(payer, amounts[i % amounts.Length], i % 2 * 5);
            rig.Manager.HotelOnLikesChanged(guest, 1);
            rig.T.Step(20);
        }
        for (int i = 0; i < 12; i++) Round(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 12; i++) Round(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The labels still read each payment: the last one paid 7 with a bonus of 5.
        var last = rig.Manager.SceneObject.GetComponentsInChildren<FloatingMoney>().Last(l => l.SceneObject.ActiveSelf);
        Assert.Equal("7+5", last.SceneObject.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_payment_of_an_amount_never_shown_before_allocates_nothing_and_reads_as_its_money_text()
    {
        using var rig = new FloatingRig();
        var payer = rig.Source(new Vector3(0f, -1f, 0f));
        // raw, bonus: no bonus, a negative bonus (shown as none), a refund, as wide as a label is made for, wider
        (int Raw, int Bonus)[] payments = { (12, 3), (40, 0), (7, -2), (-5, 3), (99999, 9999), (int.MaxValue, int.MaxValue) };
        foreach (var (raw, bonus) in payments)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Manager.HotelOnMoneyChanged(payer, raw, bonus);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var label = rig.Manager.SceneObject.GetComponentsInChildren<FloatingMoney>().Last(l => l.SceneObject.ActiveSelf);
            string expected = rig.Manager.MoneyText(raw, bonus);
            Assert.Equal(expected, label.SceneObject.GetComponentInChildren<Text>()!.Chars.ToString());
            Assert.Equal(expected, label.Text);
            // A text wider than the label was made for grows its buffer once.
            if (expected.Length <= FloatingItemManager.PreparedText.Length) Assert.Equal(0, bytes);
            rig.T.Step(50);
        }
    }

    [Fact]
    public void A_days_first_rewards_allocate_nothing_the_items_they_show_being_made_and_drawn_before()
    {
        using var rig = new FloatingRig();
        var payer = rig.Source(new Vector3(0f, -1f, 0f));
        var guest = payer.SceneObject.Add(new Marker());
        var plant = rig.Source(new Vector3(2f, -1f, 0f)).SceneObject.Add(new Plant());
        rig.T.Step();
        // Made up front and drawn once, off screen: none is shown before a reward.
        Assert.Equal(FloatingItemManager.PreparedItems, rig.Manager.PooledCount(rig.Manager.FloatingMoneyPrefab!));
        Assert.Empty(rig.Manager.SceneObject.GetComponentsInChildren<FloatingMoney>());
        (int Raw, int Bonus)[] payments = { (12, 0), (40, 5), (7, 0), (125, 12) };
        foreach (var (raw, bonus) in payments) rig.Manager.MoneyText(raw, bonus);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // As many at once as the day shows: every payment while two likes fly, a dislike drops and a plant wilts.
        foreach (var (raw, bonus) in payments) rig.Manager.HotelOnMoneyChanged(payer, raw, bonus);
        rig.Manager.HotelOnLikesChanged(guest, 1);
        rig.Manager.HotelOnLikesChanged(guest, 1);
        rig.Manager.HotelOnLikesChanged(plant, -1);
        rig.T.Step(15);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int shown = rig.Shown("like").Count + rig.Shown("trail").Count + rig.Shown("dislike").Count + rig.Shown("unhappy").Count;
        before = GC.GetAllocatedBytesForCurrentThread();
        rig.T.Step(60);
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2 + 2 + 2 + 1, shown);
        Assert.Equal((0, 0, 0), (rig.Manager.RunningRises, rig.Manager.RunningArcs, rig.Manager.RunningFlights));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_like_gain_flies_one_main_item_and_one_trail_into_the_meter_in_about_1_2_seconds()
    {
        using var rig = new FloatingRig();
        var guest = rig.Source(new Vector3(0f, -1f, 0f)).SceneObject.Add(new Marker());
        rig.Manager.HotelOnLikesChanged(guest, 2);
        Assert.Equal(1, rig.Manager.RunningFlights);
        var main = Assert.Single(rig.Shown("like"));
        Assert.Equal(Vector2.Zero, main.At);
        Assert.Empty(rig.Shown("trail"));

        rig.T.Step(10); // 0.17 s: no trail yet
        Assert.Empty(rig.Shown("trail"));
        rig.T.Step(4); // 0.23 s: the trail follows from the start
        Assert.Single(rig.Shown("trail"));
        rig.T.Step(48); // 1.03 s: the main item has landed
        Assert.Empty(rig.Shown("like"));
        Assert.Single(rig.Shown("trail"));
        Assert.Equal(1, rig.Manager.RunningFlights);
        rig.T.Step(14); // 1.27 s: the trail too, and the flight is over
        Assert.Empty(rig.Shown("trail"));
        Assert.Equal(0, rig.Manager.RunningFlights);
    }

    [Fact]
    public void A_dislike_drops_from_the_meter_to_left_of_and_below_it_and_a_plant_also_raises_an_unhappy_mark()
    {
        using var rig = new FloatingRig();
        var guest = rig.Source(new Vector3(0f, 0f, 0f)).SceneObject.Add(new Marker());
        rig.Manager.HotelOnLikesChanged(guest, -1);
        var start = Assert.Single(rig.Shown("dislike"));
        Assert.Equal(new Vector2(100f, 0f), start.At);
        Assert.Empty(rig.Shown("unhappy"));
        rig.T.Step(29); // the last frame before the main item's 0.5 s flight lands; one frame moves it at most 20 units
        var end = rig.Shown("dislike").OrderByDescending(d => Vector2.Distance(d.At, start.At)).First().At;
        Assert.InRange(end.X, 100f - 300f - 20f, 100f - 100f + 20f);
        Assert.InRange(end.Y, -100f - 20f, -100f + 20f);
        rig.T.Step(20);
        Assert.Empty(rig.Shown("dislike"));

        var plant = new SceneObject("Plant");
        plant.Transform.Position = new Vector3(2f, -1f, 0f);
        rig.Manager.HotelOnLikesChanged(plant.Add(new Plant()), -1);
        var mark = Assert.Single(rig.Shown("unhappy"));
        Assert.True(mark.At.X > 0f);
        Assert.Equal(0f, mark.At.Y, 1);
    }

    [Fact]
    public void A_point_behind_the_camera_shows_nothing()
    {
        using var rig = new FloatingRig();
        rig.Manager.HotelOnMoneyChanged(rig.Source(new Vector3(0f, 0f, -50f)), 10, 0);
        Assert.Empty(rig.Manager.SceneObject.GetComponentsInChildren<FloatingMoney>());
        Assert.Equal(0, rig.Manager.RunningRises);
    }

    [Theory]
    // trail items, the alphas of each
    [InlineData(1, new[] { 1f })]
    [InlineData(2, new[] { 1f, 0.2f })]
    [InlineData(3, new[] { 1f, 0.6f, 0.2f })]
    public void Trail_items_fade_from_full_to_a_fifth(int count, float[] alphas)
    {
        for (int i = 0; i < count; i++) Assert.Equal(alphas[i], FloatingItemManager.TrailAlpha(i, count), 4);
    }

    [Theory]
    // progress, alpha of an item flown at full alpha
    [InlineData(0f, 0.2f)]
    [InlineData(0.1f, 0.6f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.9f, 1f)]
    [InlineData(0.95f, 0.6f)]
    [InlineData(1f, 0.2f)]
    public void An_arc_fades_in_over_its_first_fifth_and_out_over_its_last_tenth(float progress, float alpha) =>
        Assert.Equal(alpha, FloatingItemManager.ArcAlpha(progress, 1f), 4);

    [Theory]
    [InlineData(0f, 0f, 300f, 200f, 1f)]
    [InlineData(-200f, 100f, 50f, -300f, 0.5f)]
    public void An_arc_starts_at_its_start_ends_at_its_end_and_rises_under_gravity_between(float sx, float sy, float ex, float ey, float time)
    {
        var s = new Vector2(sx, sy);
        var e = new Vector2(ex, ey);
        Assert.True(Vector2.Distance(s, FloatingItemManager.ArcPosition(s, e, 3000f, time, 0f)) < 1e-3f);
        Assert.True(Vector2.Distance(e, FloatingItemManager.ArcPosition(s, e, 3000f, time, time)) < 1e-2f);
        var mid = FloatingItemManager.ArcPosition(s, e, 3000f, time, time / 2f);
        // Halfway it is level with the middle of the chord and g T^2 / 8 above it.
        Assert.Equal((sx + ex) / 2f, mid.X, 2);
        Assert.Equal((sy + ey) / 2f + 3000f * time * time / 8f, mid.Y, 2);
    }

    private sealed class Marker : Component
    {
    }
}
