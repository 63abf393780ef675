/*
 * Checks how CollectionBinder turns a list of items into item views under a container. ListModel
 * supplies the collection and logs each setup call and finished fill, while Make builds the binder
 * and runs its first bind. Shown reads back the visible texts in sibling order, which is what most
 * tests compare. The tests then swap the model's Source and rebind, to see which views are reused,
 * pooled, destroyed or kept while a fill is spread over frames. Assigning Source alone changes
 * nothing on screen: a rebind must follow.
 */
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;

namespace Larkmoor.Tests.Bindings;

/// <summary>
/// Holds the items to show and a record of the setups, which tests clear between binds to look at
/// one fill alone.
/// </summary>
public sealed class ListModel : APropertyBindableBehaviour
{
    public List<object> Source { get; set; } = new();
    public IEqualityComparer<object>? Comparer { get; set; }
    public List<(string View, object Item, bool IsNew, int Index)> Setups { get; } = new();
    /// <summary>
    /// Counts finished fills: a fill that is replaced, fails or has no items does not add to it.
    /// </summary>
    public int Callbacks;

    /// <summary>
    /// A new Collection is built on each read, so a bind picks up the Source and Comparer that are
    /// set at that moment.
    /// </summary>
    [Bindable]
    public Collection Items => new(Source, (view, item, isNew, index) =>
    {
        view.GetComponentInChildren<Text>()!.Value = item.ToString()!;
        Setups.Add((view.Name, item, isNew, index));
    }, Comparer, () => Callbacks++);

    public void Rebind() => RebindProperty("Items");
}

public class CollectionBinderTests
{
    /// <summary>
    /// Shared by the tests of this class and never reset, so view names depend on what ran before.
    /// Compare texts or references, not numbers in names.
    /// </summary>
    private static int _made;

    private static readonly Template ItemTemplate = new("Item", parent =>
    {
        var o = UIObject.Create("Item" + ++_made, parent);
        o.Add(new Text());
        return o;
    });

    /// <summary>
    /// The configure callback runs before the binder is added, because adding it binds at once and
    /// the first fill must already see the settings.
    /// </summary>
    private static (ListModel Vm, CollectionBinder Binder, Transform Container) Make(BindingFixture f, Action<CollectionBinder>? configure = null, params object[] items)
    {
        var vm = f.Source<ListModel>();
        vm.Source = items.ToList();
        var list = BindingFixture.Ui("List");
        var container = BindingFixture.Ui("Content", list.Transform).Transform;
        var binder = new CollectionBinder { Source = new(vm, "Items"), Container = container, Template = ItemTemplate };
        configure?.Invoke(binder);
        list.Add(binder);
        return (vm, binder, container);
    }

    /// <summary>The texts of the shown item views in sibling order.</summary>
    private static string Shown(Transform container) => string.Join(",", container.Children
        .Where(c => c.SceneObject.IsAlive && !c.SceneObject.IsDestroyPending && c.SceneObject.ActiveSelf)
        .Select(c => c.SceneObject.GetComponent<Text>()!.Value));

    [Fact]
    public void Items_fill_in_order_and_views_are_reused_by_equality()
    {
        using var f = new BindingFixture();
        var (vm, binder, container) = Make(f, null, "a", "b", "c");
        Assert.Equal("a,b,c", Shown(container));
        Assert.All(vm.Setups, s => Assert.True(s.IsNew));
        Assert.Equal(1, vm.Callbacks); // the whole fill ran inside the bind
        // A copy, so the views of the first fill can still be compared after the binder has
        // changed its own table.
        var views = binder.Items.ToDictionary(p => p.Key, p => p.Value);

        vm.Setups.Clear();
        vm.Source = new List<object> { "c", "b", "a" };
        vm.Rebind();
        Assert.Equal("c,b,a", Shown(container));
        // Reversing the items reuses the three views: IsNew is false throughout and the index is
        // the new position, so "c" moves from 2 to 0.
        Assert.Equal(new[] { ("c", false, 0), ("b", false, 1), ("a", false, 2) }, vm.Setups.Select(s => ((string)s.Item, s.IsNew, s.Index)));
        Assert.All(views, p => Assert.Same(p.Value, binder.Items[p.Key]));

        vm.Source = new List<object> { "b", "d" };
        vm.RebindAll();
        Assert.Equal("b,d", Shown(container));
        // Shown already leaves out views whose destruction is pending; the step lets that
        // destruction finish before the child count is read.
        f.Step();
        Assert.False(views["a"].IsAlive); // without pooling a vanished item's view is destroyed
        Assert.Equal(2, container.ChildCount);
    }

    [Fact]
    public void An_empty_collection_returns_every_view_and_runs_no_callback()
    {
        using var f = new BindingFixture();
        var (vm, binder, container) = Make(f, b => b.UseSmartPool = true, "a", "b");
        vm.Source = new List<object>();
        vm.MakeBindReadyAndRebindAll();
        Assert.Empty(binder.Items);
        Assert.Equal("", Shown(container));
        Assert.Equal(2, container.ChildCount); // pooled: hidden, still children
        // Still the one callback from the fill of "a" and "b".
        Assert.Equal(1, vm.Callbacks);

        vm.Source = new List<object> { "x", "y", "z" };
        vm.Rebind();
        Assert.Equal("x,y,z", Shown(container));
        Assert.Equal(3, container.ChildCount); // two pooled views reused before one new one
    }

    [Fact]
    public void Equal_items_share_one_view_that_ends_at_the_later_position()
    {
        using var f = new BindingFixture();
        var (vm, binder, container) = Make(f, null, "a", "b", "a");
        Assert.Single(binder.Items, p => (string)p.Key == "a");
        // The third item equals the first, so it gets the view of the first "a" with IsNew false.
        // That view moves behind "b", which gives "b,a" from three items.
        Assert.Equal(new[] { true, true, false }, vm.Setups.Select(s => s.IsNew));
        Assert.Equal("b,a", Shown(container));
    }

    [Fact]
    public void A_comparer_from_the_collection_keeps_the_existing_views()
    {
        using var f = new BindingFixture();
        var (vm, binder, container) = Make(f, null, "a", "B");
        var a = binder.Items["a"];
        // The binder learns of the comparer only through the next bind. Its existing entries "a"
        // and "B" must then be found again under "A" and "b".
        vm.Comparer = Comparer.IgnoringCase;
        vm.Source = new List<object> { "A", "b" };
        vm.Setups.Clear();
        vm.Rebind();
        Assert.Same(a, binder.Items["A"]);
        Assert.All(vm.Setups, s => Assert.False(s.IsNew));
        Assert.Equal("A,b", Shown(container));
    }

    /// <summary>
    /// Works on strings only: GetHashCode casts its argument and throws on another type.
    /// </summary>
    private sealed class Comparer : IEqualityComparer<object>
    {
        public static readonly Comparer IgnoringCase = new();
        /// <summary>
        /// The new modifier is needed because the name hides the static object.Equals with the same
        /// two parameters.
        /// </summary>
        public new bool Equals(object? x, object? y) => string.Equals(x as string, y as string, StringComparison.OrdinalIgnoreCase);
        public int GetHashCode(object obj) => StringComparer.OrdinalIgnoreCase.GetHashCode((string)obj);
    }

    [Fact]
    public void A_fill_spreads_over_frames_and_old_views_stay_until_it_ends()
    {
        using var f = new BindingFixture();
        // These settings place one item per step and wait one frame between steps. Three items
        // therefore take the bind itself and two frames.
        var (vm, binder, container) = Make(f, b => { b.FillStepDelay = -1f; b.FillStepCountItems = 0; }, "a");
        vm.Source = new List<object> { "b", "c", "d" };
        vm.Rebind();
        Assert.True(binder.IsFilling);
        Assert.Equal("b,a", Shown(container)); // "a" has vanished but stays shown until the fill ends
        f.Step();
        Assert.Equal("b,c,a", Shown(container));
        f.Step();
        Assert.Equal("b,c,d", Shown(container));
        Assert.False(binder.IsFilling);
        // One callback from the fill of "a" and one from this fill, which reports only at its end.
        Assert.Equal(2, vm.Callbacks);
    }

    /// <summary>
    /// The pause is the longer of the delay and one target frame. At 30 frames per second a frame
    /// lasts about 0.033 s and outweighs the delay of 0.01 s; with -1 there is no target frame and
    /// the delay alone counts.
    /// </summary>
    [Theory]
    [InlineData(30, 0.01f, 1f / 30f)]
    [InlineData(-1, 0.01f, 0.01f)]
    public void Timed_fill_steps_last_at_least_one_target_frame_of_scaled_time(int targetFps, float delay, float pause)
    {
        using var f = new BindingFixture();
        Time.TargetFrameRate = targetFps;
        var (vm, binder, container) = Make(f, b => { b.FillStepDelay = delay; b.FillStepCountItems = 2; });
        vm.Source = new List<object> { 1, 2, 3 };
        vm.Rebind();
        Assert.Equal("1,2", Shown(container));
        // A power of two adds up without rounding. The pauses come to about 34 and 10 frames, and
        // the check below allows two frames either way.
        float step = 1f / 1024f;
        int frames = 0;
        // The limit of 1000 frames lets a fill that never ends fail the test instead of hanging
        // it.
        while (binder.IsFilling && frames < 1000) { f.Step(1, step); frames++; }
        Assert.Equal("1,2,3", Shown(container));
        Assert.InRange(frames * step, pause - 2 * step, pause + 2 * step);
    }

    [Fact]
    public void A_new_bind_replaces_a_paused_fill()
    {
        using var f = new BindingFixture();
        var (vm, binder, container) = Make(f, b => b.FillStepDelay = -1f);
        vm.Source = new List<object> { 1, 2, 3 };
        vm.Rebind();
        vm.Source = new List<object> { 7 };
        vm.Rebind();
        f.Step(5);
        Assert.Equal("7", Shown(container));
        // Five frames would have been enough for the first fill to go on and report. A single
        // callback shows that it was dropped when the second bind came.
        Assert.Equal(1, vm.Callbacks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disabling_returns_the_views_unless_told_to_keep_them(bool clearOnDisable)
    {
        using var f = new BindingFixture();
        // Pooling keeps returned views as children, so the child count at the end is two in both
        // cases.
        var (vm, binder, container) = Make(f, b => { b.ClearOnDisable = clearOnDisable; b.UseSmartPool = true; }, "a", "b");
        binder.Enabled = false;
        Assert.Equal(clearOnDisable ? "" : "a,b", Shown(container));
        vm.Setups.Clear();
        binder.Enabled = true;
        Assert.Equal("a,b", Shown(container));
        // Views that went back to the pool are set up as new again, although the same objects
        // return. Views that were kept are set up with IsNew false.
        Assert.Equal(!clearOnDisable, vm.Setups.All(s => !s.IsNew));
        Assert.Equal(2, container.ChildCount);
    }

    [Fact]
    public void Continuing_an_existing_fill_places_the_views_after_the_present_children()
    {
        using var f = new BindingFixture();
        var vm = f.Source<ListModel>();
        // Built by hand and not through Make, because the header has to be in the container before
        // the first bind.
        vm.Source = new List<object> { "x", "y" };
        var list = BindingFixture.Ui("List");
        var container = BindingFixture.Ui("Content", list.Transform).Transform;
        BindingFixture.Ui("Header", container).Add(new Text { Value = "header" });
        list.Add(new CollectionBinder { Source = new(vm, "Items"), Container = container, Template = ItemTemplate, ContinueExistingFill = true });
        Assert.Equal("header,x,y", Shown(container));
    }

    [Fact]
    public void A_failing_setup_ends_the_fill_and_keeps_what_was_placed()
    {
        using var f = new BindingFixture();
        var (vm, _, container) = Make(f, null, "a");
        // The null item throws in the middle of the fill, so "b" is placed and "c" is never
        // reached.
        vm.Source = new List<object> { "b", null!, "c" };
        vm.Rebind();
        Assert.Equal("b,a", Shown(container)); // "a" was not returned: the fill did not finish
        Assert.Equal(1, vm.Callbacks);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Exception);
    }
}
