using System.Diagnostics;
using Engine.Animation;
using Engine.Audio;
using Engine.EventSystems;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Sequencing;
using Engine.Storage;
using Engine.Tasks;
using Engine.Tweens;
using Engine.UI;

namespace Engine;

/// <summary>Where a frame system runs within the frame (see <see cref="EngineRuntime.Step"/>).</summary>
public enum FramePhase
{
    /// <summary>After input and Start, before Update: task continuations, routines, loads, UI events.</summary>
    BeforeUpdate,
    /// <summary>After Update, before LateUpdate: tweens, animators, navigation agents, triggers.</summary>
    AfterUpdate,
    /// <summary>After LateUpdate and destroys, before rendering: skinning, audio, layout and the canvas draw list.</summary>
    BeforeRender,
}

/// <summary>A per-frame service of the engine (task pump, tweens, animators, UI events...).</summary>
public interface IFrameSystem
{
    void Tick(EngineRuntime engine);
}

/// <summary>Draws a frame. The desktop layer implements it; headless runs have none.</summary>
public interface IRenderer
{
    void Render(EngineRuntime engine);
}

/// <summary>
/// One engine instance: objects, scenes, templates, time, input, its systems and the frame loop. One instance is
/// current at a time (the static facades read it). The same loop runs with a real clock or a manual fixed step.
/// </summary>
/// <remarks>
/// Every system of the engine is made in the constructor, in the order it runs within its phase; <see cref="Step"/>
/// is the frame, top to bottom. Systems added later (by a host, the game or a test) run after the engine's own in
/// their phase.
/// </remarks>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;
    private readonly List<IFrameSystem>[] _phases = [new(), new(), new()];
    private readonly List<(FramePhase Phase, IFrameSystem System)> _order = new();
    private readonly IFrameSystem[]?[] _snapshots = new IFrameSystem[]?[3];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private KeyValueStore? _store;

    public EngineRuntime(IPlatform? platform = null)
    {
        Platform = platform ?? new HeadlessPlatform();
        Lifecycle = new Lifecycle();
        Scenes = new SceneManager(Lifecycle);
        Templates = new Templates(Lifecycle);
        Time._realtime = () => _clock.Elapsed.TotalSeconds;
        Application.ResetState();
        _current = this;

        // What the systems share.
        Resources = new ResourceStore(this);
        Physics = new PhysicsWorld();
        Raycasters = new RaycasterRegistry();
        RenderSettings = new RenderSettings();
        Quality = new QualitySettings();
        RenderRegistry = new RenderRegistry();
        NavMeshes = new NavMeshWorld();

        // The systems, in frame order. One line each; the comment names its place in the frame.
        Tasks = Add(FramePhase.BeforeUpdate, new FrameTaskRuntime(this));       // awaits due this frame resume
        Routines = Add(FramePhase.BeforeUpdate, new CoroutineRunner(Time));     // routines step, after the awaits
        ResourceLoads = Add(FramePhase.BeforeUpdate, new ResourceLoadSystem()); // async loads complete
        EventSystem = Add(FramePhase.BeforeUpdate, new EventSystem(this));      // pointer events from this frame's input
        Tweens = Add(FramePhase.AfterUpdate, new TweenManager(this));           // tweens, after Update set their targets
        Sequencer = Add(FramePhase.AfterUpdate, new SequencerSystem());         // sequences evaluate, before the animators read their states
        Animators = Add(FramePhase.AfterUpdate, new AnimatorSystem());          // animators, after the tweens
        AnimationPlayers = Add(FramePhase.AfterUpdate, new AnimationPlayerSystem()); // animation players pose their rigs
        Particles = Add(FramePhase.AfterUpdate, new ParticleSimulation());      // particles, once their emitters moved
        NavAgents = Add(FramePhase.AfterUpdate, new NavMeshAgentSystem());      // navigation agents walk
        Contacts = Add(FramePhase.AfterUpdate, new ContactSystem());            // triggers and contacts, once all has moved
        Skinning = Add(FramePhase.BeforeRender, new SkinningSystem());          // skinned meshes follow their bones
        Audio = Add(FramePhase.BeforeRender, new AudioSystem());                // voices, with this frame's volumes
        CanvasUpdates = Add(FramePhase.BeforeRender, new CanvasUpdateRegistry()); // layout rebuilds, then graphic stages
        Fitters = Add(FramePhase.BeforeRender, new FitterSystem());             // aspect-ratio fitters size their rects
        Canvases = Add(FramePhase.BeforeRender, new CanvasSystem(this));        // canvas draw list, once layout is done
        DebugGui = Add(FramePhase.BeforeRender, new DebugGui(this));            // developer windows, drawn over the canvases
        StoreAutoSave = Add(FramePhase.BeforeRender, new KeyValueStoreAutoSave(this)); // store saved when due
    }

    public static EngineRuntime Current =>
        _current ?? throw new InvalidOperationException("No engine is running; create an EngineRuntime first.");

    public static EngineRuntime? CurrentOrNull => _current;

    public IPlatform Platform { get; set; }
    public TimeState Time { get; } = new();
    /// <summary>The arbiter of <see cref="TimeState.TimeScale"/>: pause, slow-downs and speed-ups push requests here.</summary>
    public TimeScaleOwner TimeScales => _timeScales ??= new TimeScaleOwner(Time);
    private TimeScaleOwner? _timeScales;
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public Templates Templates { get; }
    internal Lifecycle Lifecycle { get; }
    public IInputSource? InputSource { get; set; }
    public IRenderer? Renderer { get; set; }
    public bool IsDisposed { get; private set; }

    public ResourceStore Resources { get; }
    public PhysicsWorld Physics { get; }
    public RaycasterRegistry Raycasters { get; }
    public RenderSettings RenderSettings { get; }
    public QualitySettings Quality { get; }
    public RenderRegistry RenderRegistry { get; }
    public NavMeshWorld NavMeshes { get; }

    /// <summary>The key-value store ("store.json" in the data folder), opened on first use; a test may set its own.</summary>
    public KeyValueStore Store
    {
        get => _store ??= new KeyValueStore(DataFolder.Combine(KeyValueStore.DefaultFileName));
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The store if it was opened, without opening it.</summary>
    internal KeyValueStore? OpenedStore => _store;

    internal FrameTaskRuntime Tasks { get; }
    internal CoroutineRunner Routines { get; }
    internal ResourceLoadSystem ResourceLoads { get; }
    public EventSystem EventSystem { get; }
    internal TweenManager Tweens { get; }
    public SequencerSystem Sequencer { get; }
    internal AnimatorSystem Animators { get; }
    internal AnimationPlayerSystem AnimationPlayers { get; }
    internal ParticleSimulation Particles { get; }
    public NavMeshAgentSystem NavAgents { get; }
    public ContactSystem Contacts { get; }
    internal SkinningSystem Skinning { get; }
    public AudioSystem Audio { get; }
    public CanvasUpdateRegistry CanvasUpdates { get; }
    internal FitterSystem Fitters { get; }
    internal CanvasSystem Canvases { get; }
    public DebugGui DebugGui { get; }
    internal KeyValueStoreAutoSave StoreAutoSave { get; }

    /// <summary>Called once per frame right after input is polled, before any lifecycle call.</summary>
    public event Action<EngineRuntime>? InputPolled;

    /// <summary>Number of components receiving per-frame calls.</summary>
    public int UpdatingComponentCount => Lifecycle.UpdatableCount;

    /// <summary>Every system with its phase, in the order they run.</summary>
    public IReadOnlyList<(FramePhase Phase, IFrameSystem System)> Systems => _order;

    /// <summary>Adds a system at the end of <paramref name="phase"/>; adding one already present does nothing.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        foreach (var list in _phases) if (list.Contains(system)) return;
        _phases[(int)phase].Add(system);
        _snapshots[(int)phase] = null;
        RebuildOrder();
    }

    public void RemoveSystem(IFrameSystem system)
    {
        for (int p = 0; p < _phases.Length; p++)
            if (_phases[p].Remove(system)) _snapshots[p] = null;
        RebuildOrder();
    }

    private T Add<T>(FramePhase phase, T system) where T : IFrameSystem
    {
        AddSystem(phase, system);
        return system;
    }

    /// <summary>Runs one frame of the given real duration (capped by <see cref="TimeState.MaximumDeltaTime"/>).</summary>
    public void Frame(float realDeltaSeconds) => Step(Math.Min(Math.Max(realDeltaSeconds, 0f), Time.MaximumDeltaTime));

    /// <summary>Runs one frame with exactly this unscaled delta (the manual clock of tests and benchmarks).</summary>
    public void Step(float unscaledDeltaSeconds)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(EngineRuntime));
        _current = this;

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

    private void RebuildOrder()
    {
        _order.Clear();
        for (int p = 0; p < _phases.Length; p++)
            foreach (var s in _phases[p]) _order.Add(((FramePhase)p, s));
    }

    private void RunSystems(FramePhase phase)
    {
        // A system may add or remove systems while ticking; this frame runs the list it started with.
        var arr = _snapshots[(int)phase] ??= _phases[(int)phase].ToArray();
        for (int i = 0; i < arr.Length; i++)
        {
            try { arr[i].Tick(this); }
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
        foreach (var (_, s) in _order.ToArray()) Shut(s as IDisposable);
        Shut(Resources);
        Shut(_store);
        IsDisposed = true;
        Disposed?.Invoke(this);
        if (_current == this) _current = null;
    }

    private static void Shut(IDisposable? d)
    {
        try { d?.Dispose(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public event Action<EngineRuntime>? Disposed;
}
