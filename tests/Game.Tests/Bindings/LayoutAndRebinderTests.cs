/*
 * Tests binders that carry values between a model and an object's placement, rebinders that
 * refresh other binders, and the DeltaProp value. PlaceModel holds the bound members; Bind points
 * a binder at one of them and adds it to an object, and the first bind is done when Add returns.
 * Later assignments to the model reach the target through a rebind, by name or for the whole
 * model, or through a rebinder while frames are stepped. The binding tests start from a
 * BindingFixture, which creates the model and steps the frames.
 */
using System.Numerics;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;

namespace Larkmoor.Tests.Bindings;

public sealed class PlaceModel : APropertyBindableBehaviour
{
    [Bindable] public Vector3 Position { get; set; }
    [Bindable] public Vector2 Size { get; set; }
    [Bindable] public float Amount { get; set; }
    [Bindable] public int Count { get; set; }
    [Bindable] public bool Flag { get; set; }
    [Bindable] public Quaternion Turn { get; set; } = Quaternion.Identity;
    [Bindable] public Vector3 Scale { get; set; } = Vector3.One;
    public int Reads;
    /// <summary>
    /// Mirrors Count, so a rebinder that reads it sees a new Count without a rebind of the model.
    /// </summary>
    [Bindable] public int Cheap { get { Reads++; return Count; } }

    public void Rebind(string name) => RebindProperty(name);
}

public class LayoutAndRebinderTests
{
    /// <summary>
    /// Source is set before Add because the binder looks its member up and binds while being added;
    /// the tests check that first bind straight after this call.
    /// </summary>
    private static T Bind<T>(PlaceModel vm, string member, SceneObject o, T binder) where T : ABinder
    {
        binder.Source = new ABinder.BindSource(vm, member);
        return o.Add(binder);
    }

    [Fact]
    public void Rect_placement_follows_every_kind_of_rebind_and_hands_the_position_back()
    {
        using var f = new BindingFixture();
        var vm = f.Source<PlaceModel>();
        // While the model is unready, assigned values wait; MakeBindReadyAndRebindAll releases
        // them together.
        vm.MakeBindUnready();
        var o = BindingFixture.Ui("Panel");
        var rt = o.RectTransform();
        Bind(vm, "Position", o, new AnchoredPositionBinder());
        Bind(vm, "Size", o, new RectTransformSizeDeltaBinder());

        vm.Position = new Vector3(10, 20, 30);
        vm.Size = new Vector2(50, 60);
        vm.MakeBindReadyAndRebindAll();
        Assert.Equal((new Vector2(10, 20), new Vector2(50, 60)), (rt.AnchoredPosition, rt.SizeDelta));
        // An anchored position has two components, so the value handed back has lost its Z: (10,
        // 20, 30) returns as (10, 20, 0).
        f.Step();
        Assert.Equal(new Vector3(10, 20, 0), vm.Position); // the setter of the same member receives it every frame

        rt.AnchoredPosition = new Vector2(7, 8);
        f.Step();
        Assert.Equal(new Vector3(7, 8, 0), vm.Position);
        // The size needs the rebind by name, as the auto-property's setter tells no binder of the
        // change.
        vm.Size = new Vector2(1, 2);
        vm.Rebind("Size");
        Assert.Equal(new Vector2(1, 2), rt.SizeDelta);
    }

    [Fact]
    public void Sizes_anchors_and_bool_positions()
    {
        using var f = new BindingFixture();
        var vm = f.Source<PlaceModel>();
        vm.Count = 3;
        vm.Amount = 0.4f;
        vm.Flag = true;
        var o = BindingFixture.Ui("Panel");
        var rt = o.RectTransform();
        rt.SizeDelta = new Vector2(100, 100);
        // 3 * 2.5 = 7.5 goes to the height and the width stays at 100; the width binder after it
        // must keep that 7.5 in turn.
        Bind(vm, "Count", o, new RectTransformHeightInt32Binder { Multiplier = 2.5f });
        Assert.Equal(new Vector2(100, 7.5f), rt.SizeDelta);
        Bind(vm, "Amount", o, new RectTransformWidthBinder());
        Assert.Equal(new Vector2(0.4f, 7.5f), rt.SizeDelta);
        Bind(vm, "Amount", o, new RectTransformAnchorXMaxBinder());
        Assert.Equal(0.4f, rt.AnchorMax.X, 5);
        Bind(vm, "Flag", o, new AnchoredPositionBooleanBinder { True = new Vector3(1, 2, 3), False = new Vector3(4, 5, 6) });
        Assert.Equal(new Vector2(1, 2), rt.AnchoredPosition);

        var w = BindingFixture.Ui("Wide");
        var width = Bind(vm, "Count", w, new RectTransformWidthInt32Binder());
        width.SetWidth1400();
        Assert.Equal(1400f, w.RectTransform().SizeDelta.X);
    }

    [Fact]
    public void The_rotation_binder_sets_the_world_rotation_under_a_rotated_parent()
    {
        using var f = new BindingFixture();
        var vm = f.Source<PlaceModel>();
        var parent = BindingFixture.Ui("Parent");
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        var child = BindingFixture.Ui("Child", parent.Transform);
        vm.Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        Bind(vm, "Turn", child, new RotationBinder());
        // The child's local rotation has to become 0.2 - 0.7 = -0.5 rad. Had 0.2 been written as
        // the local rotation, the world rotation would be 0.9 rad and the dot cos(0.35), about
        // 0.94.
        Assert.True(Quaternion.Dot(vm.Turn, child.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void Transforms_follow_vectors_and_leave_nearly_equal_values_alone()
    {
        using var f = new BindingFixture();
        var vm = f.Source<PlaceModel>();
        var o = new SceneObject("Thing");
        vm.Position = new Vector3(1, 2, 3);
        Bind(vm, "Position", o, new TransformLocalPositionBinder());
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);

        Bind(vm, "Turn", o, new TransformLocalRotationBinder());
        // Turning by 0.0001 rad gives a Y component of about 0.00005. The exact comparison with
        // identity below would fail if the binder wrote it, so it proves that the write was
        // skipped.
        vm.Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.0001f);
        vm.RebindAll();
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);

        Bind(vm, "Scale", o, new TransformLocalScaleBinder());
        vm.Scale = new Vector3(2, 2, 2);
        vm.RebindAll();
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);
        // Scale travels back too: a change made on the transform is in the model after one frame.
        o.Transform.LocalScale = new Vector3(3);
        f.Step();
        Assert.Equal(new Vector3(3), vm.Scale);

        var u = new SceneObject("Uniform");
        vm.Amount = 0f;
        Bind(vm, "Amount", u, new TransformLocalUniformScaleBinder());
        Assert.Equal(Vector3.Zero, u.Transform.LocalScale);

        var b = new SceneObject("Bool");
        vm.Flag = false;
        Bind(vm, "Flag", b, new LocalScaleBooleanBinder());
        Bind(vm, "Flag", b, new LocalPositionBooleanBinder { False = new Vector3(9) });
        Assert.Equal((Vector3.One, new Vector3(9)), (b.Transform.LocalScale, b.Transform.LocalPosition));
    }

    [Fact]
    public void The_periodic_rebinder_keeps_its_phase_on_game_time()
    {
        using var f = new BindingFixture();
        var vm = f.Source<PlaceModel>();
        var o = new SceneObject("Clock");
        var probe = Bind(vm, "Count", o, new Probe<int>());
        var disabled = Bind(vm, "Count", o, new Probe<int>());
        disabled.Enabled = false;
        o.Add(new PeriodicRebinder { PeriodSeconds = 0.5f });
        disabled.Enabled = true; // enabled after the rebinder was created: never rebound by it
        int Rebinds() => probe.Binds.Count - 1;
        // Counted after re-enabling, so that a bind made by enabling is not blamed on the
        // rebinder.
        int disabledBinds = disabled.Binds.Count;

        f.Step(1, 0.125f);               // 0.125: nothing
        Assert.Equal(0, Rebinds());
        // A late frame gives one rebind, not one per missed period. The timer advances by 0.5 a
        // time instead of jumping to the present: due at 0.5 and 1.0, it fires at 1.25 and 1.3125,
        // and is next due at 1.5.
        f.Step(1, 1.125f);               // 1.25: one rebind, timer 0.5
        Assert.Equal(1, Rebinds());
        f.Step(1, 0.0625f);              // 1.3125: catching up, timer 1.0
        Assert.Equal(2, Rebinds());
        f.Step(1, 0.0625f);              // 1.375: nothing
        Assert.Equal(2, Rebinds());
        Assert.Equal(disabledBinds, disabled.Binds.Count);
    }

    [Fact]
    public void The_periodic_rebinder_slows_with_the_game_and_can_tick_on_fixed_steps()
    {
        using var f = new BindingFixture();
        var vm = f.Source<PlaceModel>();
        var o = new SceneObject("Fixed");
        var probe = Bind(vm, "Count", o, new Probe<int>());
        // A period of zero rebinds on each fixed step: 0.1 s holds five, which with the first bind
        // makes six.
        o.Add(new PeriodicRebinder { PeriodSeconds = 0f, UpdateType = PeriodicRebinder.TypeUpdate.FixedStep });
        f.Step(1, 0.1f);                 // five fixed steps in one frame
        Assert.Equal(6, probe.Binds.Count);
        f.Step(1, 0.01f);                // none
        Assert.Equal(6, probe.Binds.Count);

        var slow = new SceneObject("Slow");
        var slowProbe = Bind(vm, "Count", slow, new Probe<int>());
        slow.Add(new PeriodicRebinder { PeriodSeconds = 1f, UpdateType = PeriodicRebinder.TypeUpdate.LateFrame });
        // At half speed 1.5 s counts as 0.75 s, short of the 1 s period; the next 0.5 s adds 0.25
        // s and reaches it.
        Time.TimeScale = 0.5f;
        f.Step(1, 1.5f);                 // 0.75 s of game time
        Assert.Single(slowProbe.Binds);
        f.Step(1, 0.5f);
        Assert.Equal(2, slowProbe.Binds.Count);
    }

    [Fact]
    public void Int_rebinders_follow_a_cheap_counter_and_bool_rebinders_follow_their_member()
    {
        using var f = new BindingFixture();
        var vm = f.Source<PlaceModel>();
        var o = new SceneObject("Rebinders");
        var target = Bind(vm, "Amount", o, new Probe<float>());
        Bind(vm, "Cheap", o, new Int32Rebinder { Binder = target });
        f.Step(5);
        Assert.Single(target.Binds); // stays 0: nothing to rebind
        // Assigned without a rebind: the rebinder notices the difference while frames are stepped,
        // and rebinds target once in three frames.
        vm.Count = 5;
        f.Step(3);
        Assert.Equal(2, target.Binds.Count);
        vm.Count = 0;
        f.Step();
        Assert.Equal(3, target.Binds.Count);

        // Adding this rebinder rebinds target as well, so the baseline is taken afterwards.
        // Rebinding an unchanged false twice then counts twice, unlike the int rebinder, which
        // waits for a change.
        Bind(vm, "Flag", o, new BooleanRebinder { Binder = target });
        int before = target.Binds.Count;
        vm.Rebind("Flag");
        vm.Rebind("Flag");
        Assert.Equal(before + 2, target.Binds.Count);
        // Binds holds one bool per bind, true for the first and false for those after it.
        Assert.Equal(new[] { true, false, false, false, false, false }, target.Binds.Take(6));
    }

    [Fact]
    public void Change_values()
    {
        var d = new DeltaProp(10, 15, false);
        Assert.Equal((10f, 5f, 15f, 0f, 0f), (d.CurValue, d.Delta, d.NewValue, d.GlobalMaximum, d.MaxValue));
        // The current value stays at 10 and the delta is worked out again as 12 - 10 = 2.
        d.NewValue = 12;
        Assert.Equal((10f, 2f), (d.CurValue, d.Delta));
        Assert.Equal(0f, default(DeltaProp).NewValue);
    }
}
