/*
 * Exercises BindableDataStore as a keyed store of values, getter functions and click events. Each
 * test builds its own BindingFixture, which the using declaration disposes at the end, and takes a
 * fresh store from it through Source. Values go in through SetValue and come back through typed
 * getters; the binder test reaches the same getters by name, with the key as a further argument of
 * the source.
 */
using Corvel.UI.Bindings;
using Engine;

namespace Larkmoor.Tests.Bindings;

public class DataStoreTests
{
    [Fact]
    public void A_whitelist_refuses_other_keys_and_leaves_the_maps_unchanged()
    {
        using var f = new BindingFixture();
        var store = f.Source<BindableDataStore>();
        store.SetValue("free", 1);
        store.Keys = new[] { "a", "b" };
        store.SetValue("a", 2);
        // Only the write is refused. Reading the same unknown key afterwards does not throw and
        // gives 0, which shows that nothing was stored before the exception.
        var e = Assert.Throws<ArgumentException>(() => store.SetValue("c", 3));
        Assert.Equal("BindableDataStore does not contain key: c", e.Message);
        Assert.Equal(0, store.GetInt("c"));
        Assert.Equal(2, store.GetInt("a"));
    }

    [Fact]
    public void Numbers_keep_their_bits_across_the_numeric_reads()
    {
        using var f = new BindingFixture();
        var store = f.Source<BindableDataStore>();
        store.SetValue("f", -1.5f);
        store.SetValue("big", (1L << 32) + 5);
        store.SetValue("on", true);
        store.SetValue("one", 1);

        Assert.Equal(-1.5f, store.GetSingle("f"));
        // A float is read back here as its raw bits, not converted. For -1.5f the sign bit is set,
        // so widening the 32-bit pattern to long must give a negative number.
        Assert.Equal((long)BitConverter.SingleToInt32Bits(-1.5f), store.GetInt64("f"));
        Assert.True(store.GetInt64("f") < 0);
        Assert.Equal((1L << 32) + 5, store.GetInt64("big"));
        // The narrower read keeps the low 32 bits: 2^32 + 5 becomes 5.
        Assert.Equal(5, store.GetInt("big"));
        Assert.True(store.GetBoolean("on"));
        Assert.Equal(1, store.GetInt("on"));
        // Integer 1 taken as float bits is the smallest positive subnormal, which is
        // float.Epsilon.
        Assert.Equal(float.Epsilon, store.GetSingle("one"));
        Assert.False(store.GetBoolean("never"));
    }

    [Fact]
    public void Getter_functions_run_on_every_read_and_numbers_win_over_objects_of_the_same_key()
    {
        using var f = new BindingFixture();
        var store = f.Source<BindableDataStore>();
        int calls = 0;
        store.SetValue("n", s => { Assert.Same(store, s); return ++calls; });
        Assert.Equal(1, store.GetInt("n"));
        Assert.Equal(2, store.GetInt64("n"));
        store.SetValue("l", _ => 7L);
        // A function returning long serves GetInt64 alone; GetInt falls back to 0.
        Assert.Equal(0, store.GetInt("l"));
        Assert.Equal(7, store.GetInt64("l"));

        store.SetValue("both", 4);
        store.SetValue("both", "four");
        Assert.Equal(4, store.GetInt("both"));
        Assert.Equal("four", store.GetString("both"));
        Assert.Throws<InvalidCastException>(() => store.GetSprite("both"));
        Assert.Throws<NullReferenceException>(() => store.GetColor("none"));
    }

    [Fact]
    public void Binders_read_keys_through_the_marked_getters_and_only_after_a_rebind()
    {
        using var f = new BindingFixture();
        var store = f.Source<BindableDataStore>();
        store.SetValue("hp", 10);
        var hp = new SceneObject("Hp").Add(new Probe<int> { Source = new(store, "GetInt", "hp") });
        var ratio = new SceneObject("Ratio").Add(new Probe<float> { Source = new(store, "GetSingle", "ratio") });
        Assert.Equal(10, hp.Value);

        store.SetValue("hp", 3);
        store.SetValue("ratio", 0.25f);
        Assert.Equal(10, hp.Value);
        store.MakeBindReadyAndRebindAll();
        Assert.Equal((3, 0.25f), (hp.Value, ratio.Value));
    }

    [Fact]
    public void Click_commands_raise_their_callbacks()
    {
        using var f = new BindingFixture();
        var store = f.Source<BindableDataStore>();
        store.DoClick();
        var seen = new List<int>();
        store.Click += s => seen.Add(-1);
        store.ClickWithData += (s, d) => seen.Add(d);
        store.DoClick();
        store.DoClickWithData(5);
        Assert.Equal(new[] { -1, 5 }, seen);
    }
}
