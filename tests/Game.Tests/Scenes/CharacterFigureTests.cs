/*
 * Checks that built figures, the shared rig and the animation clips agree with one another. The
 * clip tests call Sample to lay a clip into a fresh pose and read limb directions from it with
 * Down, so they run without an engine. The tests that build a figure open a TestEngine first and
 * hold it until the test ends. Rig, poses and clips are tied together only by the bone numbers in
 * FigureRig, so renumbering a bone touches the three of them at once.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Larkmoor.ActionStage;
using Larkmoor.Scenes;
using Xunit;
using EState = Larkmoor.ActionStage.MobAnimationController.EState;

namespace Game.Tests.Scenes;

public class CharacterFigureTests
{
    /// <summary>Where a hanging part's far end points: +z is forward, the way the figure faces.</summary>
    private static Vector3 Down(in BonePose p) => Vector3.Transform(-Vector3.UnitY, p.Rotation);

    /// <summary>
    /// The pose gets one slot per rig bone, which is what lets the tests index it with the
    /// FigureRig constants. A new pose is made on each call, so two moments of a clip can be held
    /// side by side and compared.
    /// </summary>
    private static Pose Sample(AnimationClip clip, float time)
    {
        var pose = new Pose(FigureRig.BoneCount);
        clip.Sample(pose, time);
        return pose;
    }

    [Theory]
    [InlineData(FigureRole.Administrator, 0)]
    [InlineData(FigureRole.Bellboy, 0)]
    [InlineData(FigureRole.Cleaner, 0)]
    [InlineData(FigureRole.Pianist, 0)]
    [InlineData(FigureRole.Guest, 0)]
    [InlineData(FigureRole.Guest, 7)]
    public void Every_role_builds_a_posable_figure_with_a_controller_a_collider_and_a_rigidbody(FigureRole role, int outfit)
    {
        using var t = new TestEngine();
        var parent = new SceneObject("Hall").Transform;
        var f = CharacterFigures.Build(role, parent, outfit);

        Assert.Equal(role, f.Role);
        Assert.Same(parent, f.Transform.Parent);
        Assert.Equal(FigureRig.BoneCount, f.Rig.BoneCount);
        // A bone's index must equal its place in Names. Poses are read by that same index, so a
        // rig built in another order would turn the wrong limb without raising an error.
        for (int i = 0; i < FigureRig.BoneCount; i++) Assert.Equal(i, f.Rig.IndexOf(FigureRig.Names[i]));
        Assert.Same(f.Model, f.Player.SceneObject);
        Assert.Same(f.Model, f.Controller.SceneObject);
        Assert.Same(f.Player, f.Controller.Player);
        Assert.NotNull(f.GetComponent<Rigidbody>());
        Assert.Same(f.Collider, f.GetComponent<CapsuleCollider>());
        Assert.False(f.Collider.IsTrigger);
        // One draw per rig piece: each piece's parts make one vertex-coloured mesh.
        var renderers = f.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(FigureRig.BoneCount, renderers.Length);
        // A missing renderer, a missing mesh and a mesh without colours all come out of the ?.
        // chain as null, so this one check covers the three cases.
        for (int i = 0; i < FigureRig.BoneCount; i++) Assert.NotNull(f.Rig.GetBone(i).GetComponent<MeshRenderer>()?.Mesh?.Colors);

        // One transition per state, each its own object over a clip of the state's name.
        var seen = new HashSet<AnimationTransition>();
        foreach (var state in Enum.GetValues<EState>())
        {
            var transition = f.Controller.TransitionOf(state);
            Assert.NotNull(transition?.Clip);
            Assert.Equal(state.ToString(), transition!.Clip!.Name);
            // HashSet.Add returns false for an object it already holds, so two states that share
            // one transition fail here even if the clip name is right.
            Assert.True(seen.Add(transition));
        }
        Assert.InRange(f.Controller.OkayStandLength, 0.5f, 3f);
        Assert.InRange(f.Controller.DiscontentSitLength, 0.5f, 3f);
    }

    [Fact]
    public void The_picking_capsule_covers_the_figure_from_feet_to_head()
    {
        using var t = new TestEngine();
        var f = CharacterFigures.BuildBellboy(null);
        f.Transform.Position = new Vector3(3f, 0f, 1f);
        // The ray drops from a height of 5 straight over the figure, so the hit point is the
        // capsule's top. It may lie 0.05 under the figure's height or up to 0.2 over it.
        var down = new Ray(new Vector3(3f, 5f, 1f), -Vector3.UnitY);
        Assert.True(PhysicsQuery.Raycast(down, out var hit, 10f));
        Assert.Same(f.Collider, hit.Collider);
        Assert.InRange(hit.Point.Y, FigureRig.Height - 0.05f, FigureRig.Height + 0.2f);
        // A level ray at height 0.3 starts 6 units behind the figure, at z -5 against 1, and its
        // reach of 10 gets there. A capsule that ended above shin height would pass the first ray
        // and miss this one.
        Assert.True(PhysicsQuery.Raycast(new Ray(new Vector3(3f, 0.3f, -5f), Vector3.UnitZ), out hit, 10f));
        Assert.Same(f.Collider, hit.Collider);
    }

    /// <summary>
    /// With ten outfits, 23 wraps to 3 and -1 to 9. The C# remainder of -1 by 10 is -1, so a bare %
    /// would fail the last case.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    [InlineData(10, 0)]
    [InlineData(23, 3)]
    [InlineData(-1, 9)]
    public void Guest_outfits_wrap_over_the_palette(int asked, int expected)
    {
        using var t = new TestEngine();
        Assert.Equal(expected, CharacterFigures.BuildGuest(null, asked).OutfitIndex);
    }

    [Fact]
    public void Guests_wear_distinct_outfits_and_staff_wear_their_roles_colours()
    {
        using var t = new TestEngine();
        // The body's capsule comes first in the torso's mesh.
        static Color Top(CharacterFigure f) => f.Rig.GetBone(FigureRig.Torso).GetComponent<MeshRenderer>()!.Mesh!.Colors![0];

        var guestTops = Enumerable.Range(0, CharacterFigures.GuestOutfitCount).Select(i => Top(CharacterFigures.BuildGuest(null, i))).ToList();
        Assert.Equal(CharacterFigures.GuestOutfitCount, guestTops.Distinct().Count());
        var staff = new[] { CharacterFigures.BuildAdministrator(null), CharacterFigures.BuildBellboy(null), CharacterFigures.BuildCleaner(null), CharacterFigures.BuildPianist(null) };
        var staffTops = staff.Select(Top).ToList();
        Assert.Equal(4, staffTops.Distinct().Count());
        Assert.Empty(staffTops.Intersect(guestTops));
        // The indexes follow the order of the staff array above: 0 is the administrator and 2 the
        // cleaner.
        Assert.Equal(Palette.Teal, staffTops[0]);
        Assert.Equal(Palette.Green, staffTops[2]);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.6f)]
    public void The_walk_swings_legs_and_arms_in_opposition_and_bobs_the_body(float time)
    {
        // A quarter and three quarters into the 0.8 s stride: one leg forward, the other back.
        var pose = Sample(FigureClips.Move, time);
        // The z part of a limb's direction is the sine of its swing, positive for forward. The
        // limit of 0.4 therefore asks for at least about 24 degrees each way.
        float left = Down(pose[FigureRig.LegL]).Z, right = Down(pose[FigureRig.LegR]).Z;
        Assert.True(MathF.Abs(left) > 0.4f && MathF.Abs(right) > 0.4f, $"legs {left}, {right}");
        Assert.True(MathF.Sign(left) != MathF.Sign(right));
        // Each arm swings against the leg on its side.
        Assert.True(MathF.Sign(Down(pose[FigureRig.ArmL]).Z) == MathF.Sign(right));
        Assert.True(MathF.Sign(Down(pose[FigureRig.ArmR]).Z) == MathF.Sign(left));
        // Half a stride later the sides have swapped.
        var later = Sample(FigureClips.Move, time + 0.4f);
        // For the 0.6 s case this samples 1.0 s, past the end of the 0.8 s stride, so the check
        // also relies on the clip looping round to 0.2 s.
        Assert.Equal(MathF.Sign(right), MathF.Sign(Down(later[FigureRig.LegL]).Z));
        // Lowest at the wide stance, highest as the legs pass each other.
        float wide = pose[FigureRig.Hips].Offset.Y, passing = Sample(FigureClips.Move, time - 0.2f)[FigureRig.Hips].Offset.Y;
        Assert.True(passing - wide > 0.02f, $"bob {wide} .. {passing}");
    }

    [Fact]
    public void Idles_breathe_gently_and_seated_clips_lower_the_body_with_the_thighs_forward()
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        // The extremes are taken over samples 0.1 s apart, and their difference is the height of
        // the breath: enough to be seen, but no more than 0.03 units.
        for (float time = 0f; time < FigureClips.Idle.Length; time += 0.1f)
        {
            float y = Sample(FigureClips.Idle, time)[FigureRig.Hips].Offset.Y;
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        Assert.InRange(maxY - minY, 0.005f, 0.03f);

        foreach (var clip in new[] { FigureClips.IdleSit, FigureClips.PlayPiano, FigureClips.IdleSitBar, FigureClips.IdleSitOkay })
        {
            var pose = Sample(clip, clip.Length * 0.5f);
            Assert.True(pose[FigureRig.Hips].Offset.Y < -0.1f, clip.Name);
            // A z part above 0.9 keeps the thigh within about 26 degrees of straight forward.
            Assert.True(Down(pose[FigureRig.LegL]).Z > 0.9f, clip.Name);
        }
    }

    [Fact]
    public void The_controller_drives_the_rig_so_a_walking_figure_moves_its_legs_every_frame()
    {
        using var t = new TestEngine();
        var f = CharacterFigures.BuildGuest(null, 2);
        var leg = f.Rig.GetBone(FigureRig.LegL);
        t.Step(10);
        // Quaternion is a struct, so this keeps the idle rotation while the bone itself goes on
        // turning.
        var idle = leg.LocalRotation;
        f.Controller.State = EState.Move;
        var seen = new List<float>();
        for (int i = 0; i < 48; i++)
        {
            t.Step();
            seen.Add(Vector3.Transform(-Vector3.UnitY, leg.LocalRotation).Z);
        }
        Assert.Same(f.Controller.Move, f.Player.CurrentTransition);
        // The highest and lowest values over the 48 frames are compared, because a single frame
        // could catch the leg hanging straight down as it passes the other.
        Assert.True(seen.Max() > 0.4f && seen.Min() < -0.4f, $"{seen.Min()} .. {seen.Max()}");
        Assert.NotEqual(idle, leg.LocalRotation);
    }

    [Fact]
    public void Every_clip_gives_a_finite_pose_over_its_whole_length()
    {
        // Reflection picks up each public field, so a new clip is covered without touching the
        // test. The cast and the null target require these fields to be static and to hold an
        // AnimationClip.
        foreach (var field in typeof(FigureClips).GetFields())
        {
            var clip = (AnimationClip)field.GetValue(null)!;
            // The step is a sixteenth of the clip, so the length must be above zero for the loop
            // to end.
            for (float time = 0f; time <= clip.Length; time += clip.Length / 16f)
            {
                var pose = Sample(clip, time);
                for (int i = 0; i < pose.Count; i++)
                {
                    var b = pose[i];
                    Assert.True(float.IsFinite(b.Rotation.W) && float.IsFinite(b.Offset.Y), $"{clip.Name} at {time}");
                    // A rotation has to stay at unit length, because any other length would
                    // distort the vectors it turns. A NaN in X, Y or Z is caught here too, since
                    // it makes the length NaN.
                    Assert.InRange(b.Rotation.Length(), 0.999f, 1.001f);
                }
            }
        }
    }
}
