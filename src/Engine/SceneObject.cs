namespace Engine;

/// <summary>
/// A node of a scene: a name, an active flag, a layer, a transform and an ordered list of components.
/// New objects go to the scene being built, else to the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public SceneObject(string? name = null) : this(name, null) { }

    /// <summary>Creates an object with a custom transform (a UI object passes a rect transform).</summary>
    public SceneObject(string? name, Transform? transform, Transform? parent = null) : base(name ?? "SceneObject")
    {
        var rt = EngineRuntime.Current;
        Transform = transform ?? new Transform();
        Transform.SceneObject = this;
        Transform.TypeInfo = ComponentTypeInfo.Of(Transform.GetType());
        Transform.CreationIndex = rt.Lifecycle.NextCreationIndex();
        _components.Add(Transform);
        rt.Lifecycle.OnObjectCreated(this);
        Scene = rt.Scenes.SceneForNewObject();
        Scene.AddRoot(this);
        ActiveInHierarchy = true;
        if (parent != null) Transform.SetParent(parent, false);
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The template that built this object as its root, if one did; copies are made from it.</summary>
    public Template? SourceTemplate { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>Set while an instantiation or a scene build has not finished; lifecycle calls wait for it.</summary>
    internal bool PendingBuild { get; set; }

    internal bool IsLive => !PendingBuild && Scene.IsLoaded && !IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        EngineRuntime.Current.Lifecycle.RefreshActive(this);
    }

    internal void RecomputeActiveInHierarchy()
    {
        var parent = Transform.Parent;
        ActiveInHierarchy = _activeSelf && (parent == null || parent.SceneObject.ActiveInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new() => Add(new T());

    /// <summary>Adds a component built by the caller (editor-set values go in its initialiser); Awake follows.</summary>
    public T Add<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.SceneObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform, given at creation.");
        var info = ComponentTypeInfo.Of(component.GetType());
        if (info.DisallowMultiple)
        {
            foreach (var c in _components)
                if (c.GetType() == component.GetType())
                    throw new InvalidOperationException($"'{Name}' already has a {component.GetType().Name}.");
        }
        component.SceneObject = this;
        component.TypeInfo = info;
        component.CreationIndex = EngineRuntime.Current.Lifecycle.NextCreationIndex();
        _components.Add(component);
        HierarchyStamp.Changed();
        EngineRuntime.Current.Lifecycle.Index.Add(component);
        EngineRuntime.Current.Lifecycle.Refresh(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Searches this object, then its parents. Inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first search of this object and its descendants, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(includeInactive, list);
        return list.ToArray();
    }

    // The first component CollectInChildren would list, found without a list.
    internal T? FirstInChildren<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.FirstInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    internal void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.CollectInChildren(includeInactive, results);
    }

    /// <summary>Builds a template into a new object tree; see <see cref="Templates.Instantiate"/>.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) =>
        EngineRuntime.Current.Templates.Instantiate(template, parent);

    /// <summary>Copies an object a template built; see <see cref="Templates.Instantiate(SceneObject, Transform?)"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent) =>
        EngineRuntime.Current.Templates.Instantiate(original, parent);

    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        EngineRuntime.Current.Templates.Instantiate(template, position, rotation, parent);

    /// <summary>Every live component of type T in loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.Scenes.FindObjectsOfType<T>(includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.Scenes.FindObjectOfType<T>(includeInactive);
}
