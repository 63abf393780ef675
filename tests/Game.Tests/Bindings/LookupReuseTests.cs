/*
 * Checks that a second set of binders on an already looked-up source type reuses that work and
 * still talks to its own source. Two sources of one type get four probes each; the bytes allocated
 * by adding the two getter probes are measured, and the second set has to cost under a twentieth
 * of the first. The delegates are then called to show which source and object they reach.
 */
using Corvel.UI.Bindings;
using Engine;

namespace Larkmoor.Tests.Bindings;

/// <summary>A source type only this test binds, so its first lookup is the test's own.</summary>
public sealed class ReuseSource : APropertyBindableBehaviour
{
    public List<int> Calls { get; } = new();
    public int Stored;

    [Bindable] public int Times(int x) { Calls.Add(x); return x * 10; }
    [Bindable] public string Owner(SceneObject o) => o.Name;
    public int Plain { get => Stored; set => Stored = value; }
    /// <summary>
    /// Slot 3 and value 5 store 3005, which shows that the constant comes first.
    /// </summary>
    [Bindable] public void Put(int slot, int value) => Stored = slot * 1000 + value;
}

public class LookupReuseTests
{
    [Fact]
    public void A_binder_for_a_source_type_looked_up_before_binds_its_own_source_and_walks_no_reflection_again()
    {
        using var f = new BindingFixture();
        var sources = new[] { f.Source<ReuseSource>("A"), f.Source<ReuseSource>("B") };
        var bytes = new long[2];
        var probes = new (Probe<int> Times, Probe<string> Owner, Probe<int> Plain, Probe<int> Put)[2];
        for (int i = 0; i < 2; i++)
        {
            var src = sources[i];
            var on = new SceneObject("Binder " + i);
            // Built before the measurement starts, so the probes' own allocations stay out of it.
            var made = (
                new Probe<int> { Source = new ABinder.BindSource(src, nameof(ReuseSource.Times), "4"), Record = false },
                new Probe<string> { Source = new ABinder.BindSource(src, nameof(ReuseSource.Owner)), Record = false },
                new Probe<int> { Source = new ABinder.BindSource(src, nameof(ReuseSource.Plain)), Required = false, ResolveSetter = true, Record = false },
                new Probe<int> { Source = new ABinder.BindSource(src, nameof(ReuseSource.Put), "3"), Required = false, ResolveSetter = true, Record = false });
            long before = GC.GetAllocatedBytesForCurrentThread();
            var getters = (on.Add(made.Item1), on.Add(made.Item2));
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            // Setter-only members have no getter to bind, which logs; they are added outside the measure.
            probes[i] = (getters.Item1, getters.Item2, on.Add(made.Item3), on.Add(made.Item4));
        }

        // Runs after both sets exist: a delegate shared by the two would now answer for the wrong
        // source.
        for (int i = 0; i < 2; i++)
        {
            var (times, owner, plain, put) = probes[i];
            Assert.Equal(40, times.Getter!());
            Assert.Equal("Binder " + i, owner.Getter!());
            plain.Setter!(7);
            Assert.Equal(7, sources[i].Stored);
            put.Setter!(5);
            Assert.Equal(3005, sources[i].Stored);
        }
        Assert.Equal(new[] { 2, 2 }, sources.Select(s => s.Calls.Count).ToArray()); // its first bind, then the read above
        // For example, after 20,000 B for the first set the second must stay below 1,000 B.
        Assert.True(bytes[1] * 20 < bytes[0], $"the second set of binders took {bytes[1]} B, the first {bytes[0]} B");
    }
}
