/*
 * Exercises clickable objects, item-driven materials and the aquarium inside a headless hotel that
 * has no rooms. Each test creates its objects in the fixture's build callback and stores them in
 * locals, so those locals may be used only once the HotelFixture constructor has returned. The
 * click and material tests mostly call the component directly, while the pointer and fish tests
 * change input or time and then step frames. Log recorders are opened before the fixture, so they
 * also catch what is logged while the hotel is built. Tank and AddFish set up the aquarium scenes.
 */
using System.Numerics;
using Corvel.Audio;
using Engine;
using Engine.EventSystems;
using Engine.Physics;
using Engine.Rendering;
using Larkmoor.ActionStage;
using Larkmoor.Tests.Audio;

namespace Game.Tests.ActionStage;

/// <summary>Clickables, visual item materials, and the aquarium with its fish.</summary>
public sealed class FixtureTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_raises_the_event_with_the_object_then_plays_the_click_sound_when_set(bool withSound)
    {
        Clickable click = null!;
        AudioRig audio = null!;
        using var log = new Larkmoor.Tests.LogRecorder();
        using var f = new HotelFixture(build: x =>
        {
            audio = new AudioRig();
            click = x.Add("Coffee", new Clickable { ClickSfx = withSound ? new AudioItem(audio.Sfx, AudioRig.Long) : default });
        }, rooms: 0);
        // Storing the number of sounds played at the moment the event fires turns the order of
        // event and sound into a value that can be compared.
        var seen = new List<(SceneObject Sender, int SoundsBefore)>();
        click.Clicked += o => seen.Add((o, audio.SfxSource.OneShotCount));

        click.OnPointerClick(new PointerEventData());
        click.OnPointerClick(new PointerEventData());

        // With a sound set, the first event sees 0 sounds and the second sees 1, the one left by
        // the first click. A sound played before the event would give 1 and 2 instead.
        Assert.Equal([(click.SceneObject, 0), (click.SceneObject, withSound ? 1 : 0)], seen);
        Assert.Equal(withSound ? 2 : 0, audio.SfxSource.OneShotCount);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void A_pointer_over_a_station_outlines_it_yellow_and_a_click_on_it_reaches_the_hotel_s_event()
    {
        Camera camera = null!;
        CoffeeMachine coffee = null!;
        Clickable click = null!;
        using var f = new HotelFixture(build: x =>
        {
            // The view and its raycaster sit at z -10, with the machine at z 0. The box collider
            // added to the machine below is what a pointer ray can hit.
            var cam = new SceneObject("Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 1, -10);
            camera = cam.Add(new Camera { Orthographic = true, OrthographicSize = 5 });
            cam.Add(new PhysicsRaycaster());
            coffee = ItemKit.Outlined(x, "Coffee", new CoffeeMachine());
            coffee.Transform.Position = new Vector3(2, 1, 0);
            coffee.SceneObject.Add(new BoxCollider { Size = Vector3.One });
            click = coffee.SceneObject.Add(new Clickable());
        }, rooms: 0);
        var clicked = new List<SceneObject>();
        click.Clicked += clicked.Add;
        // This gives the outline a colour of its own before any hover, so the last part of the
        // test can tell going back to it from merely switching the outline off.
        coffee.EnableOutline(Item.EOutlineMode.CurrentWish);
        var input = f.Sandbox.Input;
        // The pointer position is computed from the camera, so the test does not depend on the
        // screen size.
        var at = camera.WorldToScreenPoint(coffee.Transform.Position);
        var on = new Vector2(at.X, at.Y);

        input.SetMousePosition(on);
        f.Step();
        Assert.Equal(Item.HoverColor, coffee.Outliner!.Color);
        // Press and release are set in separate frames, since a button changed twice between two
        // steps would look as if it had never moved.
        input.SetMouseButton(MouseButton.Left, true);
        f.Step();
        input.SetMouseButton(MouseButton.Left, false);
        f.Step();
        Assert.Equal([coffee.SceneObject], clicked);

        // A point by the corner of the screen is far from the machine, so the hover ends. The
        // outline has to fall back to the wish colour and stay visible.
        input.SetMousePosition(new Vector2(2, 2));
        f.Step();
        Assert.Equal(Item.CurrentWishColor, coffee.Outliner.Color);
        Assert.True(coffee.Outliner.IsShown);
    }

    [Fact]
    public void A_click_without_subscribers_only_plays_its_sound()
    {
        Clickable click = null!;
        AudioRig audio = null!;
        using var f = new HotelFixture(build: x =>
        {
            audio = new AudioRig();
            click = x.Add("Vase", new Clickable { ClickSfx = new AudioItem(audio.Sfx, AudioRig.Long) });
        }, rooms: 0);
        // Clicked has no handler here, so this call fails if the event is raised without a null
        // check.
        click.OnPointerClick(new PointerEventData());
        Assert.Equal(1, audio.SfxSource.OneShotCount);
    }

    private static readonly Material A = new(name: "A"), B = new(name: "B"), C = new(name: "C"), D = new(name: "D");

    /// <summary>
    /// An empty name falls through to null, which is how an entry such as "2::C+D" gets no single
    /// material.
    /// </summary>
    private static Material? ByName(string name) => name switch { "A" => A, "B" => B, "C" => C, "D" => D, _ => null };

    // Entries as "id:single:list" (list names joined with '+'); the enabled ids; the two slots' materials after.
    [Theory]
    [InlineData("1:A:", "1", "A,-")]
    [InlineData("1:A:,3:B:", "1,3", "B,-")]
    [InlineData("3:B:,1:A:", "1,3", "B,-")]
    [InlineData("1:A:,3:B:", "1", "A,-")]
    [InlineData("1:A:,3:B:", "", "-,-")]
    [InlineData("2::C+D", "2", "C,D")]
    [InlineData("2:A:C+D", "2", "C,D")]
    [InlineData("2:A:D", "2", "D,-")]
    [InlineData("1::C+D,4:A:", "1,4", "A,D")]
    [InlineData("1::C+D+A+B", "1", "C,D")]
    public void A_visual_item_applies_the_entries_of_enabled_ids_in_id_order(string entries, string enabled, string slots)
    {
        VisualItem visual = null!;
        MeshRenderer own = null!, child = null!;
        using var f = new HotelFixture(build: x =>
        {
            // The renderer on the object itself has to come before the one on its child, because
            // list materials are matched to slots by position.
            var o = new SceneObject("Sofa");
            own = o.Add(new MeshRenderer());
            child = new SceneObject("Cushion", null, o.Transform).Add(new MeshRenderer());
            // Every entry needs both colons, as in "1:A:", or p[2] does not exist. Empty list
            // names are dropped, so an entry without a list gets an empty list and not one holding
            // a null material.
            visual = o.Add(new VisualItem
            {
                Materials = entries.Split(',').Select(e => e.Split(':')).Select(p => new VisualItem.VisualItemMaterial
                {
                    ItemId = byte.Parse(p[0]),
                    ItemMaterial = ByName(p[1]),
                    ItemMaterials = p[2].Split('+', StringSplitOptions.RemoveEmptyEntries).Select(n => ByName(n)!).ToList(),
                }).ToArray(),
            });
        }, rooms: 0);
        // Removing empty entries turns "" into an empty set, where byte.Parse would otherwise
        // throw on the empty text.
        var ids = enabled.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(byte.Parse).ToHashSet();

        // A single material goes to the first slot and a non-empty list wins over it. Later ids
        // overwrite earlier ones slot by slot: "1::C+D,4:A:" first gives C,D, then A replaces only
        // the first slot, leaving A,D. A list shorter than the slots leaves the rest alone, and
        // surplus list entries are ignored.
        visual.ApplyMaterials(ids.Contains);

        Assert.Equal(slots, (own.Material?.Name ?? "-") + "," + (child.Material?.Name ?? "-"));
        Assert.Equal([own, child], visual.Slots);
    }

    [Fact]
    public void A_visual_item_without_a_renderer_logs_it_and_changes_nothing()
    {
        VisualItem visual = null!;
        using var log = new Larkmoor.Tests.LogRecorder();
        using var f = new HotelFixture(build: _ => visual = new SceneObject("Lamp").Add(new VisualItem
        {
            Materials = [new VisualItem.VisualItemMaterial { ItemId = 1, ItemMaterial = A }],
        }), rooms: 0);
        // The predicate accepts every id, so the missing renderer is the only thing that can stop
        // the entry from being applied.
        visual.ApplyMaterials(_ => true);
        Assert.Contains("[VisualItem]-[ApplyMaterials] The visual item Lamp has no renderer", log.Errors);
    }

    /// <summary>
    /// The object stays at the origin without rotation, so centre and size can be read as world
    /// coordinates in the tests.
    /// </summary>
    private static Aquarium Tank(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("Aquarium");
        o.Add(new BoxCollider { Center = centre, Size = size, IsTrigger = true });
        return o.Add(new Aquarium());
    }

    /// <summary>
    /// Position and yaw are set before the component is added, so the fish finds its starting pose
    /// whenever it begins to run. It is parented to the tank, and a yaw of 0 faces along positive
    /// Z.
    /// </summary>
    private static Fish AddFish(Aquarium tank, string name, Vector3 at, float yaw, Fish fish)
    {
        var o = new SceneObject(name, null, tank.Transform);
        o.Transform.Position = at;
        o.Transform.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0);
        return o.Add(fish);
    }

    [Fact]
    public void The_aquarium_draws_points_all_over_its_box()
    {
        Aquarium tank = null!;
        // Centre (1, 2, 3) with size (2, 4, 6) spans 0 to 2, 0 to 4 and 0 to 6. An off-centre box
        // also catches points drawn around the origin.
        using var f = new HotelFixture(build: _ => tank = Tank(new Vector3(1, 2, 3), new Vector3(2, 4, 6)), rooms: 0);
        var points = Enumerable.Range(0, 500).Select(_ => tank.GetWorldPoint()).ToList();
        Assert.All(points, p =>
        {
            Assert.InRange(p.X, 0f, 2f);
            Assert.InRange(p.Y, 0f, 4f);
            Assert.InRange(p.Z, 0f, 6f);
        });
        // The points must reach the outer tenth at both ends, 0.2 of 2 on X and 0.6 of 6 on Z.
        // With uniform draws, 500 points miss one such tenth with a chance of 0.9 to the power of
        // 500, so the random test is stable in practice.
        Assert.True(points.Min(p => p.X) < 0.2f && points.Max(p => p.X) > 1.8f);
        Assert.True(points.Min(p => p.Z) < 0.6f && points.Max(p => p.Z) > 5.4f);
    }

    [Fact]
    public void A_fish_facing_its_target_swims_at_once_after_its_rest_and_stays_in_the_tank()
    {
        Fish fish = null!;
        using var f = new HotelFixture(build: _ =>
        {
            // A tank that is a line straight ahead of the fish: every target lies in front of it.
            var tank = Tank(new Vector3(0, 0, 5), new Vector3(0, 0, 2));
            // The tank covers only z 4 to 6 and the fish starts outside it at z 0. Equal ends of
            // the delay range fix the rest at exactly 1 s.
            fish = AddFish(tank, "Goldfish", Vector3.Zero, 0f, new Fish { Delay = new FloatRange(1f, 1f), Speed = 4f });
        }, rooms: 0);
        var start = fish.Transform.Rotation;
        // At 0.75 s the fish is still resting. Half a second later, at 1.25 s, the rest is over
        // and it must have moved, without any turn because it already faces the target.
        ItemKit.Seconds(f, 0.75f);
        Assert.Equal(Vector3.Zero, fish.Transform.Position);
        ItemKit.Seconds(f, 0.5f);
        Assert.True(fish.Transform.Position.Z > 0f);
        Assert.True(Fish.AngleBetween(start, fish.Transform.Rotation) < 0.1f);

        // On its way in the fish may be anywhere from 0 to 6, so the loop only checks that it
        // never overshoots. The narrower range of 4 to 6 holds once it has arrived.
        for (int i = 0; i < 100; i++)
        {
            ItemKit.Frames(f, 1);
            Assert.InRange(fish.Transform.Position.Z, 0f, 6f);
        }
        Assert.InRange(fish.Transform.Position.Z, 4f, 6f);
    }

    [Fact]
    public void A_fish_turns_at_most_ninety_degrees_a_second_before_it_swims()
    {
        Fish fish = null!;
        using var f = new HotelFixture(build: _ =>
        {
            var tank = Tank(new Vector3(0, 0, 5), new Vector3(0, 0, 2));
            // A yaw of 180 points the fish straight away from the tank, which forces the longest
            // possible turn.
            fish = AddFish(tank, "Koi", Vector3.Zero, 180f, new Fish { Delay = new FloatRange(0.5f, 0.5f) });
        }, rooms: 0);
        // It rests, then turns the half circle to the tank ahead frame by frame, and swims only once it faces it.
        int turning = 0;
        float largestStep = 0f;
        var last = fish.Transform.Rotation;
        // The loop ends at the first movement. The cap of 80 frames makes a fish that never swims
        // fail the check below instead of looping forever.
        for (int i = 0; i < 80 && fish.Transform.Position == Vector3.Zero; i++)
        {
            ItemKit.Frames(f, 1);
            float step = Fish.AngleBetween(last, fish.Transform.Rotation);
            if (step > 0f) turning++;
            largestStep = MathF.Max(largestStep, step);
            last = fish.Transform.Rotation;
        }
        Assert.True(fish.Transform.Position.Z > 0f);
        // The upper bound is one frame's share of the turning speed plus a rounding margin, and
        // the lower bound shows that the fish really uses that speed. At about 11.25 degrees a
        // frame, 180 degrees take 16 frames, and a 17th is allowed for a rounding remainder.
        Assert.InRange(largestStep, 11f, Fish.TurnDegreesPerSecond * ItemKit.Dt + 0.01f);
        Assert.InRange(turning, 16, 17);
        Assert.True(Fish.AngleBetween(fish.Transform.Rotation, Quaternion.Identity) < 0.1f);
    }

    [Fact]
    public void A_fish_outside_a_tank_or_without_speed_logs_it_and_stays()
    {
        Fish stray = null!, still = null!;
        using var log = new Larkmoor.Tests.LogRecorder();
        using var f = new HotelFixture(build: x =>
        {
            // Zero delays keep the rest from hiding a movement, so both fish would have had the
            // full 2 s to swim.
            stray = x.Add("Stray", new Fish { Delay = new FloatRange(0f, 0f) });
            still = AddFish(Tank(Vector3.Zero, Vector3.One), "Still", Vector3.Zero, 0f, new Fish { Speed = 0f, Delay = new FloatRange(0f, 0f) });
        }, rooms: 0);
        ItemKit.Seconds(f, 2f);
        Assert.Contains("[Fish]-[Start] The fish Stray is not inside an aquarium", log.Errors);
        Assert.Contains("[Fish]-[Start] The fish Still has no speed, so it stays where it is", log.Errors);
        Assert.Equal(Vector3.Zero, stray.Transform.Position);
        Assert.Equal(Vector3.Zero, still.Transform.Position);
    }
}
