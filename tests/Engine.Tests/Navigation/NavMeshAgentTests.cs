using System.Numerics;
using Engine.Navigation;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    private static NavMeshAgent Agent(Vector3 at, float speed = 3.5f)
    {
        var obj = new SceneObject("Walker");
        obj.Transform.Position = at;
        return obj.Add(new NavMeshAgent { Speed = speed });
    }

    private static bool OnMesh(Vector3 p) => NavMesh.SamplePosition(p, out var hit, 1e-3f, NavMesh.AllAreas) && hit.Distance < 1e-3f;

    /// <summary>Steps until the agent's remaining distance is within reach, checking it stays on the mesh; returns frames taken.</summary>
    private static int WalkUntilArrived(TestEngine t, NavMeshAgent agent, int maxFrames = 2000)
    {
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            t.Step();
            Assert.True(OnMesh(agent.Transform.Position), $"off the mesh at {agent.Transform.Position} in frame {frame}");
            Assert.True(agent.Velocity.Length() <= agent.Speed + 1e-4f);
            if (agent.RemainingDistance <= MathF.Max(agent.StoppingDistance, 0.1f)) return frame;
        }
        throw new Xunit.Sdk.XunitException($"never arrived; {agent.RemainingDistance} left");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Agents_walk_the_path_and_stop_within_the_stopping_distance(float stopping)
    {
        using var t = new TestEngine();
        Surface(LShape);
        var agent = Agent(P(1, 1), speed: 3f);
        agent.StoppingDistance = stopping;
        Assert.True(agent.SetDestination(P(9, 9)));
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(14.142f, agent.RemainingDistance, 2);

        int frames = WalkUntilArrived(t, agent);
        // At 3 units a second the 14-unit path takes about 14 / 3 s of 60 frames, plus speeding up and braking.
        float seconds = frames * TestEngine.Dt;
        Assert.InRange(seconds, (14.142f - stopping) / 3f, (14.142f - stopping) / 3f + 1.5f);
        t.Step(30);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.True(agent.HasPath, "the path is kept after arrival");
        Assert.InRange(agent.RemainingDistance, stopping - 0.05f, MathF.Max(stopping, 0.1f));
        if (stopping == 0f) Assert.True(Vector3.Distance(P(9, 9), agent.Transform.Position) < 0.01f);
    }

    private static readonly Dictionary<string, (NavRect[] Floor, Vector3[] Spots)> Tours = new()
    {
        ["L"] = (LShape, [P(1, 1), P(9, 9), P(10, 0), P(8, 10), P(0, 2)]),
        ["rooms"] = (CorridorWithRooms, [P(1, 6), P(18, 6), P(10, -5), P(0, 0), P(20, 8), P(3, 3), P(13, -6)]),
        // Doorway corners on the rooms' wall lines: walks that run along a wall through a polygon corner.
        ["doorways"] = ([new(-30, 0, 30, 3), new(-11.2f, 3, -10, 4), new(-13.6f, 4, -7.6f, 10)], [P(-9, 8), P(10, 1.5f), P(-10, 9), P(-13, 5), P(-10, 0)]),
    };

    [Theory]
    [InlineData("L")]
    [InlineData("rooms")]
    [InlineData("doorways")]
    public void Agents_get_from_every_spot_to_every_other_in_the_time_the_path_takes(string plan)
    {
        var (floor, spots) = Tours[plan];
        using var t = new TestEngine();
        Surface(floor, plan);
        var agent = Agent(spots[0], speed: 4f);
        foreach (var from in spots)
            foreach (var to in spots)
            {
                if (from == to) continue;
                agent.Warp(from);
                Assert.True(agent.SetDestination(to));
                float length = agent.RemainingDistance;
                int frames = WalkUntilArrived(t, agent);
                Assert.True(frames * TestEngine.Dt <= length / 4f + 1.5f, $"{from} to {to}: {frames} frames for {length}");
                Assert.True(Vector3.Distance(to, agent.Transform.Position) < 0.11f);
            }
    }

    [Fact]
    public void An_unreachable_destination_ends_the_walk_at_the_nearest_reachable_point()
    {
        using var t = new TestEngine();
        Surface(Islands);
        var agent = Agent(P(1, 1));
        Assert.True(agent.SetDestination(P(12, 2)));
        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        Assert.True(float.IsFinite(agent.RemainingDistance));
        WalkUntilArrived(t, agent);
        t.Step(10);
        Assert.True(Vector3.Distance(P(4, 2), agent.Transform.Position) < 0.1f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Velocity_follows_the_heading_and_speed_and_setting_it_to_zero_stops_at_once()
    {
        using var t = new TestEngine();
        Surface(LShape);
        var agent = Agent(P(1, 1), speed: 2f);
        agent.Acceleration = 4f;
        agent.SetDestination(P(9, 1));
        t.Step();
        // From rest it gains one frame of acceleration.
        Assert.Equal(4f * TestEngine.Dt, agent.Velocity.Length(), 4);
        t.Step(60);
        Assert.Equal(new Vector3(2, 0, 0), agent.Velocity);
        Assert.Equal(new Vector3(2, 0, 0), agent.DesiredVelocity);
        Assert.Equal(new Vector3(9, 0, 1), agent.SteeringTarget);

        var at = agent.Transform.Position;
        agent.Velocity = Vector3.Zero;
        t.Step();
        Assert.True(Vector3.Distance(at, agent.Transform.Position) < 4f * TestEngine.Dt * TestEngine.Dt + 1e-5f);

        // A speed set from outside is taken as it is, the path still steering.
        agent.Velocity = new Vector3(0, 0, 1.5f);
        t.Step();
        Assert.Equal(1.5f + 4f * TestEngine.Dt, agent.Velocity.X, 4);
        Assert.Equal(0f, agent.Velocity.Z);
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_brakes_to_a_stand_and_resumes()
    {
        using var t = new TestEngine();
        Surface(CorridorWithRooms);
        var agent = Agent(P(1, 1), speed: 3f);
        agent.SetDestination(P(19, 1));
        t.Step(60);
        agent.IsStopped = true;
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        t.Step(40); // 3 units a second brake at 8 in under 0.4 s
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var stoppedAt = agent.Transform.Position;
        t.Step(20);
        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.True(agent.HasPath);
        float left = agent.RemainingDistance;

        agent.IsStopped = false;
        t.Step(10);
        Assert.True(agent.RemainingDistance < left);
        WalkUntilArrived(t, agent);
    }

    [Fact]
    public void Warp_and_ResetPath_drop_the_path_and_leave_the_agent_standing_on_the_mesh()
    {
        using var t = new TestEngine();
        Surface(LShape);
        var agent = Agent(P(1, 1));
        agent.SetDestination(P(9, 9));
        t.Step(30);

        agent.ResetPath();
        var at = agent.Transform.Position;
        t.Step(5);
        Assert.Equal(at, agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        agent.SetDestination(P(9, 9));
        t.Step(10);
        // Off the mesh: the agent lands on the nearest point of it.
        Assert.True(agent.Warp(new Vector3(12, 1, 5)));
        Assert.Equal(P(10, 5), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        t.Step(5);
        Assert.Equal(P(10, 5), agent.Transform.Position);

        Assert.True(agent.Warp(P(2, 1)));
        Assert.Equal(P(2, 1), agent.Transform.Position);
        Assert.True(agent.SetDestination(P(5, 1)));
        Assert.Equal(3f, agent.RemainingDistance, 4);
    }

    [Fact]
    public void A_coasting_agent_slides_along_walls_instead_of_leaving_the_mesh()
    {
        using var t = new TestEngine();
        Surface(LShape);
        var agent = Agent(P(5, 1));
        // Toward the wall at z = 0, slanted: it keeps its x motion and stops at the wall.
        agent.Velocity = new Vector3(3, 0, -6);
        for (int i = 0; i < 20; i++)
        {
            t.Step();
            Assert.True(OnMesh(agent.Transform.Position), $"off the mesh at {agent.Transform.Position}");
        }
        Assert.Equal(0f, agent.Transform.Position.Z, 4);
        Assert.True(agent.Transform.Position.X > 5.2f);
        t.Step(60);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void An_agent_enabled_off_the_mesh_is_put_on_it_and_a_disabled_one_stops_and_forgets_its_path()
    {
        using var t = new TestEngine();
        var agent = Agent(new Vector3(-3, 2, 1));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(P(5, 1)));
        t.Step();

        Surface(LShape);
        t.Step();
        Assert.Equal(P(0, 1), agent.Transform.Position);
        Assert.True(agent.SetDestination(P(5, 1)));
        t.Step(20);
        agent.Enabled = false;
        var at = agent.Transform.Position;
        t.Step(10);
        Assert.Equal(at, agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(0, NavMeshAgentSystem.Of(t.Engine).AgentCount);

        // Moved from outside while disabled: back on the mesh when enabled again.
        agent.Transform.Position = new Vector3(4, 0, 5);
        agent.Enabled = true;
        Assert.Equal(P(4, 2), agent.Transform.Position);
    }

    [Fact]
    public void Agents_move_on_scaled_time()
    {
        using var t = new TestEngine();
        Surface(LShape);
        var agent = Agent(P(1, 1));
        agent.SetDestination(P(9, 1));
        t.Engine.Time.TimeScale = 0f;
        t.Step(30);
        Assert.Equal(P(1, 1), agent.Transform.Position);
        t.Engine.Time.TimeScale = 2f;
        t.Step(30);
        float fast = agent.Transform.Position.X - 1f;
        t.Engine.Time.TimeScale = 1f;
        var other = Agent(P(1, 1.5f));
        other.SetDestination(P(9, 1.5f));
        t.Step(60);
        // Twice the time step speeds up a little differently; the distance covered is the same otherwise.
        Assert.InRange(fast - (other.Transform.Position.X - 1f), -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(0f, 90f, 120f)]    // a quarter turn at 120 degrees a second
    [InlineData(0f, -90f, 120f)]   // the other way round
    [InlineData(170f, -170f, 60f)] // across the wrap, the short way
    public void The_agent_turns_toward_its_heading_at_its_angular_speed(float startYaw, float headingYaw, float angularSpeed)
    {
        using var t = new TestEngine();
        Surface([new(-20, -20, 20, 20)]);
        var agent = Agent(Vector3.Zero);
        agent.AngularSpeed = angularSpeed;
        agent.Transform.Rotation = MathUtil.FromEulerDegrees(0, startYaw, 0);
        float rad = headingYaw * MathUtil.Deg2Rad;
        agent.SetDestination(new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) * 15f);

        float Yaw() => MathF.Atan2(agent.Transform.Forward.X, agent.Transform.Forward.Z) * MathUtil.Rad2Deg;
        static float Diff(float a, float b) => MathF.Abs((a - b + 540f) % 360f - 180f);
        float total = Diff(startYaw, headingYaw);
        t.Step(6);
        Assert.Equal(angularSpeed * 6 * TestEngine.Dt, Diff(startYaw, Yaw()), 1);
        Assert.True(Diff(Yaw(), headingYaw) < total);
        t.Step((int)(total / angularSpeed * 60) + 2);
        Assert.True(Diff(Yaw(), headingYaw) < 0.1f, $"yaw {Yaw()}");

        agent.UpdateRotation = false;
        agent.Transform.Rotation = Quaternion.Identity;
        t.Step(5);
        Assert.Equal(Quaternion.Identity, agent.Transform.Rotation);
    }

    [Fact]
    public void Twelve_walking_agents_allocate_nothing_per_frame()
    {
        using var t = new TestEngine();
        Surface(CorridorWithRooms);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 12; i++) agents.Add(Agent(P(1 + i, 1), speed: 1f));
        t.Step();
        for (int i = 0; i < 12; i++) agents[i].SetDestination(i % 2 == 0 ? P(18, 6) : P(10, -5));
        t.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 60; frame++)
        {
            if (frame == 30) agents[3].SetDestination(P(1, 6));
            t.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(agents, a => Assert.True(a.Velocity.Length() > 0f));
    }
}
