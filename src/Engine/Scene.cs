namespace Engine;

/// <summary>A loaded (or loading) scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Unique per load; a scene loaded twice has two handles.</summary>
    public int Handle { get; }

    /// <summary>True once the scene's load has finished and until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>True while an unload is pending or done.</summary>
    public bool IsUnloading { get; internal set; }

    public int RootCount => _roots.Count;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(_roots);
    }

    internal void AddRoot(SceneObject obj)
    {
        _roots.Add(obj);
        HierarchyStamp.Changed();
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        HierarchyStamp.Changed();
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        HierarchyStamp.Changed();
    }

    /// <summary>Moves a root object into this scene.</summary>
    public void MoveRootHere(SceneObject obj)
    {
        if (obj.Transform.Parent != null) throw new ArgumentException("Only root objects can move between scenes.", nameof(obj));
        if (obj.Scene == this) return;
        obj.Scene.RemoveRoot(obj);
        SetSceneRecursive(obj);
        AddRoot(obj);
    }

    private void SetSceneRecursive(SceneObject obj)
    {
        obj.Scene = this;
        foreach (var c in obj.Transform.ChildList) SetSceneRecursive(c.SceneObject);
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first live component of type T in hierarchy order, or null.</summary>
    public T? FirstObjectOfType<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
            if (!_roots[i].IsDestroyed && _roots[i].FirstInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public void CollectObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
            if (!_roots[i].IsDestroyed) _roots[i].CollectInChildren(includeInactive, results);
    }

    public override string ToString() => $"Scene '{Name}' #{Handle}";
}
