/*
 * Checks the tween shortcuts on Transform, by stepping a manual clock and reading the transform
 * back in local or world space. Each test opens a TestEngine, takes transforms from NewTransform,
 * starts shortcuts and advances frames to a point where the result is known. Results are mostly
 * compared with a tolerance, through AssertNear, rounded angles or quaternion dot products,
 * because rotation and parent maths leave small float errors.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Xunit;

namespace Engine.Tests.Tweens;

public class TransformTweenTests
{
    private const float Dt = 0.25f;

    private static Transform NewTransform()
    {
        var obj = new SceneObject("moving");
        return obj.Transform;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Position_scale_and_axis_shortcuts_move_what_they_name()
    {
        using var t = new TestEngine();
        var parent = NewTransform();
        parent.LocalPosition = new Vector3(10, 0, 0);
        var tr = NewTransform();
        tr.SetParent(parent, false);
        tr.LocalPosition = new Vector3(1, 2, 3);
        tr.TweenLocalPositionX(5f, 1f).SetEase(Ease.Linear);
        tr.TweenScale(3f, 1f).SetEase(Ease.Linear);
        t.Step(2, Dt);
        AssertNear(new Vector3(3, 2, 3), tr.LocalPosition);
        AssertNear(new Vector3(2, 2, 2), tr.LocalScale);
        t.Step(2, Dt);

        tr.TweenPosition(new Vector3(20, 0, 0), 1f); // world position under the parent
        // Both tweens write z, and they agree at the end because the parent sits at z = 0, where
        // local 0 and world 0 are the same.
        tr.TweenLocalPositionZ(0f, 1f);
        t.Step(4, Dt);
        AssertNear(new Vector3(20, 0, 0), tr.Position);
    }

    [Fact]
    public void Euler_rotation_goes_the_short_way_and_relative_euler_spins_through()
    {
        using var t = new TestEngine();
        var shortWay = NewTransform();
        shortWay.LocalEulerAngles = new Vector3(0, 350, 0);
        shortWay.TweenLocalRotation(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        var spin = NewTransform();
        var angles = new List<float>();
        // A full turn taken as a rotation equals no turn, so the relative form has to add up
        // angles for anything to move at all.
        spin.TweenRotation(new Vector3(0, 360, 0), 1f).SetRelative().SetEase(Ease.Linear)
            .OnUpdate(() => angles.Add(spin.EulerAngles.Y));
        t.Step(2, Dt);
        Assert.Equal(0f, shortWay.LocalEulerAngles.Y, 2); // through 0, not back through 180
        t.Step(2, Dt);
        Assert.Equal(10f, shortWay.LocalEulerAngles.Y, 2);
        // The modulo folds the last sample, which may read as nearly 360 or nearly 0, onto 0.
        Assert.Equal(new[] { 90f, 180f, 270f, 0f }, angles.Select(a => MathF.Round(a) % 360f));
    }

    [Fact]
    public void Quaternion_rotation_shortcuts_slerp_in_world_and_local_space()
    {
        using var t = new TestEngine();
        var parent = NewTransform();
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var tr = NewTransform();
        tr.SetParent(parent, false);
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        tr.TweenRotation(target, 1f);
        t.Step(4, Dt);
        // q and -q are the same rotation, so the sign of the dot is dropped. Above 0.9999 the two
        // differ by less than about 1.7 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(target, tr.Rotation)) > 0.9999f);
        tr.TweenLocalRotation(Quaternion.Identity, 1f);
        t.Step(4, Dt);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, tr.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Punch_and_shake_move_away_and_come_back_exactly()
    {
        using var t = new TestEngine();
        var tr = NewTransform();
        tr.LocalPosition = new Vector3(1, 1, 1);
        var maxScale = 0f;
        var minScale = float.MaxValue;
        var maxOffset = 0f;
        var punch = tr.PunchScale(new Vector3(0.5f), 1f, vibrato: 4, elasticity: 0f)
            .OnUpdate(() =>
            {
                maxScale = MathF.Max(maxScale, tr.LocalScale.X);
                minScale = MathF.Min(minScale, tr.LocalScale.X);
            });
        var shake = tr.ShakePosition(1f, 0.2f, vibrato: 8)
            .OnUpdate(() => maxOffset = MathF.Max(maxOffset, Vector3.Distance(tr.LocalPosition, Vector3.One)));
        Assert.Same(tr, punch.Target);
        Assert.Same(tr, shake.Link);
        // Twenty short frames make the same second as four of Dt, but sample the swings finely
        // enough for the extremes to show.
        t.Step(20, 0.05f);
        AssertNear(Vector3.One, tr.LocalScale);
        AssertNear(Vector3.One, tr.LocalPosition);
        Assert.True(maxScale > 1.2f, $"punched up to {maxScale}");
        Assert.True(minScale >= 1f - 1e-5f, "no elasticity: never below the start");
        // The strength of 0.2 holds per axis, so the farthest corner is 0.2 times the root of 3,
        // about 0.346; the lower bound proves that it moved at all.
        Assert.InRange(maxOffset, 1e-3f, 0.2f * MathF.Sqrt(3f));
    }

    [Fact]
    public void Shortcuts_target_their_transform_and_die_with_it()
    {
        using var t = new TestEngine();
        var tr = NewTransform();
        var tween = tr.TweenLocalPosition(new Vector3(5, 0, 0), 1f);
        tr.PunchPosition(Vector3.UnitY, 1f);
        Assert.True(Tween.IsTweening(tr));
        Assert.Equal(2, Tween.Kill(tr));
        Assert.False(Tween.IsTweening(tr));

        var other = NewTransform();
        var linked = other.TweenScale(Vector3.Zero, 1f);
        t.Step(1, Dt);
        EngineObject.Destroy(other.SceneObject);
        // Destruction takes effect at the end of a frame, so the first step finishes it and the
        // second lets the tween notice its dead link.
        t.Step(2, Dt);
        Assert.False(linked.IsActive);
        Assert.False(tween.IsActive);
    }
}
