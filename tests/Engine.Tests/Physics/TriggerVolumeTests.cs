/*
 * Checks when a box trigger and a capsule body report meeting and parting. The tests start a
 * TestEngine, build a door and a mover with the two helpers, step the engine, then compare the
 * strings the Ears components on both sides collected. They cover filtering by layer mask, a side
 * that goes away while inside, and the exact frame in which a walking agent is heard. Nothing is
 * reported until the engine is stepped, so moves and steps must alternate.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class TriggerVolumeTests
{
    private const int DoorLayer = 8;
    private const int CharacterLayer = 3;

    /// <summary>
    /// Keeps callbacks in arrival order, so comparing the whole list also catches a repeated or
    /// misplaced event.
    /// </summary>
    private sealed class Ears : Component, ITriggerHandler
    {
        public List<string> Heard { get; } = new();
        public void OnTriggerEnter(Collider own, Collider other) => Heard.Add($"enter {other.Name}");
        public void OnTriggerExit(Collider own, Collider other) => Heard.Add($"exit {other.Name}");
    }

    private static (SceneObject obj, Ears ears) Door(Vector3 at, int contactLayers = PhysicsQuery.AllLayers)
    {
        var obj = new SceneObject("Door") { Layer = DoorLayer };
        obj.Transform.Position = at;
        obj.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(1, 2, 1), ContactLayers = contactLayers });
        return (obj, obj.Add(new Ears()));
    }

    private static (SceneObject obj, Ears ears) Mover(Vector3 at, int layer = CharacterLayer)
    {
        var obj = new SceneObject("Guest") { Layer = layer };
        obj.Transform.Position = at;
        // The centre sits at half the height, so the capsule stands on the object's position and
        // spans y from 0 to 1.8.
        obj.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        obj.Add(new Rigidbody());
        return (obj, obj.Add(new Ears()));
    }

    /// <summary>
    /// Both masks must accept the other side's layer. In the third row the door's mask is 1
    /// &lt;&lt; 3 = 8 and the mover's layer bit is 1 &lt;&lt; 5 = 32; 8 &amp; 32 is 0, so neither
    /// side hears anything.
    /// </summary>
    [Theory]
    [InlineData(PhysicsQuery.AllLayers, CharacterLayer, PhysicsQuery.AllLayers, true)]
    [InlineData(1 << CharacterLayer, CharacterLayer, PhysicsQuery.AllLayers, true)]
    [InlineData(1 << CharacterLayer, 5, PhysicsQuery.AllLayers, false)]          // the door listens to characters only
    [InlineData(PhysicsQuery.AllLayers, CharacterLayer, ~(1 << DoorLayer), false)] // the mover ignores door volumes
    [InlineData(0, CharacterLayer, PhysicsQuery.AllLayers, false)]
    public void A_contact_needs_each_sides_layer_in_the_others_mask(int doorMask, int moverLayer, int moverMask, bool heard)
    {
        using var t = new TestEngine();
        var (_, doorEars) = Door(Vector3.Zero, doorMask);
        var (mover, moverEars) = Mover(new Vector3(5, 0, 0), moverLayer);
        mover.GetComponent<CapsuleCollider>()!.ContactLayers = moverMask;
        // Starts 5 units apart, well beyond the 0.5 + 0.3 reach, so the enter can only come from
        // the move that follows.
        t.Step();
        mover.Transform.Position = Vector3.Zero;
        // Two steps inside must still give a single enter.
        t.Step(2);
        mover.Transform.Position = new Vector3(5, 0, 0);
        t.Step(2);
        string[] expected = heard ? ["enter Guest", "exit Guest"] : [];
        Assert.Equal(expected, doorEars.Heard);
        Assert.Equal(heard ? ["enter Door", "exit Door"] : [], moverEars.Heard);
    }

    public enum Ending { DeactivateMover, DestroyMover, DisableMoverCollider, DeactivateDoor, DestroyDoor }

    /// <summary>
    /// A deactivated or destroyed object no longer hears its own exit, while the other side does.
    /// Disabling just the collider leaves the mover's Ears active, so both sides hear the exit.
    /// </summary>
    [Theory]
    [InlineData(Ending.DeactivateMover, "enter Guest,exit Guest", "enter Door")]
    [InlineData(Ending.DestroyMover, "enter Guest,exit Guest", "enter Door")]
    [InlineData(Ending.DisableMoverCollider, "enter Guest,exit Guest", "enter Door,exit Door")]
    [InlineData(Ending.DeactivateDoor, "enter Guest", "enter Door,exit Door")]
    [InlineData(Ending.DestroyDoor, "enter Guest", "enter Door,exit Door")]
    public void Ending_a_side_inside_the_volume_raises_one_exit_to_whoever_is_still_listening(Ending ending, string doorHears, string moverHears)
    {
        using var t = new TestEngine();
        var (door, doorEars) = Door(Vector3.Zero);
        var (mover, moverEars) = Mover(Vector3.Zero);
        t.Step(2);
        switch (ending)
        {
            case Ending.DeactivateMover: mover.SetActive(false); break;
            case Ending.DestroyMover: EngineObject.Destroy(mover); break;
            case Ending.DisableMoverCollider: mover.GetComponent<CapsuleCollider>()!.Enabled = false; break;
            case Ending.DeactivateDoor: door.SetActive(false); break;
            case Ending.DestroyDoor: EngineObject.Destroy(door); break;
        }
        t.Step(3);
        Assert.Equal(doorHears, string.Join(",", doorEars.Heard));
        Assert.Equal(moverHears, string.Join(",", moverEars.Heard));
        // The pair must be dropped even when one side could not be told about it.
        Assert.Equal(0, t.Engine.Contacts.ContactCount);

        if (ending == Ending.DeactivateMover)
        {
            // Back inside: a fresh enter.
            mover.SetActive(true);
            t.Step();
            Assert.Equal("enter Guest,exit Guest,enter Guest", string.Join(",", doorEars.Heard));
        }
    }

    [Fact]
    public void A_walking_agent_is_heard_by_a_door_volume_in_the_frame_it_steps_in_and_out()
    {
        using var t = new TestEngine();
        NavMeshBuilder.AddSurface(new SceneObject("NavMesh"), [new NavRect(0, 0, 20, 2)]);
        // Raised by 1 so that the box of height 2 spans y from 0 to 2 around the walking capsule.
        var (_, doorEars) = Door(new Vector3(10, 1, 1), contactLayers: 1 << CharacterLayer);
        var (mover, moverEars) = Mover(new Vector3(1, 0, 1));
        var agent = mover.Add(new NavMeshAgent { Speed = 4f });
        agent.SetDestination(new Vector3(19, 0, 1));

        // The volume reaches 0.5 on each side of x = 10 and the capsule 0.3 around the agent: they overlap
        // while the agent is within 0.8 of it. Contacts run after the agents, so they see the frame's position.
        static bool Inside(float x) => MathF.Abs(x - 10f) <= 0.8f;
        var log = new List<string>();
        float previous = agent.Transform.Position.X;
        // The frame limit ends the loop if the agent stalls. The distance is read before the first
        // step, so it must already exceed 0.1 once the destination is set, or the log stays empty.
        for (int frame = 0; frame < 400 && agent.RemainingDistance > 0.1f; frame++)
        {
            int heard = doorEars.Heard.Count;
            t.Step();
            float x = agent.Transform.Position.X;
            // Pairs the newest event with the agent's place before and after this step. Going from
            // x = 9.1 to 9.25 gives "out>in"; an enter reported one frame late would read "in>in"
            // and fail.
            if (doorEars.Heard.Count > heard)
                log.Add($"{doorEars.Heard[^1]} {(Inside(previous) ? "in" : "out")}>{(Inside(x) ? "in" : "out")}");
            previous = x;
        }
        Assert.Equal(["enter Guest out>in", "exit Guest in>out"], log);
        Assert.Equal(["enter Door", "exit Door"], moverEars.Heard);
    }
}
