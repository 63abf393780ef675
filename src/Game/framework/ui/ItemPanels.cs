using System.Numerics;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;

namespace Corvel.UI
{
    /// <summary>
    /// Fills a container with one widget per data item, each a copy of a template widget (an object a template
    /// built, see <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>), and a small bindable
    /// component with its own container. Copies are made inactive, so their creation hooks run only when they
    /// are first activated, after they were filled.
    /// </summary>
    public class AnItemsPanel : APropertyBindableBehaviour
    {
        private Transform? _itemsContainer;

        public Transform? ItemsContainer { get => _itemsContainer; set => _itemsContainer = value; }

        public void FillItems<TC, Item>(TC template, IEnumerable<Item> items, Action<TC, Item> setItemWidget,
            SceneObject? separator = null, int separatorMultiple = -1) where TC : Component =>
            FillItems(Container(), template, items, setItemWidget, separator, -1);

        public void RefillItems<TC, Item>(TC template, IEnumerable<Item> items, Action<TC, Item> setItemWidget,
            SceneObject? separator = null, int separatorMultiple = -1) where TC : Component =>
            RefillItems(Container(), template, items, setItemWidget, separator, -1);

        private Transform Container() =>
            _itemsContainer ?? throw new InvalidOperationException("[AnItemsPanel] '" + SceneObject.Name + "' has no items container");

        /// <summary>A copy of the template's object under the container, created inactive; activated when asked.</summary>
        public static TWidget SpawnWidget<TWidget>(Transform container, TWidget template, bool activate) where TWidget : Component
        {
            ArgumentNullException.ThrowIfNull(container);
            ArgumentNullException.ThrowIfNull(template);
            var original = template.SceneObject;
            bool wasActive = original.ActiveSelf;
            original.SetActive(false);
            SceneObject copy;
            try
            {
                copy = SceneObject.Instantiate(original, container);
            }
            finally
            {
                original.SetActive(wasActive);
            }
            var widget = copy.GetComponent<TWidget>()
                ?? throw new InvalidOperationException("[AnItemsPanel] the copy of '" + original.Name + "' has no " + typeof(TWidget).Name);
            if (activate) copy.SetActive(true);
            return widget;
        }

        /// <summary>One filled, active widget; none (after an error line) without a container or template.</summary>
        public static TC? FillItem<TC, Item>(Transform? container, TC? template, Item data, Action<TC, Item> setItemWidget)
            where TC : Component
        {
            if (container == null)
            {
                Log.Error("[AnItemsPanel] - FillItem: itemsContainer is null");
                return null;
            }
            if (template == null)
            {
                Log.Error("[AnItemsPanel] - FillItem: template is null");
                return null;
            }
            var widget = SpawnWidget(container, template, false);
            try
            {
                setItemWidget(widget, data);
            }
            catch (Exception e)
            {
                Log.Exception(e, widget);
            }
            Activate(widget);
            return widget;
        }

        /// <summary>
        /// One widget per item, with a copy of the separator between neighbours (none after the last). Every
        /// separator multiple counts as -1, a separator after every item but the last, the only form in use.
        /// </summary>
        public static void FillItems<TC, Item>(Transform container, TC? template, IEnumerable<Item> items,
            Action<TC, Item> setItemWidget, SceneObject? separator, int separatorMultiple) where TC : Component
        {
            AddEmptySpriteToViewport(container);
            var list = items.ToList();
            for (int i = 0; i < list.Count; i++)
            {
                FillItem(container, template, list[i], setItemWidget);
                if (separator != null && i < list.Count - 1) SceneObject.Instantiate(separator, container);
            }
        }

        /// <summary>
        /// Rebuilds the list from scratch. The template first moves to the container's parent (inactive), so it
        /// survives the clearing even when it sat inside the container.
        /// </summary>
        public static void RefillItems<TC, Item>(Transform container, TC template, IEnumerable<Item> items,
            Action<TC, Item> setItemWidget, SceneObject? separator, int separatorMultiple) where TC : Component
        {
            template.Transform.SetParent(container.Parent);
            template.SceneObject.SetActive(false);
            ClearContainer(container);
            FillItems(container, template, items, setItemWidget, separator, separatorMultiple);
        }

        /// <summary>Spawns <paramref name="count"/> inactive widgets for later reuse.</summary>
        public static void PrefillItems<TC>(Transform container, TC template, int count) where TC : Component
        {
            var obj = container.SceneObject;
            obj.SetActive(false);
            try
            {
                AddEmptySpriteToViewport(container);
                for (int i = 0; i < count; i++) SpawnWidget(container, template, false).SceneObject.SetActive(false);
            }
            finally
            {
                obj.SetActive(true);
            }
        }

        /// <summary>
        /// Reuses the container's widgets in order (children without the widget component are hidden and
        /// skipped), spawns more when they run out and hides the rest. A throwing setter leaves the call; the
        /// container is shown again all the same.
        /// </summary>
        public static void ResetItems<TC, Item>(Transform container, TC template, IEnumerable<Item> items,
            Action<TC, Item> setItemWidget) where TC : Component
        {
            var obj = container.SceneObject;
            obj.SetActive(false);
            try
            {
                AddEmptySpriteToViewport(container);
                int n = container.ChildCount;
                int index = 0;
                foreach (var item in items)
                {
                    TC? widget = null;
                    while (widget == null && index < n)
                    {
                        var child = container.GetChild(index++).SceneObject;
                        widget = child.GetComponent<TC>();
                        if (widget == null) child.SetActive(false);
                    }
                    widget ??= SpawnWidget(container, template, false);
                    setItemWidget(widget, item);
                    Activate(widget);
                }
                for (int i = index; i < n; i++) container.GetChild(i).SceneObject.SetActive(false);
            }
            finally
            {
                obj.SetActive(true);
            }
        }

        /// <summary>Hides and destroys every child and detaches them at once, so the container counts none now.</summary>
        public static void ClearContainer(Transform container)
        {
            var children = container.Children.ToArray();
            foreach (var child in children)
            {
                child.SceneObject.SetActive(false);
                Destroy(child.SceneObject);
            }
            foreach (var child in children) child.SetParent(null, false);
        }

        /// <summary>
        /// When a scroll view sits on the container's parent (or the parent's parent) and the parent draws
        /// nothing, gives the parent an invisible graphic, so drags over the gaps between widgets reach the
        /// scroll view.
        /// </summary>
        public static void AddEmptySpriteToViewport(Transform container)
        {
            var parent = container.Parent;
            if (parent == null) return;
            var scroll = parent.SceneObject.GetComponent<ScrollRect>() ?? parent.Parent?.SceneObject.GetComponent<ScrollRect>();
            if (scroll == null) return;
            if (parent.SceneObject.GetComponent<Graphic>() != null) return;
            parent.SceneObject.Add(new EmptyGraphic());
        }

        private static void Activate(Component widget)
        {
            if (widget is APropertyBindableBehaviour bindable) bindable.MakeBindReadyAndRebindAll();
            widget.SceneObject.SetActive(true);
        }
    }

    /// <summary>A bindable tab turned on with a data object and off, each through a guarded core operation.</summary>
    public class ATab : APropertyBindableBehaviour
    {
        /// <summary>Runs the core (a failure is logged) and shows the tab.</summary>
        public void TurnOn(object? data)
        {
            try { TurnOnCore(data); }
            catch (Exception e) { Log.Exception(e, this); }
            SceneObject.SetActive(true);
        }

        /// <summary>Runs the core (a failure is logged) and hides the tab.</summary>
        public void TurnOff()
        {
            try { TurnOffCore(); }
            catch (Exception e) { Log.Exception(e, this); }
            SceneObject.SetActive(false);
        }

        protected virtual void TurnOnCore(object? data) { }

        protected virtual void TurnOffCore() { }
    }

    /// <summary>A tab with an items container and a separator template, forwarding to the panel functions.</summary>
    public class AnItemsTab : ATab
    {
        private Transform? _itemsContainer;
        private SceneObject? _layoutSeparator;

        public Transform? ItemsContainer { get => _itemsContainer; set => _itemsContainer = value; }

        /// <summary>Copied between neighbouring widgets; may be empty.</summary>
        public SceneObject? LayoutSeparator { get => _layoutSeparator; set => _layoutSeparator = value; }

        private Transform Container() =>
            _itemsContainer ?? throw new InvalidOperationException("[AnItemsTab] '" + SceneObject.Name + "' has no items container");

        public void FillItems<TC, Item>(TC template, IEnumerable<Item> items, Action<TC, Item> setItemWidget) where TC : Component =>
            FillItems(Container(), template, items, setItemWidget);

        public void FillItems<TC, Item>(Transform container, TC template, IEnumerable<Item> items, Action<TC, Item> setItemWidget) where TC : Component =>
            AnItemsPanel.FillItems(container, template, items, setItemWidget, _layoutSeparator, -1);

        public void RefillItems<TC, Item>(TC template, IEnumerable<Item> items, Action<TC, Item> setItemWidget) where TC : Component =>
            RefillItems(Container(), template, items, setItemWidget);

        public void RefillItems<TC, Item>(Transform container, TC template, IEnumerable<Item> items, Action<TC, Item> setItemWidget) where TC : Component =>
            AnItemsPanel.RefillItems(container, template, items, setItemWidget, _layoutSeparator, -1);

        public void PrefillItems<TC>(TC template, int count) where TC : Component =>
            AnItemsPanel.PrefillItems(Container(), template, count);

        public void ResetItems<TC, Item>(TC template, IEnumerable<Item> items, Action<TC, Item> setItemWidget) where TC : Component =>
            ResetItems(Container(), template, items, setItemWidget);

        public void ResetItems<TC, Item>(Transform container, TC template, IEnumerable<Item> items, Action<TC, Item> setItemWidget) where TC : Component =>
            AnItemsPanel.ResetItems(container, template, items, setItemWidget);

        public TWidget SpawnWidget<TWidget>(TWidget template, bool activate = true) where TWidget : Component =>
            AnItemsPanel.SpawnWidget(Container(), template, activate);

        public void ClearContainer(Transform container) => AnItemsPanel.ClearContainer(container);

        /// <summary>Scrolls the tab's scroll view to the top (vertical) or the right end; nothing without one.</summary>
        public void ResetScrollPosition(bool isVerticalScroll)
        {
            var scroll = GetComponentInChildren<ScrollRect>();
            if (scroll == null) return;
            scroll.NormalizedPosition = isVerticalScroll ? new Vector2(0f, 1f) : new Vector2(1f, 0f);
        }
    }

    /// <summary>An items tab that places a widget by tier and by its position in the tier.</summary>
    public class AnItemsGridTab : AnItemsTab
    {
        private int _xStep;
        private int _yStep;

        public int XStep { get => _xStep; set => _xStep = value; }
        public int YStep { get => _yStep; set => _yStep = value; }

        /// <summary>
        /// Tier 1 is the middle row, tier 0 a step above it and each further tier a step lower; position 1 in a
        /// tier stands left, 3 right, anything else in the middle.
        /// </summary>
        public void PlaceCard(Component widget, int tier, int indexInTier)
        {
            float x = indexInTier switch { 3 => _xStep, 1 => -_xStep, _ => 0f };
            widget.Transform.LocalPosition = new Vector3(x, _yStep * (1 - tier), 1f);
        }
    }

    /// <summary>An invisible graphic that still catches pointer input: it fills its mesh with nothing.</summary>
    public sealed class EmptyGraphic : Graphic
    {
        protected override void OnPopulateMesh(UIMesh mesh, Rect rect) => mesh.Clear();
    }
}
