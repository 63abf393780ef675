using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tasks;

namespace Corvel.UI.Bindings;

/// <summary>
/// The value a view model exposes for a list of item views: the items, the per-item set-up (item view, item,
/// whether the view is new, index), an optional comparer deciding which items are the same across fills, and a
/// callback run when a fill has finished. The sequence is enumerated more than once, so it must be re-enumerable.
/// </summary>
public readonly struct Collection : IEnumerable
{
    private readonly IEnumerable? _collection;
    private readonly IEqualityComparer<object>? _comparer;
    private readonly Action<SceneObject, object, bool, int>? _setup;
    private readonly Func<object, object?>? _groupInjector;
    private readonly Action<SceneObject, object>? _groupSetup;
    private readonly Action? _callBack;

    public Collection(IEnumerable? collection, Action<SceneObject, object, bool, int>? setup = null,
        IEqualityComparer<object>? comparer = null, Action? callback = null)
    {
        _collection = collection;
        _setup = setup;
        _comparer = comparer;
        _callBack = callback;
        _groupInjector = null;
        _groupSetup = null;
    }

    public IEqualityComparer<object>? Comparer => _comparer;
    public Action<SceneObject, object, bool, int>? Setup => _setup;
    public Action? CallBack => _callBack;
    /// <summary>Group headers are not placed; always empty.</summary>
    public Func<object, object?>? GroupInjector => _groupInjector;
    public Action<SceneObject, object>? GroupSetup => _groupSetup;

    /// <summary>True when there is no sequence or it yields nothing (a fresh enumeration each call).</summary>
    public bool IsEmpty
    {
        get
        {
            if (_collection == null) return true;
            var e = _collection.GetEnumerator();
            try { return !e.MoveNext(); }
            finally { (e as IDisposable)?.Dispose(); }
        }
    }

    public IEnumerator GetEnumerator() => (_collection ?? Array.Empty<object>()).GetEnumerator();
}

/// <summary>
/// Keeps one item view (an instance of a template) per item of a bound <see cref="Collection"/> under a
/// container, in the sequence's order: views of items still present are reused, new items get pooled or new
/// views, views of vanished items go back to the pool or are destroyed. A fill can be spread over frames.
/// </summary>
[BindTo(typeof(Collection))]
public class CollectionBinder : ABinder
{
    private Transform? _container;
    private Template? _template;
    private Template? _templateGroup;
    private bool _continueExistingFill;
    private bool _useSmartPool;
    private float _fillStepDelay;
    private int _fillStepCountItems = 1;
    private bool _clearOnDisable = true;
    private Queue<SceneObject>? _templateInstances;
    private Func<Collection>? _getter;
    private Dictionary<object, SceneObject> _items = null!;
    private HashSet<object> _seen = null!;
    private readonly List<object> _vanished = new();
    private int _widgetIndex;
    private Coroutine? _fill;
    private WaitForSeconds? _pause;

    /// <summary>The parent of the item views.</summary>
    public Transform? Container { get => _container; set => _container = value; }
    /// <summary>The item view template (required).</summary>
    public Template? Template { get => _template; set => _template = value; }
    /// <summary>A group-header template; headers are not placed.</summary>
    public Template? TemplateGroup { get => _templateGroup; set => _templateGroup = value; }
    /// <summary>Item views go after the children the container already has.</summary>
    public bool ContinueExistingFill { get => _continueExistingFill; set => _continueExistingFill = value; }
    /// <summary>Keep removed views hidden for reuse instead of destroying them.</summary>
    public bool UseSmartPool { get => _useSmartPool; set => _useSmartPool = value; }
    /// <summary>The pause between fill steps: 0 none, below 0 one frame, above 0 seconds of scaled time.</summary>
    public float FillStepDelay { get => _fillStepDelay; set => _fillStepDelay = value; }
    /// <summary>Items per fill step; below 1 counts as 1.</summary>
    public int FillStepCountItems { get => _fillStepCountItems; set => _fillStepCountItems = value; }
    /// <summary>Return every item view when the binder is disabled.</summary>
    public bool ClearOnDisable { get => _clearOnDisable; set => _clearOnDisable = value; }

    /// <summary>The views by item, as last placed.</summary>
    public IReadOnlyDictionary<object, SceneObject> Items => _items;

    /// <summary>True while a fill spread over frames is still placing items.</summary>
    public bool IsFilling => _fill is { IsRunning: true };

    protected override void Awake()
    {
        Init(ref _getter, true);
        _items = new Dictionary<object, SceneObject>(EqualityComparer<object>.Default);
        _seen = new HashSet<object>(_items.Comparer);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopFill();
        if (_clearOnDisable) ReturnAll();
    }

    protected override void Bind(bool init)
    {
        if (_container == null || _template == null || _getter == null) return;
        var collection = _getter();
        // A newer value replaces a fill still in progress instead of racing it on the same views.
        StopFill();
        if (collection.IsEmpty)
        {
            ReturnAll();
            return;
        }
        _fill = StartCoroutine(FillItems(collection));
    }

    /// <summary>The fill routine for one collection; the first step runs inside the bind.</summary>
    public IEnumerator FillItems(Collection collection)
    {
        if (collection.Comparer != null && !ReferenceEquals(collection.Comparer, _items.Comparer))
        {
            _items = new Dictionary<object, SceneObject>(_items, collection.Comparer);
            _seen = new HashSet<object>(collection.Comparer);
        }
        var container = _container!;
        _widgetIndex = _continueExistingFill ? container.ChildCount : 0;
        _seen.Clear();
        int perStep = Math.Max(1, _fillStepCountItems);
        int index = -1;
        var setup = collection.Setup;
        var e = collection.GetEnumerator();
        try
        {
            while (e.MoveNext())
            {
                var item = e.Current ?? throw new InvalidOperationException("A collection item must not be null.");
                index++;
                if (index > 0 && index % perStep == 0 && _fillStepDelay != 0f)
                    yield return _fillStepDelay < 0f ? null : Pause();

                bool isNew = false;
                if (!_items.TryGetValue(item, out var view) || !view.IsAlive())
                {
                    view = PopTemplateInstance();
                    view.Transform.SetParent(container, false);
                    view.Transform.LocalScale = Vector3.One;
                    _items[item] = view;
                    isNew = true;
                }
                view.Transform.SetSiblingIndex(_widgetIndex++);
                if (!view.ActiveSelf) view.SetActive(true);
                setup?.Invoke(view, item, isNew, index);
                _seen.Add(item);
            }
        }
        finally
        {
            (e as IDisposable)?.Dispose();
        }

        _vanished.Clear();
        foreach (var key in _items.Keys)
            if (!_seen.Contains(key)) _vanished.Add(key);
        for (int i = 0; i < _vanished.Count; i++)
        {
            PutTemplateInstance(_items[_vanished[i]]);
            _items.Remove(_vanished[i]);
        }
        _vanished.Clear();
        collection.CallBack?.Invoke();
    }

    /// <summary>The next pooled item view, or a new instance of the template.</summary>
    public SceneObject PopTemplateInstance()
    {
        if (_useSmartPool && _templateInstances != null)
        {
            while (_templateInstances.Count > 0)
            {
                var pooled = _templateInstances.Dequeue();
                if (pooled.IsAlive()) return pooled;
            }
        }
        return SceneObject.Instantiate(_template!, _container);
    }

    /// <summary>Hides and queues a view when pooling (it stays a child of the container), else destroys it.</summary>
    public void PutTemplateInstance(SceneObject view)
    {
        if (!view.IsAlive()) return;
        if (!_useSmartPool)
        {
            EngineObject.Destroy(view);
            return;
        }
        _templateInstances ??= new Queue<SceneObject>(16);
        view.SetActive(false);
        _templateInstances.Enqueue(view);
    }

    private object Pause()
    {
        int fps = Time.TargetFrameRate;
        float seconds = fps > 0 ? Math.Max(1f / fps, _fillStepDelay) : _fillStepDelay;
        if (_pause == null || _pause.Seconds != seconds) _pause = new WaitForSeconds(seconds);
        return _pause;
    }

    private void StopFill()
    {
        if (_fill is { IsRunning: true }) StopCoroutine(_fill);
        _fill = null;
    }

    private void ReturnAll()
    {
        foreach (var view in _items.Values) PutTemplateInstance(view);
        _items.Clear();
    }
}
