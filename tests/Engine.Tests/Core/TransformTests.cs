/*
 * Checks the arithmetic of transforms: how local position, rotation and scale combine into a world
 * pose, how that is undone, and how version numbers report a change. Vectors are compared through
 * Near, which accepts a small distance because rotations in floats are not exact. Euler angles are
 * given in degrees.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Setting_local_position_and_rotation_together_is_one_change_and_no_change_when_both_are_as_they_were()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("P");
        var child = new SceneObject("C", null, parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Reads the world position before the versions are noted, so nothing that this read sets
        // off is counted below.
        _ = child.Transform.Position;
        int parentVersion = parent.Transform.Version, childVersion = child.Transform.Version;

        parent.Transform.SetLocalPositionAndRotation(new Vector3(10, 0, 0), turn * 2f); // normalised on the way in
        // Position and rotation both changed, yet the version rises by one. The child's rises as
        // well, because its world pose follows the parent.
        Assert.Equal(parentVersion + 1, parent.Transform.Version);
        Assert.Equal(childVersion + 1, child.Transform.Version);
        // The quarter turn about y carries the child's (0, 0, 1) to (1, 0, 0), and the parent's 10
        // makes x 11.
        Near(new Vector3(11, 0, 0), child.Transform.Position);
        Assert.Equal(1f, parent.Transform.LocalRotation.Length(), 5);

        // The turn now comes in at unit length and equals what was stored from the doubled one, so
        // neither version moves.
        parent.Transform.SetLocalPositionAndRotation(new Vector3(10, 0, 0), turn);
        Assert.Equal(parentVersion + 1, parent.Transform.Version);
        Assert.Equal(childVersion + 1, child.Transform.Version);
    }

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_translation()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C", null, parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns +z towards +x; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(0.5f, 2, 3), parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(new Vector3(0.5f, 2, 3))));
        Near(Vector3.Zero, child.Transform.InverseTransformPoint(child.Transform.Position));

        // The world offset from the parent is (0, 4, 0). The yaw leaves y alone and the scale of 2
        // halves it, which gives a local (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_pose_only_when_asked(bool stays)
    {
        using var t = new TestEngine();
        var a = new SceneObject("A");
        a.Transform.Position = new Vector3(1, 2, 3);
        var b = new SceneObject("B");
        b.Transform.Position = new Vector3(5, 5, 5);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        a.Transform.SetParent(b.Transform, stays);
        // A had no parent, so its local position equalled its world position. Without keeping the
        // pose, those same numbers are now read relative to B.
        if (stays) Near(new Vector3(1, 2, 3), a.Transform.Position);
        else Near(new Vector3(1, 2, 3), a.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 200, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. Rotations are compared rather than angles, because different angles can
        // describe the same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        using var t = new TestEngine();
        var o = new SceneObject("O");
        o.Transform.Position = new Vector3(1, 1, 1);
        o.Transform.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, o.Transform.Forward);
        // The target lies 10 units along -x at the same height, so Up has to stay +y with no roll.
        o.Transform.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
    }
}
