using System.Collections;

namespace Engine.Tasks;

/// <summary>A custom yield value for routines: the routine waits while <see cref="KeepWaiting"/> is true.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>
/// Yield value: waits this many seconds of scaled frame time (frozen at time scale 0). Reusable: the delay is
/// read when the value is yielded, so one instance can be yielded again with a new <see cref="Seconds"/>.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>Yield value: waits this many seconds of unscaled frame time. Reusable.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield value: waits until the condition is true, checked once per frame.</summary>
public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => !_condition();
}

/// <summary>Yield value: waits while the condition is true, checked once per frame.</summary>
public sealed class WaitWhile : IYieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => _condition();
}

/// <summary>
/// A step-wise routine started by <see cref="Component.StartCoroutine"/>. Yield it from another routine to wait
/// for its end.
/// </summary>
public sealed class Coroutine
{
    internal readonly List<IEnumerator> Stack = new(2);
    internal CoroutineWait Wait;
    internal object? WaitObject;
    internal double Remaining;
    internal int ArmedFrame;
    internal bool Stepping;
    internal Coroutine? Waiter;

    internal Coroutine(Component owner) => Owner = owner;

    /// <summary>The component that runs the routine; the routine stops when it is destroyed or its object deactivated.</summary>
    public Component Owner { get; }

    /// <summary>False once the routine has finished, was stopped, or failed.</summary>
    public bool IsRunning { get; internal set; }
}

internal enum CoroutineWait : byte { NextFrame, Seconds, UnscaledSeconds, Routine, SceneLoad, Instruction, Task }

/// <summary>
/// Runs the routines of one engine, after the task pump in BeforeUpdate. Each yield waits at least until the
/// next frame's tick; conditions and instructions are checked once per tick from then on. A nested enumerator
/// runs at once, as part of the same routine, and its parent goes on in the same step when it ends.
/// </summary>
internal sealed class CoroutineRunner : IFrameSystem, IDisposable
{
    private const double DelayEpsilon = 1e-5;
    private readonly List<Coroutine> _routines = new();
    private readonly TimeState _time;

    internal CoroutineRunner(TimeState time) => _time = time;

    internal int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var c in _routines) if (c.IsRunning) n++;
            return n;
        }
    }

    internal static CoroutineRunner For(EngineRuntime engine) =>
        engine.Routines;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(owner);
        if (!IsOwnerRunning(owner))
        {
            Log.Error($"A routine couldn't be started because '{owner.Name}' is inactive or destroyed.", owner);
            return c;
        }
        c.Stack.Add(routine);
        c.IsRunning = true;
        _routines.Add(c);
        Step(c);
        return c;
    }

    public void Stop(Coroutine routine) => End(routine);

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) End(_routines[i]);
    }

    public void Tick(EngineRuntime engine)
    {
        // Routines started during this tick are armed for the next frame, so the count taken here is enough.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _routines[i];
            if (!c.IsRunning) continue;
            if (!IsOwnerRunning(c.Owner))
            {
                End(c);
                continue;
            }
            if (!IsDue(c)) continue;
            Step(c);
            if (!c.IsRunning) ResumeWaiters(c);
        }
        int keep = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var c = _routines[i];
            if (c.IsRunning) _routines[keep++] = c;
        }
        _routines.RemoveRange(keep, _routines.Count - keep);
    }

    /// <summary>Stops every routine when the engine is disposed (their finally blocks run).</summary>
    public void Dispose()
    {
        for (int i = 0; i < _routines.Count; i++) End(_routines[i]);
        _routines.Clear();
    }

    private static bool IsOwnerRunning(Component owner) =>
        !owner.IsDestroyed && owner.SceneObject is { IsDestroyed: false, ActiveInHierarchy: true };

    // A routine waiting on one that just ended goes on in the same tick rather than a frame later.
    private void ResumeWaiters(Coroutine ended)
    {
        var done = ended;
        while (done.Waiter is { } w)
        {
            done.Waiter = null;
            if (!w.IsRunning || w.Stepping || w.Wait != CoroutineWait.Routine || w.WaitObject != done) return;
            if (_time.FrameCount <= w.ArmedFrame || !IsOwnerRunning(w.Owner)) return;
            Step(w);
            if (w.IsRunning) return;
            done = w;
        }
    }

    private bool IsDue(Coroutine c)
    {
        if (_time.FrameCount <= c.ArmedFrame) return false;
        switch (c.Wait)
        {
            case CoroutineWait.NextFrame:
                return true;
            case CoroutineWait.Seconds:
                c.Remaining -= _time.DeltaTime;
                return c.Remaining <= DelayEpsilon;
            case CoroutineWait.UnscaledSeconds:
                c.Remaining -= _time.UnscaledDeltaTime;
                return c.Remaining <= DelayEpsilon;
            case CoroutineWait.Routine:
                return !((Coroutine)c.WaitObject!).IsRunning;
            case CoroutineWait.SceneLoad:
                return ((SceneLoadOperation)c.WaitObject!).IsDone;
            case CoroutineWait.Task:
                return ((Task)c.WaitObject!).IsCompleted;
            default:
                try { return !((IYieldInstruction)c.WaitObject!).KeepWaiting; }
                catch (Exception e)
                {
                    Log.Exception(e, c.Owner);
                    End(c);
                    return false;
                }
        }
    }

    private void Step(Coroutine c)
    {
        c.Stepping = true;
        try
        {
            while (c.IsRunning)
            {
                var top = c.Stack[^1];
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    Log.Exception(e, c.Owner);
                    c.IsRunning = false;
                    break;
                }
                if (!c.IsRunning) break; // stopped from inside its own step
                if (!moved)
                {
                    c.Stack.RemoveAt(c.Stack.Count - 1);
                    (top as IDisposable)?.Dispose();
                    if (c.Stack.Count == 0)
                    {
                        c.IsRunning = false;
                        break;
                    }
                    continue;
                }
                if (!Arm(c, top.Current)) break;
            }
        }
        finally
        {
            c.Stepping = false;
            if (!c.IsRunning) Unwind(c);
        }
    }

    /// <summary>Sets what the routine waits for; returns true when a nested enumerator should run at once.</summary>
    private bool Arm(Coroutine c, object? value)
    {
        c.ArmedFrame = _time.FrameCount;
        c.WaitObject = null;
        switch (value)
        {
            case null:
                c.Wait = CoroutineWait.NextFrame;
                return false;
            case WaitForSeconds s:
                c.Wait = CoroutineWait.Seconds;
                c.Remaining = s.Seconds;
                return false;
            case WaitForSecondsRealtime r:
                c.Wait = CoroutineWait.UnscaledSeconds;
                c.Remaining = r.Seconds;
                return false;
            case IYieldInstruction i:
                c.Wait = CoroutineWait.Instruction;
                c.WaitObject = i;
                return false;
            case Coroutine other:
                if (other == c)
                {
                    Log.Error("A routine cannot wait for itself; it goes on next frame.", c.Owner);
                    c.Wait = CoroutineWait.NextFrame;
                    return false;
                }
                c.Wait = CoroutineWait.Routine;
                c.WaitObject = other;
                other.Waiter = c;
                return false;
            case SceneLoadOperation op:
                c.Wait = CoroutineWait.SceneLoad;
                c.WaitObject = op;
                return false;
            case Task task:
                c.Wait = CoroutineWait.Task;
                c.WaitObject = task;
                return false;
            case IEnumerator nested:
                c.Stack.Add(nested);
                return true;
            default:
                // Any other value (a number, say) just waits a frame.
                c.Wait = CoroutineWait.NextFrame;
                return false;
        }
    }

    private static void End(Coroutine c)
    {
        if (!c.IsRunning) return;
        c.IsRunning = false;
        if (!c.Stepping) Unwind(c);
    }

    // Disposing the enumerators runs the routine's finally blocks.
    private static void Unwind(Coroutine c)
    {
        for (int i = c.Stack.Count - 1; i >= 0; i--)
        {
            try { (c.Stack[i] as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Exception(e, c.Owner); }
        }
        c.Stack.Clear();
        c.WaitObject = null;
    }
}
