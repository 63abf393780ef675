/*
 * Tests binders that turn a bool, number, string or enum into a state: objects switched on or off,
 * components enabled, animator parameters set. Bind attaches a binder to a StateModel member, and
 * the first bind takes effect during that call; later changes arrive with Rebind or RebindAll. Obj
 * gives an object a DisableCounter, and Flicker sums those counters, so tests can tell a state
 * that stayed put from one that was switched off and on again.
 */
using Corvel.UI.Bindings;
using Corvel.Utils;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.UI;

namespace Larkmoor.Tests.Bindings;

/// <summary>
/// The pairs of the enum binders below refer to these by number: 1 for Run and 2 for Done.
/// </summary>
public enum Phase : byte { Idle = 0, Run = 1, Done = 2 }

public sealed class StateModel : APropertyBindableBehaviour
{
    [Bindable] public bool Open { get; set; }
    [Bindable] public int Index { get; set; }
    [Bindable] public float Ratio { get; set; }
    [Bindable] public string? Mode { get; set; }
    [Bindable] public Phase Phase { get; set; }

    public void Rebind(string name) => RebindProperty(name);
}

/// <summary>Counts how often its object was switched off, to catch off-and-on flicker.</summary>
public sealed class DisableCounter : Component
{
    public int Disables { get; private set; }
    /// <summary>
    /// A check of the final state cannot see an object that went off and on within one rebind; this
    /// count can.
    /// </summary>
    protected override void OnDisable() => Disables++;
}

public class StateBinderTests
{
    private static SceneObject Obj(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<DisableCounter>();
        return o;
    }

    /// <summary>
    /// Without an object given, the binder gets a separate host, so switching the targets does not
    /// deactivate the binder itself.
    /// </summary>
    private static T Bind<T>(StateModel vm, string member, T binder, SceneObject? on = null) where T : ABinder
    {
        binder.Source = new ABinder.BindSource(vm, member);
        return (on ?? new SceneObject(typeof(T).Name)).Add(binder);
    }

    /// <summary>
    /// Takes objects made by Obj, since it relies on the counter being there.
    /// </summary>
    private static int Flicker(params SceneObject[] objects) => objects.Sum(o => o.GetComponent<DisableCounter>()!.Disables);

    [Fact]
    public void Objects_follow_the_bound_bool_through_every_kind_of_rebind()
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        // Holds back the first bind, so the state that adding the binders leaves can be checked on
        // its own.
        vm.MakeBindUnready();
        var panel = Obj("Panel");
        var yes = Obj("Yes");
        var no = Obj("No");
        // DisableObjectsOnAwake hides the panel at once. The bool binder after it has no such
        // step, so its objects stay as they were.
        Bind(vm, "Open", new SceneObjectEnableBinder { TargetObject = panel, DisableObjectsOnAwake = true });
        Bind(vm, "Open", new SceneObjectBooleanBinder { True = yes, False = no });
        Assert.False(panel.ActiveSelf); // hidden until the first bind
        Assert.True(yes.ActiveSelf);

        vm.Open = true;
        vm.MakeBindReadyAndRebindAll();
        Assert.Equal((true, true, false), (panel.ActiveSelf, yes.ActiveSelf, no.ActiveSelf));
        vm.Open = false;
        vm.Rebind("Open");
        Assert.Equal((false, false, true), (panel.ActiveSelf, yes.ActiveSelf, no.ActiveSelf));
        vm.Open = true;
        vm.RebindAll();
        Assert.Equal((true, true, false), (panel.ActiveSelf, yes.ActiveSelf, no.ActiveSelf));
    }

    /// <summary>
    /// The result is value != revert: true reverted gives off, false reverted gives on. With no
    /// TargetObject the binder switches the object it sits on.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    public void The_enable_binder_reverts_and_switches_its_own_object(bool value, bool revert, bool active)
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        vm.Open = value;
        var own = Obj("Own");
        Bind(vm, "Open", new SceneObjectEnableBinder { Revert = revert }, own);
        Assert.Equal(active, own.ActiveSelf);
    }

    /// <summary>
    /// The bound value stands left of the target: EqualAndMore with 2 and 3 asks 2 &gt;= 3 and is
    /// false. The False list gets the opposite state.
    /// </summary>
    [Theory]
    [InlineData(ECompareType.EqualAndMore, 3, 3, true)]
    [InlineData(ECompareType.EqualAndMore, 2, 3, false)]
    [InlineData(ECompareType.LessThan, 2, 3, true)]
    [InlineData(ECompareType.NotEqual, 3, 3, false)]
    public void Int_comparisons_switch_two_lists(ECompareType type, int value, int target, bool expected)
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        vm.Index = value;
        var a = Obj("A");
        var b = Obj("B");
        Bind(vm, "Index", new SceneObjectsBooleanByIntBinder { CompareType = type, TargetValue = target, True = new[] { a }, False = new[] { b } });
        Assert.Equal((expected, !expected), (a.ActiveSelf, b.ActiveSelf));
    }

    /// <summary>
    /// Equality has a tolerance, so 1.000001 equals 1 and NotEqual is false for it. The number 4
    /// cast to the enum switches the list off.
    /// </summary>
    [Theory]
    [InlineData(SceneObjectsEnableBySingleBinder.ECompareType.Equal, 1.000001f, true)]
    [InlineData(SceneObjectsEnableBySingleBinder.ECompareType.NotEqual, 1.000001f, false)]
    [InlineData(SceneObjectsEnableBySingleBinder.ECompareType.MoreThan, 1.5f, true)]
    [InlineData((SceneObjectsEnableBySingleBinder.ECompareType)4, 1f, false)]
    public void Float_comparisons_switch_a_list(SceneObjectsEnableBySingleBinder.ECompareType type, float value, bool expected)
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        vm.Ratio = value;
        var a = Obj("A");
        Bind(vm, "Ratio", new SceneObjectsEnableBySingleBinder { CompareType = type, TargetValue = 1f, SceneObjects = new() { a } });
        Assert.Equal(expected, a.ActiveSelf);

        var both = Obj("Both");
        vm.Ratio = 2f;
        Bind(vm, "Ratio", new SceneObjectsBooleanBySingleBinder { CompareType = ECompareType.MoreThan, TargetValue = 1f, True = new[] { both } });
        Assert.True(both.ActiveSelf);
    }

    [Fact]
    public void An_empty_list_switches_the_binders_own_object()
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        vm.Index = 1;
        var own = Obj("Own");
        // With its list left empty the binder falls back to the object it sits on, which is why
        // own is passed as the host.
        Bind(vm, "Index", new SceneObjectsEnableByIntBinder { CompareType = ECompareType.Equal, TargetValue = 1 }, own);
        Assert.True(own.ActiveSelf);
        vm.Index = 2;
        vm.RebindAll();
        Assert.False(own.ActiveSelf);
    }

    /// <summary>
    /// A sits at indexes 0 and 2. Index 2 must leave it on although slot 0 is not chosen, so
    /// clearing the other slots must not undo the choice. -1 and 3 lie outside the array and leave
    /// both objects off.
    /// </summary>
    [Theory]
    [InlineData(2, true, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(-1, false, false)]
    [InlineData(3, false, false)]
    public void The_state_binder_activates_the_objects_at_the_index(int index, bool a, bool b)
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        vm.Index = index;
        var oa = Obj("A");
        var ob = Obj("B");
        Bind(vm, "Index", new SceneObjectStateBinder { StateObjects = new[] { oa, ob, oa } });
        Assert.Equal((a, b), (oa.ActiveSelf, ob.ActiveSelf));
    }

    [Fact]
    public void State_pairs_show_the_selected_true_object_and_never_flicker_on_an_unchanged_selection()
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        var (t0, f0, t1, f1) = (Obj("T0"), Obj("F0"), Obj("T1"), Obj("F1"));
        vm.Index = 1;
        // The pair at the index shows its true object, the other its false object: index 1 gives
        // F0 and T1.
        Bind(vm, "Index", new SceneObjectStatePairBinder { StateObjects = new[] { new SceneObjectStatePairBinder.StatePair(t0, f0), new(t1, f1) } });
        Assert.Equal((false, true, true, false), (t0.ActiveSelf, f0.ActiveSelf, t1.ActiveSelf, f1.ActiveSelf));

        // Taken after the first bind, which itself switched T0 and F1 off.
        int before = Flicker(t0, f0, t1, f1);
        for (int i = 0; i < 5; i++) vm.RebindAll();
        Assert.Equal(before, Flicker(t0, f0, t1, f1));

        vm.Index = 2; // out of range: every pair reset, no failure
        vm.RebindAll();
        Assert.Equal((false, true, false, true), (t0.ActiveSelf, f0.ActiveSelf, t1.ActiveSelf, f1.ActiveSelf));
        Assert.Empty(f.Log.Problems);
    }

    [Fact]
    public void Enumeration_binders_activate_the_objects_of_their_pairs()
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        vm.Phase = Phase.Run;
        var (a, b, c) = (Obj("A"), Obj("B"), Obj("C"));
        // Several pairs may name one number: 1 turns on both A and B. 0 has no pair, so Idle turns
        // the three off.
        Bind(vm, "Phase", new SceneObjectEnumBinder
        {
            StateObjects = new SceneObjectEnumBinder.BindPair[] { new(1, a), new(1, b), new(2, c) },
        });
        Assert.Equal((true, true, false), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
        vm.Phase = Phase.Idle;
        vm.RebindAll();
        Assert.Equal((false, false, false), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));

        var (x, y, shared) = (Obj("X"), Obj("Y"), Obj("Shared"));
        vm.Phase = Phase.Run;
        // Shared belongs to the lists of 1 and 2. It has to stay on for either value, though one
        // of its lists is not chosen at the time.
        Bind(vm, "Phase", new SceneObjectsEnumBinder
        {
            StateObjects = new SceneObjectsEnumBinder.BindPair[] { new(1, new() { x, shared }), new(1, new() { y }), new(2, new() { shared }) },
        });
        Assert.Equal((true, false, true), (x.ActiveSelf, y.ActiveSelf, shared.ActiveSelf));
        // An unchanged rebind must not switch Shared off for list 2 and on again for list 1.
        int before = Flicker(x, y, shared);
        vm.RebindAll();
        vm.RebindAll();
        Assert.Equal(before, Flicker(x, y, shared));
        vm.Phase = Phase.Done;
        vm.RebindAll();
        Assert.Equal((false, false, true), (x.ActiveSelf, y.ActiveSelf, shared.ActiveSelf));
    }

    [Fact]
    public void The_behaviour_binder_enables_only_the_chosen_behaviour()
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        var o = new SceneObject("Host");
        var walk = o.AddComponent<DisableCounter>();
        var sit = o.AddComponent<CanvasGroup>();
        vm.Phase = Phase.Done;
        // This binder switches the Enabled state of single components. No pair names 0, so Idle
        // disables both.
        Bind(vm, "Phase", new BehaviourEnumBinder { StateObjects = new BehaviourEnumBinder.BindPair[] { new(1, walk), new(2, sit) } });
        Assert.Equal((false, true), (walk.Enabled, sit.Enabled));
        vm.Phase = Phase.Idle;
        vm.RebindAll();
        Assert.Equal((false, false), (walk.Enabled, sit.Enabled));
    }

    [Fact]
    public void Animator_triggers_fire_when_the_value_changes_and_not_on_unchanged_rebinds()
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        var o = new SceneObject("Hero");
        var animator = o.AddComponent<Animator>();
        // The parameters exist before the binders are added, because the first bind already fires.
        foreach (var trigger in new[] { "Go", "Stop", "Wave" }) animator.AddParameter(trigger, AnimatorParameterType.Trigger);
        vm.Phase = Phase.Run;
        // The binder is put on the hero itself, where the Animator is; it is given no other
        // reference to one.
        Bind(vm, "Phase", new AnimationEnumBinder { StateObjects = new AnimationEnumBinder.BindPair[] { new(1, "Go"), new(2, "Stop") } }, o);
        vm.Open = true;
        Bind(vm, "Open", new AnimatorBinder { VariableName = "Wave" }, o);
        Assert.True(animator.GetTrigger("Go"));
        Assert.True(animator.GetTrigger("Wave"));

        // A trigger stays set until it is reset, so both are cleared by hand to make a new firing
        // visible.
        animator.ResetTrigger("Go");
        animator.ResetTrigger("Wave");
        vm.RebindAll();
        Assert.False(animator.GetTrigger("Go"));
        Assert.False(animator.GetTrigger("Wave"));

        vm.Phase = Phase.Done;
        vm.Open = false;
        vm.RebindAll();
        Assert.True(animator.GetTrigger("Stop"));
        Assert.False(animator.GetTrigger("Wave")); // false does not fire unless inverse
        // The change from false to true counts as new, so Wave fires again.
        vm.Open = true;
        vm.RebindAll();
        Assert.True(animator.GetTrigger("Wave"));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void Animator_bools_follow_the_value(bool value, bool revert, bool expected)
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        vm.Open = value;
        var o = new SceneObject("Hero");
        var animator = o.AddComponent<Animator>();
        animator.AddParameter("Sit", AnimatorParameterType.Bool);
        animator.AddParameter("Run", AnimatorParameterType.Bool);
        Bind(vm, "Open", new AnimatorBooleanBinder { PropertyName = "Sit", Revert = revert }, o);
        // Boolean mode ignores the inverse flag.
        Bind(vm, "Open", new AnimatorBinder { VariableName = "Run", IsBoolean = true, IsInverse = revert }, o);
        Assert.Equal(expected, animator.GetBool("Sit"));
        Assert.Equal(value, animator.GetBool("Run"));
    }

    [Fact]
    public void Colliders_and_widgets_follow_bools()
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        vm.Open = true;
        var o = new SceneObject("Door");
        var open = o.AddComponent<BoxCollider>();
        var closed = o.AddComponent<SphereCollider>();
        var box = o.AddComponent<BoxCollider>();
        var widget = BindingFixture.Ui("Widget").Add(new Button());
        // Open is true, so the True side is enabled and the False side disabled.
        Bind(vm, "Open", new ColliderEnabledBooleanBinder { True = open, False = closed });
        // This binder and the next are given one side and leave the other unset, which has to work
        // without a failure.
        Bind(vm, "Open", new ColliderBooleanBinder { True = open });
        Bind(vm, "Open", new BehaviourEnabledBooleanBinder { False = widget });
        Bind(vm, "Open", new BoxColliderBinder { Collider = box });
        // It goes on the widget's own object, as it is given no target. Reverted, true makes the
        // button not interactable, apart from Enabled, which an earlier binder turned off.
        Bind(vm, "Open", new InteractableEnableBinder { Revert = true }, widget.SceneObject);
        Assert.Equal((true, false, true, false, false), (open.Enabled, closed.Enabled, box.Enabled, widget.Enabled, widget.Interactable));
    }

    /// <summary>
    /// Null is not equal to the empty text, and case counts: Shop is not shop.
    /// </summary>
    [Theory]
    [InlineData(null, "", false)]
    [InlineData("", "", true)]
    [InlineData("shop", "shop", true)]
    [InlineData("Shop", "shop", false)]
    public void The_string_binder_compares_exactly(string? mode, string comparison, bool equal)
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        vm.Mode = mode;
        var (eq, ne) = (Obj("Eq"), Obj("Ne"));
        Bind(vm, "Mode", new SceneObjectStringBinder { Comparison = comparison, EqualsObject = eq, NotEqualsObject = ne });
        Assert.Equal((equal, !equal), (eq.ActiveSelf, ne.ActiveSelf));
    }

    [Theory]
    [InlineData("a", true, false)]
    [InlineData("b", false, true)]
    [InlineData("c", false, false)]
    public void String_equality_selects_one_object(string mode, bool x, bool y)
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        vm.Mode = mode;
        var (ox, oy) = (Obj("X"), Obj("Y"));
        Bind(vm, "Mode", new StringEqualBinder { Binds = new() { new("a", ox), new("b", oy) } });
        Assert.Equal((x, y), (ox.ActiveSelf, oy.ActiveSelf));
    }

    [Fact]
    public void String_equality_keeps_a_shared_chosen_object_on_without_flicker()
    {
        using var f = new BindingFixture();
        var vm = f.Source<StateModel>();
        vm.Mode = "a";
        var shared = Obj("Shared");
        var other = Obj("Other");
        // Shared is listed for a and b. Switching off the entry for b after a was chosen would
        // hide it, and clearing everything first would show in the counter.
        Bind(vm, "Mode", new StringEqualBinder { Binds = new() { new("a", shared), new("b", shared), new("c", other) } });
        Assert.Equal((true, false), (shared.ActiveSelf, other.ActiveSelf));
        // Zero from the start: even the first bind may not switch the chosen object off.
        Assert.Equal(0, Flicker(shared));
        vm.RebindAll();
        Assert.Equal(0, Flicker(shared));
    }
}
