using System.Diagnostics;

namespace Engine;

/// <summary>Where a frame system runs within the frame.</summary>
public enum FramePhase
{
    /// <summary>After input and Start, before Update: frame-loop task continuations, scene loads.</summary>
    BeforeUpdate,
    /// <summary>After Update, before LateUpdate: tweens, animators, navigation, triggers.</summary>
    AfterUpdate,
    /// <summary>After LateUpdate and destroys, before rendering: layout and render preparation.</summary>
    BeforeRender,
}

/// <summary>A per-frame service of the engine (task pump, tweens, animators, UI events...).</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }
    /// <summary>Systems of one phase run in ascending order.</summary>
    int Order { get; }
    void Tick(EngineRuntime engine);
}

/// <summary>Draws a frame. The desktop layer implements it; headless runs have none.</summary>
public interface IRenderer
{
    void Render(EngineRuntime engine);
}

/// <summary>
/// One engine instance: objects, scenes, templates, time, input and the frame loop. One instance is current at
/// a time (the static facades read it). The same loop runs with a real clock or a manual fixed step.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;
    private readonly List<IFrameSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private bool _systemsDirty;
    private IFrameSystem[] _systemArray = System.Array.Empty<IFrameSystem>();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public EngineRuntime(IPlatform? platform = null)
    {
        Platform = platform ?? new HeadlessPlatform();
        Lifecycle = new Lifecycle();
        Scenes = new SceneManager(Lifecycle);
        Templates = new Templates(Lifecycle);
        Time._realtime = () => _clock.Elapsed.TotalSeconds;
        Application.ResetState();
        _current = this;
        // After Update, in this order: animation players (clips onto rigs), particle simulation, navigation agents.
        AddSystem(new Animation.AnimationPlayerSystem());
        AddSystem(new Rendering.ParticleSimulation());
        AddSystem(Navigation.NavMeshAgentSystem.Of(this));
        Created?.Invoke(this);
    }

    /// <summary>Raised when an engine instance is made, so subsystems can attach their frame systems.</summary>
    public static event Action<EngineRuntime>? Created;

    public static EngineRuntime Current =>
        _current ?? throw new InvalidOperationException("No engine is running; create an EngineRuntime first.");

    public static EngineRuntime? CurrentOrNull => _current;

    public IPlatform Platform { get; set; }
    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public Templates Templates { get; }
    internal Lifecycle Lifecycle { get; }
    public IInputSource? InputSource { get; set; }
    public IRenderer? Renderer { get; set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Called once per frame right after input is polled, before any lifecycle call.</summary>
    public event Action<EngineRuntime>? InputPolled;

    /// <summary>Number of components receiving per-frame calls.</summary>
    public int UpdatingComponentCount => Lifecycle.UpdatableCount;

    public void AddSystem(IFrameSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systemsDirty = true;
    }

    public void RemoveSystem(IFrameSystem system)
    {
        if (_systems.Remove(system)) _systemsDirty = true;
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Engine-wide singletons (event system, audio, resources) keyed by type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetOrCreateService<T>(Func<T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>Runs one frame of the given real duration (capped by <see cref="TimeState.MaximumDeltaTime"/>).</summary>
    public void Frame(float realDeltaSeconds) => Step(Math.Min(Math.Max(realDeltaSeconds, 0f), Time.MaximumDeltaTime));

    /// <summary>Runs one frame with exactly this unscaled delta (the manual clock of tests and benchmarks).</summary>
    public void Step(float unscaledDeltaSeconds)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(EngineRuntime));
        _current = this;
        if (_systemsDirty) SortSystems();

        Time.Advance(unscaledDeltaSeconds);
        Input.BeginFrame();
        InputSource?.Poll(Input);
        InputPolled?.Invoke(this);

        Lifecycle.RunStarts();
        RunSystems(FramePhase.BeforeUpdate);
        Scenes.StepLoads();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        RunSystems(FramePhase.AfterUpdate);
        Lifecycle.RunLateUpdates();
        Lifecycle.FlushDestroys();
        Scenes.FlushUnloads();
        RunSystems(FramePhase.BeforeRender);
        Renderer?.Render(this);
    }

    /// <summary>Runs frames of a fixed step.</summary>
    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    private void SortSystems()
    {
        _systems.Sort((a, b) => a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order.CompareTo(b.Order));
        _systemArray = _systems.ToArray();
        _systemsDirty = false;
    }

    private void RunSystems(FramePhase phase)
    {
        var arr = _systemArray;
        for (int i = 0; i < arr.Length; i++)
        {
            var s = arr[i];
            if (s.Phase != phase) continue;
            try { s.Tick(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        if (_current != this) _current = this;
        foreach (var scene in Scenes.LoadedScenes.ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                Lifecycle.DestroyNow(root);
        Scenes.Clear();
        Lifecycle.Clear();
        foreach (var s in _services.Values.ToArray()) (s as IDisposable)?.Dispose();
        _services.Clear();
        IsDisposed = true;
        Disposed?.Invoke(this);
        if (_current == this) _current = null;
    }

    public event Action<EngineRuntime>? Disposed;
}
