/*
 * Steps a test engine through frames and compares the contact events that scene objects hear with
 * the expected lines. Box puts a unit box collider, an optional Rigidbody and a Listener on one
 * object; the Listener turns the events it is called with into text. Each test creates its
 * TestEngine first, then builds objects, moves or changes them, calls Step, and reads Heard. A
 * change made between steps is checked after the next Step, not directly.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Storage;

namespace Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Writes events as "kind own&gt;other" in order of arrival, so one list comparison covers the
    /// kind, the side that heard it, the order and any repeats.
    /// </summary>
    private sealed class Listener : Component, ITriggerHandler, ICollisionHandler
    {
        public List<string> Heard { get; } = new();
        public bool Throw { get; set; }

        public void OnTriggerEnter(Collider own, Collider other) => Add($"enter {own.Name}>{other.Name}");
        public void OnTriggerExit(Collider own, Collider other) => Add($"exit {own.Name}>{other.Name}");
        /// <summary>
        /// The body belongs to the other side of the collision: Wall hears "hit Wall&gt;Ball body",
        /// while Ball hears plain "hit Ball&gt;Wall" because the wall has none.
        /// </summary>
        public void OnCollisionEnter(Collision c) => Add($"hit {c.ThisCollider.Name}>{c.Collider.Name}{(c.Rigidbody != null ? " body" : "")}");

        private void Add(string line)
        {
            // Recorded before the throw, so a failing listener still shows that it was called.
            Heard.Add(line);
            if (Throw) throw new InvalidOperationException("listener failed");
        }
    }

    /// <summary>
    /// A unit box at x = 0.5 spans 0 to 1 and so overlaps one at the origin, which reaches to 0.5.
    /// Most positions in these tests rest on that.
    /// </summary>
    private static (SceneObject obj, Listener listener) Box(string name, Vector3 at, bool trigger = false, bool body = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.Add(new BoxCollider { IsTrigger = trigger });
        if (body) obj.Add(new Rigidbody());
        return (obj, obj.Add(new Listener()));
    }

    [Fact]
    public void A_body_entering_and_leaving_a_trigger_is_heard_on_both_sides_once_each()
    {
        using var t = new TestEngine();
        var (room, roomEars) = Box("Room", Vector3.Zero, trigger: true);
        var (guest, guestEars) = Box("Guest", new Vector3(5, 0, 0), body: true);
        // At x = 5 the guest spans 4.5 to 5.5, clear of the room, so this frame must stay silent.
        t.Step();
        Assert.Empty(roomEars.Heard);

        guest.Transform.Position = new Vector3(0.5f, 0, 0);
        // Three frames inside and two outside must still give one enter and one exit; reporting
        // per frame would lengthen the lists.
        t.Step(3);
        guest.Transform.Position = new Vector3(5, 0, 0);
        t.Step(2);
        Assert.Equal(["enter Room>Guest", "exit Room>Guest"], roomEars.Heard);
        Assert.Equal(["enter Guest>Room", "exit Guest>Room"], guestEars.Heard);
    }

    [Fact]
    public void Colliders_without_a_body_never_report_contacts()
    {
        using var t = new TestEngine();
        var (_, a) = Box("Wall", Vector3.Zero);
        var (_, b) = Box("Floor", new Vector3(0.5f, 0, 0));
        // The zone overlaps both solid boxes, so the missing Rigidbody is what keeps all three
        // silent.
        var (_, c) = Box("Zone", Vector3.Zero, trigger: true);
        t.Step(3);
        Assert.Empty(a.Heard.Concat(b.Heard).Concat(c.Heard));
    }

    [Fact]
    public void Solid_contacts_report_their_beginning_again_after_the_shapes_part()
    {
        using var t = new TestEngine();
        var (_, wall) = Box("Wall", Vector3.Zero);
        var (ball, ballEars) = Box("Ball", new Vector3(0.5f, 0, 0), body: true);
        t.Step(3);
        // The frame apart ends the contact; without it the move to 0.9 would continue the old one
        // and bring no second hit. At 0.9 the ball begins at x = 0.4 and overlaps the wall by 0.1.
        ball.Transform.Position = new Vector3(9, 0, 0);
        t.Step();
        ball.Transform.Position = new Vector3(0.9f, 0, 0);
        t.Step();
        Assert.Equal(["hit Wall>Ball body", "hit Wall>Ball body"], wall.Heard);
        Assert.Equal(["hit Ball>Wall", "hit Ball>Wall"], ballEars.Heard);
    }

    [Fact]
    public void Disabling_or_destroying_one_side_ends_the_contact_for_the_other()
    {
        using var t = new TestEngine();
        var (room, roomEars) = Box("Room", Vector3.Zero, trigger: true);
        // A and B also touch each other, which makes a third contact; the final count of zero
        // covers that one too.
        var (a, _) = Box("A", Vector3.Zero, body: true);
        var (b, _) = Box("B", Vector3.Zero, body: true);
        t.Step();
        a.GetComponent<BoxCollider>()!.Enabled = false;
        EngineObject.Destroy(b);
        t.Step(2);
        // Sorted because the order between separate pairs is not part of the check. The exit for B
        // must still carry its name although B was destroyed.
        Assert.Equal(["enter Room>A", "enter Room>B", "exit Room>A", "exit Room>B"], roomEars.Heard.Order());
        Assert.Equal(0, t.Engine.Contacts.ContactCount);
    }

    [Fact]
    public void Colliders_of_one_body_do_not_touch_each_other_and_bodies_count_for_their_children()
    {
        using var t = new TestEngine();
        var (guest, guestEars) = Box("Guest", Vector3.Zero, body: true);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(guest.Transform, false);
        // Hand has no Rigidbody of its own but lies below Guest's and counts as part of that body.
        // It therefore reports the bodiless door and says nothing about Guest.
        hand.Add(new SphereCollider { IsTrigger = true });
        var handEars = hand.Add(new Listener());
        var (_, doorEars) = Box("Door", new Vector3(0.2f, 0, 0));
        t.Step();
        // Guest's listener does not hear the hand's trigger: events go to the object that holds
        // the touching collider.
        Assert.Equal(["hit Guest>Door"], guestEars.Heard);
        Assert.Equal(["enter Hand>Door"], handEars.Heard);
        Assert.Equal(["enter Door>Hand", "hit Door>Guest body"], doorEars.Heard.Order());
    }

    [Fact]
    public void Only_enabled_listeners_hear_and_a_failing_one_does_not_silence_the_rest()
    {
        using var t = new TestEngine();
        using var log = new LogCapture();
        var (room, roomEars) = Box("Room", Vector3.Zero, trigger: true);
        // The exception must end as one log entry, with the event still reaching the other enabled
        // listener.
        roomEars.Throw = true;
        var quiet = room.Add(new Listener { Enabled = false });
        var other = room.Add(new Listener());
        Box("Guest", Vector3.Zero, body: true);
        t.Step();
        Assert.Single(roomEars.Heard);
        Assert.Empty(quiet.Heard);
        Assert.Equal(["enter Room>Guest"], other.Heard);
        Assert.Single(log.Of(LogLevel.Exception));
    }

    [Fact]
    public void Steady_contacts_allocate_nothing_per_frame()
    {
        using var t = new TestEngine();
        Box("Room", Vector3.Zero, trigger: true);
        Box("Wall", new Vector3(0.4f, 0, 0));
        var (guest, _) = Box("Guest", new Vector3(0.2f, 0, 0), body: true);
        t.Step(5);
        // The five frames before this let both contacts begin, since an enter or hit event builds
        // a string that would be counted here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            // Alternates between x = 0.2 and 0.21, so the guest moves without losing either
            // contact.
            guest.Transform.Position = new Vector3(0.2f + (i % 2) * 0.01f, 0, 0);
            t.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two, not three: the room and the wall overlap as well, but neither has a body.
        Assert.Equal(2, t.Engine.Contacts.ContactCount);
    }
    // Bodies and world boxes are kept between frames; each change here must still start or end the contact.
    [Theory]
    [InlineData("body added above", "enter Room>Probe")]
    [InlineData("moved under a body", "enter Room>Probe")]
    [InlineData("ancestor moved in", "enter Room>Probe")]
    [InlineData("size grown", "enter Room>Probe")]
    [InlineData("center shifted", "enter Room>Probe")]
    [InlineData("body destroyed", "exit Room>Probe")]
    [InlineData("moved out of its body", "exit Room>Probe")]
    [InlineData("ancestor moved away", "exit Room>Probe")]
    public void Kept_bodies_and_boxes_follow_hierarchy_and_shape_changes(string change, string heard)
    {
        using var t = new TestEngine();
        var (_, roomEars) = Box("Room", Vector3.Zero, trigger: true);
        var holder = new SceneObject("Holder");
        var body = new SceneObject("Body");
        body.Add(new Rigidbody());
        var probe = new SceneObject("Probe", null, holder.Transform);
        var box = probe.Add(new BoxCollider());
        // These cases begin with a body on the holder and the probe overlapping at x = 0.5, so an
        // enter comes first. "body added above" and "moved under a body" begin at the same place
        // without a body, and so in silence.
        bool starts = change is "body destroyed" or "moved out of its body" or "ancestor moved away";
        if (starts) holder.Add(new Rigidbody());
        // Apart from the room unless the case starts in contact; shape cases start with a body but no overlap.
        holder.Transform.Position = change is "size grown" or "center shifted" ? new Vector3(3, 0, 0)
            : change == "ancestor moved in" ? new Vector3(5, 0, 0) : new Vector3(0.5f, 0, 0);
        if (change is "size grown" or "center shifted" or "ancestor moved in") holder.Add(new Rigidbody());
        t.Step(3);
        Assert.Equal(starts ? ["enter Room>Probe"] : [], roomEars.Heard);
        roomEars.Heard.Clear();

        switch (change)
        {
            case "body added above": holder.Add(new Rigidbody()); break;
            case "moved under a body": probe.Transform.SetParent(body.Transform, true); break;
            case "ancestor moved in": holder.Transform.Position = new Vector3(0.5f, 0, 0); break;
            // Centred at x = 3, a width of 6 spans 0 to 6 and reaches into the room, which ends at
            // 0.5.
            case "size grown": box.Size = new Vector3(6, 1, 1); break;
            // 3 - 2.6 puts the centre of the box at x = 0.4, inside the room.
            case "center shifted": box.Center = new Vector3(-2.6f, 0, 0); break;
            case "body destroyed": EngineObject.Destroy(holder.GetComponent<Rigidbody>()); break;
            // The probe still overlaps the room afterwards; the exit comes from having no body
            // above it.
            case "moved out of its body": probe.Transform.SetParent(null, true); break;
            case "ancestor moved away": holder.Transform.Position = new Vector3(5, 0, 0); break;
        }
        t.Step(2);
        Assert.Equal([heard], roomEars.Heard);
    }
}
