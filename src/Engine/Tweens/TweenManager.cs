
/*
 * Drives tweens from two lists: Tick walks one, while tweens registered during that walk wait in
 * the other and are merged in when it ends, so they first advance on the next tick. Killing only
 * marks a tween; the end of a tick removes it and clears Registered, which Tween.TryReplay needs
 * before it will register the tween again. Tweens reach the lists through Current, which finds the
 * manager of the current engine.
 */
namespace Engine.Tweens;

/// <summary>Advances the running tweens of one engine once per frame, after Update.</summary>
internal sealed class TweenManager : IFrameSystem, IDisposable
{
    private static TweenManager? _cache;
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _added = new();
    private readonly EngineRuntime _engine;
    private bool _ticking;

    internal TweenManager(EngineRuntime engine) => _engine = engine;

    internal static TweenManager Current
    {
        get
        {
            var engine = EngineRuntime.Current;
            var cached = _cache;
            // The engine is compared on each call, so a manager cached for another engine is
            // replaced rather than used.
            if (cached != null && cached._engine == engine) return cached;
            cached = engine.Tweens;
            _cache = cached;
            return cached;
        }
    }

    /// <summary>Top-level tweens alive (running, paused, or completed and kept).</summary>
    internal int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (IsTopLevel(t)) n++;
            foreach (var t in _added) if (IsTopLevel(t)) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        tween.Manager = this;
        tween.Registered = true;
        (_ticking ? _added : _active).Add(tween);
    }

    /// <summary>
    /// Factories register tweens before a sequence can adopt them, so one with a Parent may still
    /// be listed; skipping it here keeps it from being advanced or killed on its own.
    /// </summary>
    private static bool IsTopLevel(Tween t) => !t.IsKilled && t.Parent == null;

    public void Tick(EngineRuntime engine)
    {
        var time = engine.Time;
        float dt = time.DeltaTime;
        float unscaledDt = time.UnscaledDeltaTime;
        _ticking = true;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (!IsTopLevel(t)) continue;
                var link = t.LinkComponent;
                // Tested before the pause and completion check, so paused or kept tweens also die
                // with their link.
                if (link != null && !link.IsAlive())
                {
                    t.KillNow();
                    continue;
                }
                if (t.IsPaused || t.IsComplete) continue;
                try { t.Advance(t.Unscaled ? unscaledDt : dt); }
                catch (Exception e)
                {
                    Log.Exception(e, t.TargetObject as EngineObject);
                    t.KillNow();
                }
            }
        }
        finally
        {
            _ticking = false;
            int keep = 0;
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                // Compacts in place, keeping the order: with A, killed B and C, C moves to index
                // 1, keep ends at 2 and the last slot is cut.
                if (IsTopLevel(t)) _active[keep++] = t;
                else t.Registered = false;
            }
            _active.RemoveRange(keep, _active.Count - keep);
            if (_added.Count > 0)
            {
                _active.AddRange(_added);
                _added.Clear();
            }
        }
    }

    /// <summary>Kills every tween when the engine is disposed, so flows awaiting one go on (with false).</summary>
    public void Dispose()
    {
        KillAll(false);
        // Killing leaves tweens listed, and no later tick will drop them, so the flag is cleared
        // here before the lists are emptied.
        foreach (var t in _active) t.Registered = false;
        foreach (var t in _added) t.Registered = false;
        _active.Clear();
        _added.Clear();
        if (_cache == this) _cache = null;
    }

    internal int Kill(object target, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, complete);
    }

    internal int KillAll(bool complete) => KillWhere(null, complete);

    private int KillWhere(object? target, bool complete)
    {
        int killed = 0;
        killed += KillIn(_active, target, complete);
        killed += KillIn(_added, target, complete);
        return killed;
    }

    private static int KillIn(List<Tween> list, object? target, bool complete)
    {
        int killed = 0;
        // Callbacks may add tweens; only those present now are killed.
        int count = list.Count;
        // The live count is tested too, because a kill callback that disposes the manager empties
        // the list mid-loop.
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (!IsTopLevel(t)) continue;
            if (target != null && !Equals(t.TargetObject, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal bool IsTweening(object target)
    {
        foreach (var t in _active) if (IsTopLevel(t) && Equals(t.TargetObject, target)) return true;
        foreach (var t in _added) if (IsTopLevel(t) && Equals(t.TargetObject, target)) return true;
        return false;
    }
}
