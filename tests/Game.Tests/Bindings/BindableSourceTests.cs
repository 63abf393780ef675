/*
 * Checks how a bindable source reaches its binders: which of them bind, in what order and with
 * which init flag. CounterModel exposes the inherited rebind calls, and Attach puts a recording
 * Probe on a named member. Attaching a probe to a ready source already binds it once, so expected
 * counts usually start from one and not from zero. The tests then rebind by name or as a whole,
 * switch readiness, or disable and destroy binders, and compare what the probes recorded.
 */
using Corvel.UI.Bindings;
using Engine;

namespace Larkmoor.Tests.Bindings;

/// <summary>A view model whose members the tests change and rebind.</summary>
public sealed class CounterModel : APropertyBindableBehaviour
{
    [Bindable] public int Count { get; set; }
    [Bindable] public int Other { get; set; }
    [Bindable] public string Title { get; set; } = "";

    public void Rebind(string name) => RebindProperty(name);
    public void Rebind(params string[] names) => RebindProperty(names);
}

public class BindableSourceTests
{
    /// <summary>
    /// The source is set in the initializer, before Add attaches the probe, so the bind that comes
    /// with attaching already finds it.
    /// </summary>
    private static Probe<int> Attach(CounterModel vm, string member, string name = "Binder") =>
        new SceneObject(name).Add(new Probe<int> { Source = new ABinder.BindSource(vm, member) });

    [Fact]
    public void Binders_follow_rebind_requests_with_init_true_only_on_the_first_bind()
    {
        using var f = new BindingFixture();
        var vm = f.Source<CounterModel>();
        var count = Attach(vm, "Count");
        var other = Attach(vm, "Other");
        Assert.Equal(new[] { true }, count.Binds);

        vm.Count = 5;
        vm.Rebind("Count");
        Assert.Equal(5, count.Value);
        Assert.Single(other.Binds);

        vm.Other = 9;
        vm.RebindAll();
        Assert.Equal((5, 9), (count.Value, other.Value));
        Assert.Equal(new[] { true, false, false }, count.Binds);

        // The source was ready before, yet this still rebinds and gives Count its fourth bind.
        vm.MakeBindReadyAndRebindAll();
        Assert.Equal(4, count.Binds.Count);
    }

    [Fact]
    public void An_unready_source_holds_back_enable_binds_and_rebind_all_but_not_rebind_property()
    {
        using var f = new BindingFixture();
        var vm = f.Source<CounterModel>();
        vm.MakeBindUnready();
        var a = Attach(vm, "Count");
        var b = Attach(vm, "Other");
        Assert.Empty(a.Binds);

        vm.RebindAll();
        Assert.Empty(a.Binds);

        // A request by name passes the readiness check. It is also the first bind of b, so its
        // init flag is true although it did not come from an enable.
        vm.Rebind("Other");
        Assert.Empty(a.Binds);
        Assert.Equal(new[] { true }, b.Binds);

        vm.Count = 3;
        vm.MakeBindReadyAndRebindAll();
        Assert.Equal(new[] { true }, a.Binds);
        Assert.Equal(3, a.Value);
        // Init stays tied to the binder and not to readiness: b was bound while the source was
        // unready, so this second bind passes false, while a gets its first one here.
        Assert.Equal(new[] { true, false }, b.Binds);

        // Writing the flag does not rebind.
        vm.ReadyForBind = false;
        vm.ReadyForBind = true;
        Assert.Single(a.Binds);
    }

    [Fact]
    public void Rebind_all_walks_names_in_first_attachment_order_and_a_re_enabled_binder_moves_to_the_end()
    {
        using var f = new BindingFixture();
        var vm = f.Source<CounterModel>();
        var order = new List<string>();
        Probe<int> Make(string member, string name)
        {
            var p = Attach(vm, member, name);
            p.OnBind = b => order.Add(b.SceneObject.Name);
            return p;
        }
        // "Other" is attached first although "Count" sorts before it.
        var o1 = Make("Other", "o1");
        Make("Count", "c1");
        Make("Other", "o2");
        // Switching o1 off and on puts it behind o2 in the list of "Other". The name itself keeps
        // its first place, so both of its binders still come before c1.
        o1.Enabled = false;
        o1.Enabled = true;

        // Re-enabling o1 has bound it and written to the list, so it is emptied before the walk
        // under test.
        order.Clear();
        vm.RebindAll();
        Assert.Equal(new[] { "o2", "o1", "c1" }, order);
    }

    [Fact]
    public void Exclusions_skip_exactly_their_names_and_repeated_names_rebind_twice()
    {
        using var f = new BindingFixture();
        var vm = f.Source<CounterModel>();
        var count = Attach(vm, "Count");
        var other = Attach(vm, "Other");

        // Count keeps only the bind from attaching, while Other goes from one to two.
        vm.RebindAll(new[] { "Count" });
        Assert.Single(count.Binds);
        Assert.Equal(2, other.Binds.Count);

        // The one bind so far plus one for each mention of the name gives three.
        vm.Rebind("Count", "Count");
        Assert.Equal(3, count.Binds.Count);

        // A name without binders is passed over without an exception.
        vm.Rebind("Nobody");
        Assert.Equal(3, count.Binds.Count);
    }

    [Fact]
    public void A_throwing_binder_is_reported_and_the_rest_still_bind()
    {
        using var f = new BindingFixture();
        var vm = f.Source<CounterModel>();
        // The parent is there so that the report has a path to show, "Panel/Bad".
        var parent = new SceneObject("Panel");
        var bad = new SceneObject("Bad", null, parent.Transform).Add(new Probe<int>
        {
            Source = new ABinder.BindSource(vm, "Count"),
            OnBind = _ => throw new InvalidOperationException("boom"),
        });
        // Attached behind the throwing binder, so it gets its value only if the exception is
        // caught per binder and does not end the walk.
        var good = Attach(vm, "Count");

        vm.Count = 4;
        vm.Rebind("Count");
        Assert.Equal(4, good.Value);
        // Probe records the flag before it calls OnBind, so failed binds are listed too. The
        // second flag is false: a first bind that threw still counts as the first.
        Assert.Equal(new[] { true, false }, bad.Binds);
        var line = f.Log.Errors.Last();
        Assert.StartsWith("[ABinder]-[SafeBind] Exception <b>InvalidOperationException</b> at SceneObject <b>Panel/Bad</b>:\r\n", line);
        Assert.Contains("boom", line);
    }

    [Fact]
    public void A_binder_switched_off_or_destroyed_by_an_earlier_binder_of_the_same_rebind_is_not_bound()
    {
        using var f = new BindingFixture();
        var vm = f.Source<CounterModel>();
        var victim = Attach(vm, "Count", "victim");
        var killed = Attach(vm, "Count", "killed");
        var first = Attach(vm, "Count", "first");
        // Move "first" to the front of the list by re-attaching the others after it.
        victim.Enabled = false; victim.Enabled = true;
        killed.Enabled = false; killed.Enabled = true;
        // The walk order is now first, victim, killed, so this handler changes the two others
        // while the walk that would reach them is under way.
        first.OnBind = _ =>
        {
            victim.SceneObject.SetActive(false);
            EngineObject.DestroyImmediate(killed.SceneObject);
        };

        // Both have bound twice by now, on attaching and on re-enabling, so the counts are
        // compared with this snapshot.
        int victimBinds = victim.Binds.Count, killedBinds = killed.Binds.Count;
        vm.Rebind("Count");
        Assert.Equal(victimBinds, victim.Binds.Count);
        Assert.Equal(killedBinds, killed.Binds.Count);
        Assert.Equal(2, first.Binds.Count);
        Assert.Empty(f.Log.Problems);
    }

    [Fact]
    public void A_binder_attached_under_the_all_names_key_is_bound_once_per_rebind_all_without_recursing()
    {
        using var f = new BindingFixture();
        var vm = f.Source<CounterModel>();
        // Required is off because CounterModel has no member called "*".
        var star = new SceneObject("Star").Add(new Probe<int> { Source = new ABinder.BindSource(vm, "*"), Required = false });
        var count = Attach(vm, "Count");

        vm.RebindAll();
        Assert.Equal(2, star.Binds.Count);
        Assert.Equal(2, count.Binds.Count);

        // Asking for "*" by name acts like RebindAll: Count is bound as well, and the star probe
        // once, not a second time for its own key.
        vm.Rebind("*");
        Assert.Equal(3, star.Binds.Count);
        Assert.Equal(3, count.Binds.Count);
    }

    [Fact]
    public void A_binder_without_a_bindable_source_binds_on_every_enable_and_is_named_by_its_object()
    {
        using var f = new BindingFixture();
        var plain = new SceneObject("Plain").AddComponent<Engine.UI.CanvasGroup>();
        var probe = new SceneObject("Lonely").Add(new Probe<int> { Source = new ABinder.BindSource(plain, "Alpha"), Required = false });
        probe.Enabled = false;
        probe.Enabled = true;
        Assert.Equal(new[] { true, false }, probe.Binds);

        // Without a source the name stops after the binder type, and the missing source is logged
        // as an error.
        var orphan = new SceneObject("Orphan").Add(new Probe<int> { Required = false });
        Assert.Equal("Orphan->Probe`1", orphan.ToString());
        Assert.Contains(f.Log.Errors, e => e.StartsWith("Binder Probe`1") && e.EndsWith(" has not Source set"));

        var vm = f.Source<CounterModel>("Model");
        Assert.Equal("Lonely->Probe`1 On Model->CounterModel.Count", Attach(vm, "Count", "Lonely").ToString());
    }

    [Fact]
    public void Rebinding_all_allocates_nothing_in_the_steady_state()
    {
        using var f = new BindingFixture();
        var vm = f.Source<CounterModel>();
        // Recording is off because a growing list would allocate, and the ten passes below let
        // one-time allocations happen before the measurement starts.
        for (int i = 0; i < 20; i++) Attach(vm, i % 2 == 0 ? "Count" : "Other").Record = false;
        for (int i = 0; i < 10; i++) vm.RebindAll();

        // The counter covers this thread only, so work on other threads does not disturb the zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            vm.Count = i;
            vm.RebindAll();
            vm.Rebind("Other");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
