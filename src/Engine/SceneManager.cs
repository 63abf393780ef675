using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Scenes are registered by name as builders and loaded additively: a load spreads its builder's steps over
/// frames with a progress of 0..1, then wakes every object at once. Unloads happen at the end of the frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Func<Scene, IEnumerable<float>>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _loads = new();
    private readonly List<SceneLoadOperation> _unloads = new();
    private readonly Lifecycle _lifecycle;
    private int _handleCounter;
    private Scene? _building;
    private Scene? _active;

    internal SceneManager(Lifecycle lifecycle) => _lifecycle = lifecycle;

    /// <summary>Raised when a load has woken its objects.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after an unload has destroyed the scene's objects.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Loaded and loading scenes; a loading scene is listed, last, from the moment its load starts.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int SceneCount => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    public Scene? ActiveScene => _active;

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsUnloading) return false;
        _active = scene;
        return true;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded)
            if (s.Name == name && !s.IsUnloading) return s;
        return null;
    }

    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(name, scene => Once(build, scene));
    }

    /// <summary>Registers a builder that yields its progress (0..1) after each step; one step runs per frame.</summary>
    public void Register(string name, Func<Scene, IEnumerable<float>> buildSteps)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(buildSteps);
        _builders[name] = buildSteps;
    }

    private static IEnumerable<float> Once(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield return 1f;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Starts an additive load. Returns null (with an error line) when no scene has that name.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not registered.");
            return null;
        }
        var scene = new Scene(name, ++_handleCounter);
        _loaded.Add(scene);
        HierarchyStamp.Changed();
        var op = new SceneLoadOperation(scene, builder);
        _loads.Add(op);
        return op;
    }

    /// <summary>Builds and wakes a scene at once.</summary>
    public Scene LoadScene(string name)
    {
        var op = LoadSceneAsync(name) ?? throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        _loads.Remove(op);
        while (!op.IsDone) Advance(op);
        return op.Scene;
    }

    /// <summary>Unloads at the end of the frame; the returned operation completes then.</summary>
    public SceneLoadOperation? UnloadSceneAsync(Scene scene)
    {
        if (scene.IsUnloading || !_loaded.Contains(scene)) return null;
        scene.IsUnloading = true;
        var pendingLoad = _loads.Find(l => l.Scene == scene);
        if (pendingLoad != null)
        {
            _loads.Remove(pendingLoad);
            pendingLoad.Finish(null);
        }
        var op = new SceneLoadOperation(scene, null);
        _unloads.Add(op);
        return op;
    }

    public SceneLoadOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        return s == null ? null : UnloadSceneAsync(s);
    }

    internal Scene SceneForNewObject()
    {
        if (_building != null) return _building;
        if (_active != null && !_active.IsUnloading) return _active;
        foreach (var s in _loaded)
            if (s.IsLoaded && !s.IsUnloading) { _active = s; return s; }
        // Objects made before any scene exists go to an implicit scene, as in an empty editor scene.
        var implicitScene = new Scene("Untitled", ++_handleCounter) { IsLoaded = true };
        _loaded.Add(implicitScene);
        HierarchyStamp.Changed();
        _active = implicitScene;
        return implicitScene;
    }

    /// <summary>Advances the oldest pending load by one step.</summary>
    internal void StepLoads()
    {
        if (_loads.Count == 0) return;
        var op = _loads[0];
        Advance(op);
        if (op.IsDone) _loads.RemoveAt(0);
    }

    private void Advance(SceneLoadOperation op)
    {
        var previous = _building;
        _building = op.Scene;
        bool finished;
        try
        {
            finished = !op.Steps.MoveNext();
            if (!finished) op.Progress = Math.Clamp(op.Steps.Current, 0f, 1f) * 0.9f;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error($"Scene '{op.Scene.Name}' failed to build; it is kept with what was built so far.");
            op.AbandonSteps();
            finished = true;
        }
        finally
        {
            _building = previous;
        }
        if (!finished) return;
        op.Steps.Dispose();
        var scene = op.Scene;
        scene.IsLoaded = true;
        _active ??= scene;
        if (_active.Name == "Untitled" && _active.RootCount == 0 && _active != scene) _active = scene;
        var roots = scene.RootObjects.ToArray();
        foreach (var r in roots) if (!r.IsDestroyed) _lifecycle.RefreshActive(r);
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e); }
        op.Finish(scene);
    }

    internal void FlushUnloads()
    {
        if (_unloads.Count == 0) return;
        var ops = _unloads.ToArray();
        _unloads.Clear();
        foreach (var op in ops)
        {
            var scene = op.Scene;
            var roots = scene.RootObjects.ToArray();
            foreach (var r in roots) _lifecycle.DestroyNow(r);
            scene.IsLoaded = false;
            _loaded.Remove(scene);
            HierarchyStamp.Changed();
            if (_active == scene) _active = _loaded.Find(s => s.IsLoaded && !s.IsUnloading);
            try { SceneUnloaded?.Invoke(scene); }
            catch (Exception e) { Log.Exception(e); }
            op.Finish(scene);
        }
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    public void CollectObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (_lifecycle.Index.TryCollect(results, includeInactive, this)) return;
        results.Clear();
        foreach (var s in _loaded)
            if (s.IsLoaded) s.CollectObjectsOfType(results, includeInactive);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _loaded.Count; i++)
            if (_loaded[i].IsLoaded && _loaded[i].FirstObjectOfType<T>(includeInactive) is { } found) return found;
        return null;
    }

    internal int IndexOfLoaded(Scene scene) => _loaded.IndexOf(scene);

    internal void Clear()
    {
        _loaded.Clear();
        HierarchyStamp.Changed();
        _loads.Clear();
        _unloads.Clear();
        _active = null;
    }
}

/// <summary>An additive load or an unload in progress: progress 0..1, done flag, awaitable for the scene.</summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource<Scene?> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Func<Scene, IEnumerable<float>>? _builder;
    private IEnumerator<float>? _steps;

    internal SceneLoadOperation(Scene scene, Func<Scene, IEnumerable<float>>? builder)
    {
        Scene = scene;
        _builder = builder;
    }

    // The builder is first called inside a load step, so the objects it makes land in this scene.
    internal IEnumerator<float> Steps => _steps ??= (_builder?.Invoke(Scene) ?? System.Array.Empty<float>()).GetEnumerator();

    internal void AbandonSteps() => _steps = ((IEnumerable<float>)System.Array.Empty<float>()).GetEnumerator();

    public Scene Scene { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>Completes with the scene when done; with null when a load was cancelled by an unload.</summary>
    public Task<Scene?> Task => _tcs.Task;

    public event Action<SceneLoadOperation>? Completed;

    public TaskAwaiter<Scene?> GetAwaiter() => _tcs.Task.GetAwaiter();

    internal void Finish(Scene? scene)
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
        _tcs.TrySetResult(scene);
    }
}
