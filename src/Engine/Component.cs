using System.Reflection;

namespace Engine;

/// <summary>
/// A piece of behaviour or data on a scene object. Lifecycle calls: Awake when the object is first live and
/// active; OnEnable/OnDisable as the component becomes active-and-enabled or stops being so; Start once before
/// its first Update; Update and LateUpdate every frame; OnDestroy when destroyed after an Awake.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private CancellationTokenSource? _destroyCts;

    protected Component() : base(null) { }

    /// <summary>Where the engine's component index holds it; -1 when it holds it not.</summary>
    internal int IndexSlot = -1;

    /// <summary>The object this component belongs to. Valid once added.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject?.Name ?? "";
        set { if (SceneObject != null) SceneObject.Name = value; }
    }

    /// <summary>Enabled flag; a disabled component receives no OnEnable, Start or per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            UI.CanvasSystem.MarkChanged();
            if (SceneObject != null) EngineRuntime.Current.Lifecycle.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => EnabledCalled;

    /// <summary>Cancelled when the component is destroyed, so flows it owns end with it.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (_destroyCts == null)
            {
                _destroyCts = new CancellationTokenSource();
                if (IsDestroyed) _destroyCts.Cancel();
            }
            return _destroyCts.Token;
        }
    }

    internal bool AwakeCalled;
    internal bool EnabledCalled;
    internal bool StartCalled;
    internal bool QueuedForStart;
    internal long CreationIndex;
    internal ComponentTypeInfo TypeInfo = null!;

    internal void CancelDestroyToken()
    {
        if (_destroyCts == null) return;
        try { _destroyCts.Cancel(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }

    /// <summary>
    /// Asks for Start again at the component's next enable, as a new component gets it: an object kept inactive
    /// for reuse starts over. Has no effect while the component is enabled.
    /// </summary>
    protected void StartAgainOnEnable()
    {
        if (!EnabledCalled) StartCalled = false;
    }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>
    /// Starts a step-wise routine owned by this component; its first step runs now, the rest once per frame
    /// before Update. It stops when the component is destroyed or its object is deactivated (not when the
    /// component is only disabled). Yield null, WaitForSeconds, WaitForSecondsRealtime, WaitUntil, WaitWhile,
    /// a nested enumerator, a Coroutine, a SceneLoadOperation, a Task or any IYieldInstruction.
    /// </summary>
    public Engine.Tasks.Coroutine StartCoroutine(System.Collections.IEnumerator routine) =>
        Engine.Tasks.CoroutineRunner.For(EngineRuntime.Current).Start(this, routine);

    /// <summary>Stops a routine; its enumerators are disposed, so their finally blocks run.</summary>
    public void StopCoroutine(Engine.Tasks.Coroutine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        Engine.Tasks.CoroutineRunner.For(EngineRuntime.Current).Stop(routine);
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllCoroutines() => Engine.Tasks.CoroutineRunner.For(EngineRuntime.Current).StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => SceneObject.GetComponentsInChildren(includeInactive, results);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
}

/// <summary>Per-type facts read once: execution order and which per-frame calls the type overrides.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> Cache = new();

    public readonly int Order;
    public readonly bool HasUpdate;
    public readonly bool HasLateUpdate;
    public readonly bool DisallowMultiple;

    private ComponentTypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        DisallowMultiple = type.GetCustomAttribute<DisallowMultipleAttribute>(true) != null;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public static ComponentTypeInfo Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var info))
            {
                info = new ComponentTypeInfo(type);
                Cache[type] = info;
            }
            return info;
        }
    }
}
