/*
 * Covers the code that fills containers with widget copies: AnItemsPanel's static methods and the
 * tabs built on them. A Rig supplies a container, a hidden Card template, a hidden separator and a
 * captured log, and its Fill method is the setter that writes data into each copy. Card counts its
 * own wake-ups and rebinds, which lets the tests check the order of filling and waking. Destroyed
 * objects live on until the frame ends, so tests that care about their lifetime step the engine
 * before checking it. The last tests cover scroll views around a container and the graphic that
 * catches pointers over the gaps.
 */
using System.Numerics;
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;

namespace Game.Tests.UI;

public sealed class ItemPanelTests
{
    /// <summary>A widget that records when it woke and what it was given.</summary>
    public sealed class Card : APropertyBindableBehaviour
    {
        public int Awakes;
        public int Rebinds;
        public string? Data;
        /// <summary>
        /// Set by Rig.Fill and true only if the widget had already woken when its data arrived.
        /// </summary>
        public bool AwakeBeforeFill;

        protected override void Awake() => Awakes++;

        /// <summary>
        /// Counts the call and then passes it on, so the base class still does its binding work.
        /// </summary>
        public override void MakeBindReadyAndRebindAll()
        {
            Rebinds++;
            base.MakeBindReadyAndRebindAll();
        }
    }

    public sealed class Other : Component { }

    private sealed class Rig : IDisposable
    {
        public readonly TestEngine Engine = new();
        public readonly LogCapture Log = new();
        public readonly Transform Root;
        public readonly Transform Container;
        /// <summary>
        /// A live widget that serves as the model for copies. The Template type used in the
        /// constructor is something else: a named recipe from which this widget is instantiated.
        /// </summary>
        public readonly Card Template;
        public readonly SceneObject Separator;

        public Rig()
        {
            Root = UIObject.Create("Root").Transform;
            Container = UIObject.Create("Container", Root).Transform;
            var cards = new Template("Card", parent =>
            {
                var o = UIObject.Create("Card", parent);
                o.RectTransform().SizeDelta = new Vector2(80f, 120f);
                o.Add(new Card());
                return o;
            });
            var separators = new Template("Separator", parent => UIObject.Create("Separator", parent));
            Template = SceneObject.Instantiate(cards, Root).GetComponent<Card>()!;
            // The model is hidden before any test uses it. Tests check that filling leaves it
            // hidden and without data.
            Template.SceneObject.SetActive(false);
            Separator = SceneObject.Instantiate(separators, Root);
            Separator.SetActive(false);
        }

        public static void Fill(Card card, string data)
        {
            // The flag is taken before the data is written and records the order of events: no
            // Awake yet means the copy was filled while still asleep.
            card.AwakeBeforeFill = card.Awakes > 0;
            card.Data = data;
        }

        /// <summary>
        /// Lists the container's children in order. A card is shown by its data; a child without a
        /// Card, or with one that was never filled, falls back to its object name, which is how
        /// separators appear.
        /// </summary>
        public string[] Names => Container.Children.Select(c => c.SceneObject.GetComponent<Card>()?.Data ?? c.SceneObject.Name).ToArray();

        public void Dispose()
        {
            Log.Dispose();
            Engine.Dispose();
        }
    }

    [Fact]
    public void Filling_puts_a_separator_between_neighbours_and_fills_each_copy_before_it_wakes()
    {
        using var r = new Rig();
        AnItemsPanel.FillItems(r.Container, r.Template, new[] { "a", "b", "c" }, Rig.Fill, r.Separator, -1);

        Assert.Equal(new[] { "a", "Separator", "b", "Separator", "c" }, r.Names);
        // Separators have no Card and give null here. OfType drops those nulls, so the checks
        // below see the three widgets only.
        var cards = r.Container.Children.Select(c => c.SceneObject.GetComponent<Card>()).OfType<Card>().ToArray();
        Assert.All(cards, c =>
        {
            Assert.False(c.AwakeBeforeFill);
            Assert.Equal(1, c.Awakes);
            Assert.Equal(1, c.Rebinds);
            Assert.True(c.SceneObject.ActiveSelf);
            Assert.Equal(new Vector2(80f, 120f), c.SceneObject.RectTransform().SizeDelta);
        });
        Assert.False(r.Template.SceneObject.ActiveSelf);
        Assert.Null(r.Template.Data);
    }

    [Fact]
    public void A_missing_container_or_template_gives_no_widget_and_a_throwing_setter_still_shows_it()
    {
        using var r = new Rig();
        // Each missing argument is logged as an error and answered with null rather than an
        // exception. The exact comparison below also shows that nothing else was logged as an
        // error.
        Assert.Null(AnItemsPanel.FillItem<Card, string>(null, r.Template, "x", Rig.Fill));
        Assert.Null(AnItemsPanel.FillItem<Card, string>(r.Container, null, "x", Rig.Fill));
        Assert.Equal(new[] { "[AnItemsPanel] - FillItem: itemsContainer is null", "[AnItemsPanel] - FillItem: template is null" }, r.Log.Errors);

        // The setter's failure ends up in the log together with its exception. The caller still
        // gets an active widget, though one that may be only partly filled.
        var card = AnItemsPanel.FillItem(r.Container, r.Template, "x", (_, _) => throw new InvalidOperationException("bad data"));
        Assert.NotNull(card);
        Assert.True(card!.SceneObject.ActiveSelf);
        Assert.Contains(r.Log.Entries, e => e.Exception?.Message == "bad data");
    }

    [Fact]
    public void Refilling_keeps_a_template_that_sat_inside_the_container_and_rebuilds_from_scratch()
    {
        using var r = new Rig();
        // The template now sits among the children that a refill destroys, which is the case under
        // test.
        r.Template.Transform.SetParent(r.Container, false);
        AnItemsPanel.FillItems(r.Container, r.Template, new[] { "old1", "old2" }, Rig.Fill, null, -1);
        // Three children: the template itself and the two copies.
        Assert.Equal(3, r.Container.ChildCount);

        AnItemsPanel.RefillItems(r.Container, r.Template, new[] { "new" }, Rig.Fill, null, -1);

        Assert.Equal(new[] { "new" }, r.Names);
        // The template has been moved out to the container's parent, so clearing the container
        // does not take it along.
        Assert.Equal(r.Root, r.Template.Transform.Parent);
        Assert.False(r.Template.SceneObject.ActiveSelf);
        // Destruction takes effect at the end of a frame, so a template destroyed by mistake would
        // still look alive before this step.
        r.Engine.Step();
        Assert.True(r.Template.IsAlive);
        Assert.Equal(new[] { "new" }, r.Names);
    }

    [Theory]
    [InlineData(5, 3, 5, 3)]  // reuses the first three, hides the last two
    [InlineData(2, 3, 3, 3)]  // spawns one more
    [InlineData(3, 0, 3, 0)]  // hides them all
    public void Resetting_reuses_widgets_in_order_spawns_what_is_missing_and_hides_the_rest(int children, int items, int childCount, int shown)
    {
        using var r = new Rig();
        // Prefilling creates the widgets hidden and without data, as a stock for ResetItems to
        // draw on.
        AnItemsPanel.PrefillItems(r.Container, r.Template, children);
        Assert.Equal(children, r.Container.ChildCount);
        Assert.All(r.Container.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        // The snapshot keeps the object identities, so the loop at the end can tell a reused
        // widget from a new one put in its place.
        var before = r.Container.Children.ToArray();

        var data = Enumerable.Range(0, items).Select(i => "item" + i).ToArray();
        AnItemsPanel.ResetItems(r.Container, r.Template, data, Rig.Fill);

        Assert.True(r.Container.SceneObject.ActiveSelf);
        Assert.Equal(childCount, r.Container.ChildCount);
        var active = r.Container.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.GetComponent<Card>()!.Data).ToArray();
        Assert.Equal(data, active);
        Assert.Equal(shown, active.Length);
        // Only the overlap can be reused: three widgets for 5 and 3, two for 2 and 3, and none
        // when there are no items.
        for (int i = 0; i < Math.Min(children, items); i++) Assert.Same(before[i], r.Container.GetChild(i));
    }

    [Fact]
    public void Resetting_skips_children_without_the_widget_and_shows_the_container_after_a_throwing_setter()
    {
        using var r = new Rig();
        // The header has no Card, so it cannot take data. It is hidden where it stands, and the
        // new widget goes in after it.
        UIObject.Create("Header", r.Container);
        AnItemsPanel.ResetItems(r.Container, r.Template, new[] { "a" }, Rig.Fill);
        Assert.False(r.Container.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal("a", r.Container.GetChild(1).SceneObject.GetComponent<Card>()!.Data);

        // Unlike FillItem, ResetItems lets the setter's exception reach the caller. The container
        // must be active even so, or one bad item would leave the whole list invisible.
        Assert.Throws<InvalidOperationException>(() =>
            AnItemsPanel.ResetItems<Card, string>(r.Container, r.Template, new[] { "b" }, (_, _) => throw new InvalidOperationException()));
        Assert.True(r.Container.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Clearing_empties_the_container_at_once_and_destroys_the_children_at_the_frame_end()
    {
        using var r = new Rig();
        AnItemsPanel.FillItems(r.Container, r.Template, new[] { "a", "b" }, Rig.Fill, r.Separator, -1);
        // The objects are collected first because the container no longer lists them after
        // clearing. There are three: two cards and a separator.
        var old = r.Container.Children.Select(c => c.SceneObject).ToArray();

        AnItemsPanel.ClearContainer(r.Container);

        Assert.Equal(0, r.Container.ChildCount);
        // The children are hidden and detached straight away, so the container can be refilled in
        // the same frame without old widgets showing.
        Assert.All(old, o => Assert.False(o.ActiveSelf));
        r.Engine.Step();
        Assert.All(old, o => Assert.False(o.IsAlive));
    }

    [Theory]
    [InlineData(2, 1, -30f, -50f)]
    [InlineData(0, 3, 30f, 50f)]
    [InlineData(1, 2, 0f, 0f)]
    [InlineData(3, 0, 0f, -100f)]
    public void Cards_are_placed_by_tier_and_position_in_the_tier(int tier, int indexInTier, float x, float y)
    {
        // In these rows y = (1 - tier) x YStep: tier 0 gives 50 and tier 3 gives -100. For indices
        // 1 to 3, x = (index - 2) x XStep, so 1 gives -30 and 3 gives 30. Index 0 does not follow
        // that line and sits in the middle at 0.
        using var r = new Rig();
        var tab = new SceneObject("Grid").Add(new AnItemsGridTab { XStep = 30, YStep = 50 });
        var card = new SceneObject("Card");
        tab.PlaceCard(card.Transform, tier, indexInTier);
        Assert.Equal(new Vector3(x, y, 1f), card.Transform.LocalPosition);
    }

    private sealed class FaultyTab : ATab
    {
        public object? Data;
        protected override void TurnOnCore(object? data)
        {
            // Stored before the throw, so the test can see that the data reached the core.
            Data = data;
            throw new InvalidOperationException("on");
        }

        protected override void TurnOffCore() => throw new InvalidOperationException("off");
    }

    [Fact]
    public void A_tab_turns_on_and_off_even_when_its_core_throws()
    {
        using var r = new Rig();
        var obj = new SceneObject("Tab");
        // The tab starts hidden, so finding it active later proves that TurnOn showed it although
        // its core threw.
        obj.SetActive(false);
        var tab = obj.Add(new FaultyTab());

        tab.TurnOn("page 2");
        Assert.True(obj.ActiveSelf);
        Assert.Equal("page 2", tab.Data);
        tab.TurnOff();
        Assert.False(obj.ActiveSelf);
        // Both exceptions were caught and logged, in the order of the calls. Neither reached the
        // test, which would otherwise have stopped at TurnOn.
        Assert.Equal(new[] { "on", "off" }, r.Log.Entries.Where(e => e.Exception != null).Select(e => e.Exception!.Message));
    }

    [Fact]
    public void An_items_tab_passes_its_separator_and_container()
    {
        using var r = new Rig();
        var tab = new SceneObject("Tab").Add(new AnItemsTab { ItemsContainer = r.Container, LayoutSeparator = r.Separator });
        tab.FillItems(r.Template, new[] { "a", "b" }, Rig.Fill);
        Assert.Equal(new[] { "a", "Separator", "b" }, r.Names);
        // A single item has no neighbour, so no separator appears, and the earlier contents are
        // gone at once.
        tab.RefillItems(r.Template, new[] { "c" }, Rig.Fill);
        Assert.Equal(new[] { "c" }, r.Names);
    }

    [Theory]
    [InlineData(true, false, true)]   // scroll view on the viewport, which draws nothing: a catcher is added
    [InlineData(false, false, true)]  // scroll view one level higher
    [InlineData(true, true, false)]   // the viewport already draws
    public void Filling_inside_a_scroll_view_lets_drags_over_the_gaps_reach_it(bool onViewport, bool viewportDraws, bool added)
    {
        using var r = new Rig();
        var scroller = UIObject.Create("Scroll", r.Root);
        var viewport = UIObject.Create("Viewport", scroller.Transform);
        r.Container.SetParent(viewport.Transform, false);
        (onViewport ? viewport : scroller).Add(new ScrollRect { Content = r.Container as RectTransform });
        // The image has to be there before the fill, because the fill decides whether the viewport
        // needs a catcher.
        if (viewportDraws) viewport.Add(new Image());

        AnItemsPanel.FillItems(r.Container, r.Template, new[] { "a" }, Rig.Fill, null, -1);
        Assert.Equal(added, viewport.GetComponent<EmptyGraphic>() != null);

        // The same nesting without a scroll view above it: the parent must not receive a graphic,
        // which would catch pointer input for no purpose.
        var plain = UIObject.Create("Plain", r.Root);
        var list = UIObject.Create("List", plain.Transform);
        AnItemsPanel.FillItems(list.Transform, r.Template, new[] { "a" }, Rig.Fill, null, -1);
        Assert.Null(plain.GetComponent<Graphic>());
    }

    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(false, 1f, 0f)]
    public void A_tab_resets_its_scroll_view_to_the_top_or_the_right_end(bool vertical, float x, float y)
    {
        using var r = new Rig();
        var canvas = UIObject.CreateCanvas("Canvas");
        var tabObj = UIObject.Create("Tab", canvas.Transform);
        tabObj.RectTransform().SizeDelta = new Vector2(200f, 200f);
        var view = UIObject.Create("View", tabObj.Transform);
        view.RectTransform().SizeDelta = new Vector2(200f, 200f);
        var content = UIObject.Create("Content", view.Transform);
        // The content is larger than the view on both axes, 800 against 200, so both normalized
        // positions have a range to move through.
        content.RectTransform().SizeDelta = new Vector2(800f, 800f);
        var scroll = view.Add(new ScrollRect { Content = content.RectTransform() });
        var tab = tabObj.Add(new AnItemsTab { ItemsContainer = content.Transform });
        // Starting in the middle makes both asserts count, since the reset has to move each axis
        // away from 0.5.
        scroll.NormalizedPosition = new Vector2(0.5f, 0.5f);

        tab.ResetScrollPosition(vertical);
        Assert.Equal(x, scroll.NormalizedPosition.X, 3);
        Assert.Equal(y, scroll.NormalizedPosition.Y, 3);

        new SceneObject("Bare").Add(new AnItemsTab()).ResetScrollPosition(true); // no scroll view: nothing
    }

    [Fact]
    public void The_empty_graphic_takes_pointer_hits_over_the_gaps()
    {
        using var r = new Rig();
        var canvas = UIObject.CreateCanvas("Canvas");
        var obj = UIObject.Create("Gap", canvas.Transform);
        obj.RectTransform().SizeDelta = new Vector2(200f, 200f);
        obj.Add(new EmptyGraphic());
        r.Engine.Step();

        var hits = new List<Engine.EventSystems.RaycastResult>();
        // The object is 200 x 200 around the centre of the screen, so (640, 360) falls inside it
        // and (10, 10) well outside.
        var data = new Engine.EventSystems.PointerEventData { Position = new Vector2(640f, 360f) };
        Engine.EventSystems.EventSystem.Current.RaycastAll(data, hits);
        Assert.Equal(obj, Assert.Single(hits).SceneObject);
        data.Position = new Vector2(10f, 10f);
        // The list still holds the first hit when it is passed in again, so the empty result also
        // relies on RaycastAll replacing earlier contents.
        Engine.EventSystems.EventSystem.Current.RaycastAll(data, hits);
        Assert.Empty(hits);
    }
}
