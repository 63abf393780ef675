namespace Engine;

/// <summary>
/// The live components of one engine by their type, so a scene-wide query for a type with few instances (the
/// guests of a hotel, its plants) reads those instead of walking every object. The answer is what the walk
/// gives: live components on objects of loaded scenes, active ones unless asked, in hierarchy order.
/// </summary>
internal sealed class ComponentIndex
{
    /// <summary>Above this many candidates the walk is the cheaper way.</summary>
    internal const int MaxCandidates = 256;

    private readonly Dictionary<Type, List<Component>> _byType = new();
    private readonly Dictionary<Type, List<List<Component>>> _matching = new();
    private readonly Dictionary<Type, SortedAnswer> _sorted = new();
    private readonly List<Component> _scratch = new();
    private readonly Comparison<Component> _order;
    private SceneManager? _scenes;

    internal ComponentIndex() => _order = Order;

    internal void Add(Component c)
    {
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var list))
        {
            _byType[type] = list = new List<Component>();
            _matching.Clear(); // a new type may answer queries already cached
        }
        c.IndexSlot = list.Count;
        list.Add(c);
    }

    internal void Remove(Component c)
    {
        if (c.IndexSlot < 0 || !_byType.TryGetValue(c.GetType(), out var list)) return;
        int slot = c.IndexSlot, last = list.Count - 1;
        if (slot > last || list[slot] != c) return;
        list[slot] = list[last];
        list[slot].IndexSlot = slot;
        list.RemoveAt(last);
        c.IndexSlot = -1;
    }

    internal void Clear()
    {
        foreach (var list in _byType.Values)
            foreach (var c in list) c.IndexSlot = -1;
        _byType.Clear();
        _matching.Clear();
        _sorted.Clear();
    }

    /// <summary>Fills <paramref name="results"/> as the scene walk would; false (results untouched) when the walk is cheaper.</summary>
    internal bool TryCollect<T>(List<T> results, bool includeInactive, SceneManager scenes) where T : class
    {
        // Transforms come with their objects and are not indexed: such queries walk.
        if (typeof(T).IsAssignableFrom(typeof(Transform)) || typeof(Transform).IsAssignableFrom(typeof(T))) return false;
        var lists = Matching(typeof(T));
        int total = 0;
        for (int i = 0; i < lists.Count; i++) total += lists[i].Count;
        if (total > MaxCandidates) return false;

        results.Clear();
        _scratch.Clear();
        for (int i = 0; i < lists.Count; i++)
        {
            var list = lists[i];
            for (int j = 0; j < list.Count; j++)
                if (Listed(list[j], includeInactive, scenes)) _scratch.Add(list[j]);
        }
        if (_scratch.Count > 1) Sort(typeof(T), scenes);
        for (int i = 0; i < _scratch.Count; i++) results.Add((T)(object)_scratch[i]);
        _scratch.Clear();
        return true;
    }

    /// <summary>The last sorted answer of one query: what went in (index order), what came out.</summary>
    private sealed class SortedAnswer
    {
        public int Stamp;
        public readonly List<Component> Input = new(), Output = new();
    }

    // The same components in the same index order under an unchanged hierarchy sort as they did last time.
    private void Sort(Type query, SceneManager scenes)
    {
        if (!_sorted.TryGetValue(query, out var last)) _sorted[query] = last = new SortedAnswer { Stamp = HierarchyStamp.Value - 1 };
        if (last.Stamp == HierarchyStamp.Value && SameSequence(last.Input, _scratch))
        {
            for (int i = 0; i < _scratch.Count; i++) _scratch[i] = last.Output[i];
            return;
        }
        last.Input.Clear();
        last.Input.AddRange(_scratch);
        _scenes = scenes;
        _scratch.Sort(_order);
        _scenes = null;
        last.Output.Clear();
        last.Output.AddRange(_scratch);
        last.Stamp = HierarchyStamp.Value;
    }

    private static bool SameSequence(List<Component> a, List<Component> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    private List<List<Component>> Matching(Type query)
    {
        if (_matching.TryGetValue(query, out var lists)) return lists;
        lists = new List<List<Component>>();
        foreach (var (type, list) in _byType)
            if (query.IsAssignableFrom(type)) lists.Add(list);
        _matching[query] = lists;
        return lists;
    }

    private static bool Listed(Component c, bool includeInactive, SceneManager scenes)
    {
        if (c.IsDestroyed) return false;
        var obj = c.SceneObject;
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) return false;
        var root = obj.Transform.Root.SceneObject;
        if (root.IsDestroyed) return false;
        var scene = root.Scene;
        return scene.IsLoaded && scenes.IndexOfLoaded(scene) >= 0 && scene.RootIndexOf(root) >= 0;
    }

    // Loaded scene order, then depth-first order (an ancestor before its descendants), then component order.
    private int Order(Component a, Component b)
    {
        if (a.SceneObject == b.SceneObject)
        {
            var comps = a.SceneObject.Components;
            return IndexOf(comps, a).CompareTo(IndexOf(comps, b));
        }
        return HierarchyOrder.Compare(a.Transform, b.Transform, _scenes!);
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == c) return i;
        return -1;
    }
}

/// <summary>
/// Raised on every change that can move an object in hierarchy order or change what it finds above it: a parent,
/// a sibling or root order, the loaded scenes, a component added or destroyed. Caches keyed by it hold while it stays.
/// </summary>
internal static class HierarchyStamp
{
    public static int Value { get; private set; }

    public static void Changed() => Value++;
}

/// <summary>Depth-first hierarchy order across the loaded scenes (scene load order, then root order).</summary>
internal static class HierarchyOrder
{
    public static int Compare(Transform a, Transform b, SceneManager scenes)
    {
        if (a == b) return 0;
        int da = DepthOf(a), db = DepthOf(b);
        Transform x = a, y = b;
        int dx = da, dy = db;
        while (dx > dy) { x = x.Parent!; dx--; }
        while (dy > dx) { y = y.Parent!; dy--; }
        if (x == y) return da > db ? 1 : -1; // an ancestor comes before its descendants
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        var p = x.Parent;
        if (p != null) return p.ChildList.IndexOf(x).CompareTo(p.ChildList.IndexOf(y));
        var sx = x.SceneObject.Scene;
        var sy = y.SceneObject.Scene;
        if (sx != sy) return SceneIndex(scenes, sx).CompareTo(SceneIndex(scenes, sy));
        return sx.RootIndexOf(x.SceneObject).CompareTo(sy.RootIndexOf(y.SceneObject));
    }

    private static int SceneIndex(SceneManager scenes, Scene scene)
    {
        int i = scenes.IndexOfLoaded(scene);
        return i < 0 ? int.MaxValue : i;
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
