/*
 * Compares what each component should be (live, active, enabled) with flags recording which calls
 * it has already had, and makes only the missing calls. Refresh does this for one component and
 * feeds the start queue and the per-frame list; RunStarts, RunUpdates and RunLateUpdates consume
 * them. RunStarts has to come before the updates, since a component whose Start has not run is
 * skipped there. Destroys are either queued until FlushDestroys or done at once by DestroyNow, and
 * both run the same teardown.
 */
namespace Engine;

/// <summary>
/// Drives component lifecycle calls: Awake/OnEnable/OnDisable as objects become live and active, Start before
/// the first update, per-frame calls in execution order (type order, then creation order), deferred destroys.
/// </summary>
internal sealed class Lifecycle
{
    private long _creationCounter;
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _updatables = new();
    private Component[] _updateSnapshot = System.Array.Empty<Component>();
    private int _snapshotCount;
    /// <summary>
    /// Set whenever the per-frame list changes, so that TakeSnapshot sorts only when needed.
    /// </summary>
    private bool _updatablesDirty;
    // Room for a burst of destroys (a pool of figures and their UI put away at once) without growing mid-game.
    private const int DestroyRoom = 64;
    private readonly List<EngineObject> _destroyQueue = new(DestroyRoom);
    private readonly List<EngineObject> _destroyBatch = new(DestroyRoom);
    private readonly List<SceneObject> _buildObjects = new();
    private int _buildDepth;

    /// <summary>
    /// The creation index breaks ties because List.Sort is not stable. Order -1 with index 9 runs
    /// before order 0 with index 5, which runs before order 0 with index 7.
    /// </summary>
    private static readonly Comparison<Component> OrderComparison = (a, b) =>
    {
        int c = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    };

    public long NextCreationIndex() => ++_creationCounter;

    public int UpdatableCount => _updatables.Count;

    // ----- building (instantiation) -----

    /// <summary>While a build is open, new objects wait for its end before any lifecycle call.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        // Builds nest; only the end that brings the depth back to 0 releases the waiting objects.
        if (--_buildDepth > 0) return;
        if (_buildObjects.Count == 0) return;
        // Works on a copy, because an Awake run below may open another build and add to the list.
        var objects = _buildObjects.ToArray();
        _buildObjects.Clear();
        // All marks are cleared before the first refresh, so an Awake that reaches a sibling from
        // the same build does not find it still pending.
        foreach (var o in objects) o.PendingBuild = false;
        foreach (var o in objects) RefreshComponents(o);
    }

    public void OnObjectCreated(SceneObject obj)
    {
        UI.CanvasSystem.MarkChanged();
        if (_buildDepth > 0)
        {
            obj.PendingBuild = true;
            _buildObjects.Add(obj);
        }
    }

    // ----- activation -----

    /// <summary>Brings one component's lifecycle state in line with its object and enabled flag.</summary>
    public void Refresh(Component c)
    {
        if (c.IsDestroyed) return;
        var obj = c.SceneObject;
        bool live = obj.IsLive && obj.ActiveInHierarchy;
        if (live && !c.AwakeCalled)
        {
            // Set before the call, so a Refresh made from inside Awake cannot run it twice, and an
            // Awake that throws is not retried.
            c.AwakeCalled = true;
            Guard(c, RunAwake);
            if (c.IsDestroyed || obj.IsDestroyed) return;
        }
        // Read after Awake, which may have changed the enabled flag or scheduled a destroy. A
        // Transform gets Awake but is never enabled, so it has no OnEnable, Start or per-frame
        // calls.
        bool want = live && c.Enabled && !c.IsDestroyPending && c is not Transform;
        if (want && !c.EnabledCalled)
        {
            // The flag and both lists are updated before OnEnable runs, so if OnEnable disables
            // the component, the nested Refresh finds complete state to undo.
            c.EnabledCalled = true;
            UI.CanvasSystem.MarkChanged();
            if (c.TypeInfo.HasUpdate || c.TypeInfo.HasLateUpdate)
            {
                _updatables.Add(c);
                _updatablesDirty = true;
            }
            // Start runs once in a component's life. The queued flag stops a second entry when it
            // is disabled and enabled again before RunStarts.
            if (!c.StartCalled && !c.QueuedForStart)
            {
                c.QueuedForStart = true;
                _startQueue.Add(c);
            }
            Guard(c, RunOnEnable);
        }
        else if (!want && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            UI.CanvasSystem.MarkChanged();
            RemoveUpdatable(c);
            Guard(c, RunOnDisable);
        }
    }

    private void RemoveUpdatable(Component c)
    {
        if (!(c.TypeInfo.HasUpdate || c.TypeInfo.HasLateUpdate)) return;
        _updatables.Remove(c);
        _updatablesDirty = true;
    }

    public void RefreshComponents(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) Refresh(comps[i]);
    }

    /// <summary>Re-evaluates active-in-hierarchy below an object and refreshes every component there.</summary>
    public void RefreshActive(SceneObject obj)
    {
        // Goes parent first: the active state is recomputed before the components are refreshed,
        // because Refresh reads it.
        UI.CanvasSystem.MarkChanged();
        obj.RecomputeActiveInHierarchy();
        RefreshComponents(obj);
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (i >= children.Count) break;
            RefreshActive(children[i].SceneObject);
        }
    }

    // ----- per-frame -----

    public void RunStarts()
    {
        // A Start may enable components that queue their own Start; those run in the next pass.
        // After 64 passes the rest stay queued for the next call, so an endless chain cannot hang
        // the frame.
        int guard = 0;
        while (_startQueue.Count > 0 && guard++ < 64)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            _startBatch.Sort(OrderComparison);
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                // Cleared even if the component is skipped below, so one disabled before its Start
                // is queued again when next enabled.
                c.QueuedForStart = false;
                if (c.StartCalled || c.IsDestroyed || !c.EnabledCalled) continue;
                c.StartCalled = true;
                Guard(c, RunStart);
            }
        }
        _startBatch.Clear();
    }

    /// <summary>
    /// Copies the sorted list so handlers can enable or disable components during the loop.
    /// Newcomers wait for the next snapshot.
    /// </summary>
    private void TakeSnapshot()
    {
        if (_updatablesDirty)
        {
            _updatables.Sort(OrderComparison);
            _updatablesDirty = false;
        }
        if (_updateSnapshot.Length < _updatables.Count)
            _updateSnapshot = new Component[Math.Max(_updatables.Count, _updateSnapshot.Length * 2)];
        _updatables.CopyTo(_updateSnapshot);
        _snapshotCount = _updatables.Count;
    }

    public void RunUpdates()
    {
        TakeSnapshot();
        for (int i = 0; i < _snapshotCount; i++)
        {
            var c = _updateSnapshot[i];
            // Checked again here because an earlier update in this pass may have disabled or
            // destroyed this component.
            if (!c.EnabledCalled || !c.StartCalled || !c.TypeInfo.HasUpdate) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }

    public void RunLateUpdates()
    {
        TakeSnapshot();
        for (int i = 0; i < _snapshotCount; i++)
        {
            var c = _updateSnapshot[i];
            if (!c.EnabledCalled || !c.StartCalled || !c.TypeInfo.HasLateUpdate) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        // Drops the references so the array does not keep destroyed components in memory.
        System.Array.Clear(_updateSnapshot, 0, _snapshotCount);
        _snapshotCount = 0;
    }

    // ----- destroy -----

    public void ScheduleDestroy(EngineObject obj)
    {
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    public void FlushDestroys()
    {
        // OnDisable and OnDestroy may schedule more destroys, which are taken in further passes,
        // at most 64 per call.
        int guard = 0;
        while (_destroyQueue.Count > 0 && guard++ < 64)
        {
            _destroyBatch.Clear();
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in _destroyBatch) DestroyNow(o);
        }
        _destroyBatch.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        UI.CanvasSystem.MarkChanged();
        switch (obj)
        {
            case SceneObject so:
                // The subtree is torn down while still attached; then only its top object is
                // unlinked, from its parent or from the scene's roots.
                DestroyTree(so);
                so.Transform.Parent?.ChildList.Remove(so.Transform);
                HierarchyStamp.Changed();
                if (so.Transform.Parent == null) so.Scene.RemoveRoot(so);
                break;
            // Must precede the Component case: destroying a Transform destroys its whole object.
            case Transform t:
                DestroyNow(t.SceneObject);
                break;
            case Component c:
                DestroyComponent(c);
                c.SceneObject.RemoveComponent(c);
                break;
            default:
                obj.IsDestroyPending = true;
                obj.IsDestroyed = true;
                break;
        }
    }

    private void DestroyTree(SceneObject so)
    {
        so.IsDestroyPending = true;
        // Children go first, so a parent's OnDestroy still sees nothing half-alive above it.
        var children = so.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            // Handlers may have shortened the list meanwhile, so the index is checked again.
            if (i >= children.Count) continue;
            DestroyTree(children[i].SceneObject);
        }
        var comps = so.Components;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i]);
        so.IsDestroyed = true;
        if (so.PendingBuild) _buildObjects.Remove(so);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyPending = true;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            RemoveUpdatable(c);
            Guard(c, RunOnDisable);
        }
        // OnDestroy is paired with Awake: a component that never woke gets neither. IsDestroyed is
        // set only afterwards, so the handlers still see it as false.
        if (c.AwakeCalled) Guard(c, RunOnDestroy);
        c.IsDestroyed = true;
        HierarchyStamp.Changed();
        Index.Remove(c);
        c.CancelDestroyToken();
    }

    // The calls, made once at type load: none allocates on its first use mid-game (the first destroy of a run, say).
    private static readonly Action<Component> RunAwake = static x => x.CallAwake();
    private static readonly Action<Component> RunOnEnable = static x => x.CallOnEnable();
    private static readonly Action<Component> RunOnDisable = static x => x.CallOnDisable();
    private static readonly Action<Component> RunStart = static x => x.CallStart();
    private static readonly Action<Component> RunOnDestroy = static x => x.CallOnDestroy();

    private static void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    /// <summary>The live components by type, for scene-wide queries.</summary>
    internal ComponentIndex Index { get; } = new();

    /// <summary>
    /// Forgets everything without calling OnDisable or OnDestroy; components that need those calls
    /// must be destroyed beforehand.
    /// </summary>
    public void Clear()
    {
        Index.Clear();
        _startQueue.Clear();
        _updatables.Clear();
        _destroyQueue.Clear();
        _buildObjects.Clear();
        _buildDepth = 0;
    }
}
