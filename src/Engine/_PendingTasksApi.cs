// Stand-ins for the frame-loop tasks and tweens that are on their way from another branch: the same names and
// signatures, with a small working core so the code written against them runs until the real ones arrive.
using System.Runtime.CompilerServices;

namespace Engine.Tasks
{
    /// <summary>Awaitable waits on the frame loop, resumed in the frame pump before Update.</summary>
    public static class FrameTask
    {
        public static FrameAwaitable NextFrame(CancellationToken ct = default) => DelayFrames(1, ct);

        /// <summary>
        /// The wait is due in the first pump tick whose frame count reaches the current count plus
        /// frames: called in frame 10 with 3, it resumes at 13.
        /// </summary>
        public static FrameAwaitable DelayFrames(int frames, CancellationToken ct = default)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(frames);
            // A token that is already cancelled is reported when the result is read, not thrown
            // here. The test comes before the zero test, so a cancelled wait of zero frames still
            // ends as cancelled.
            if (ct.IsCancellationRequested) return new FrameAwaitable(ct);
            // The default awaitable holds no wait, so it counts as completed and the awaiting code
            // runs on without a pump.
            if (frames == 0) return default;
            var pump = PendingTaskPump.Current;
            return pump.Schedule(new PendingWait { DueFrame = pump.Time.FrameCount + frames, Token = ct });
        }

        public static FrameAwaitable Delay(float seconds, bool unscaled = false, CancellationToken ct = default)
        {
            if (seconds < 0 || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "A delay must be zero or more seconds.");
            if (ct.IsCancellationRequested) return new FrameAwaitable(ct);
            if (seconds == 0) return default;
            var pump = PendingTaskPump.Current;
            // The due frame keeps the delta of the current frame from being counted. With 0.05
            // seconds and frames of 0.02, later ticks leave 0.03, 0.01 and -0.01, so the third one
            // resumes it.
            return pump.Schedule(new PendingWait { Remaining = seconds, Unscaled = unscaled, IsDelay = true, Token = ct, DueFrame = pump.Time.FrameCount + 1 });
        }

        public static FrameAwaitable WaitUntil(Func<bool> condition, CancellationToken ct = default)
        {
            ArgumentNullException.ThrowIfNull(condition);
            if (ct.IsCancellationRequested) return new FrameAwaitable(ct);
            // Tested once at the call, so a condition that already holds costs no frame. An
            // exception here reaches the caller directly, while one from a later test is kept and
            // thrown at the await.
            if (condition()) return default;
            var pump = PendingTaskPump.Current;
            return pump.Schedule(new PendingWait { Condition = condition, Token = ct, DueFrame = pump.Time.FrameCount + 1 });
        }
    }

    /// <summary>A wait on the frame loop made by <see cref="FrameTask"/>.</summary>
    public readonly struct FrameAwaitable : ICriticalNotifyCompletion
    {
        /// <summary>
        /// Null means there is nothing to wait for, and the token below then decides between
        /// success and cancellation. Otherwise the state lives in the shared wait object, so copies
        /// of this struct agree on the result.
        /// </summary>
        private readonly PendingWait? _wait;
        private readonly CancellationToken _cancelled;

        internal FrameAwaitable(PendingWait wait)
        {
            _wait = wait;
            _cancelled = default;
        }

        internal FrameAwaitable(CancellationToken cancelled)
        {
            _wait = null;
            _cancelled = cancelled;
        }

        public FrameAwaitable GetAwaiter() => this;

        public bool IsCompleted => _wait == null || _wait.Done;

        /// <summary>
        /// Does not block; it only reports how the wait ended. The pump sets either the error or
        /// the cancelled flag on a wait, so the order of the two tests does not matter.
        /// </summary>
        public void GetResult()
        {
            if (_wait == null)
            {
                _cancelled.ThrowIfCancellationRequested();
                return;
            }
            if (_wait.Error != null) throw _wait.Error;
            if (_wait.Cancelled) throw new OperationCanceledException(_wait.Token);
        }

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        /// <summary>
        /// A wait has room for one continuation and a second registration replaces the first, so
        /// await each result once. A finished wait runs it at once, because the pump has already
        /// dropped that wait.
        /// </summary>
        public void UnsafeOnCompleted(Action continuation)
        {
            if (_wait == null || _wait.Done) continuation();
            else _wait.Continuation = continuation;
        }
    }

    /// <summary>
    /// Shared by the awaitable, which stores the continuation, and the pump, which writes the
    /// outcome. IsDelay marks a timed wait, a Condition marks a polled one, and with neither only
    /// DueFrame counts.
    /// </summary>
    internal sealed class PendingWait
    {
        public int DueFrame;
        public float Remaining;
        public bool Unscaled;
        public bool IsDelay;
        public Func<bool>? Condition;
        public CancellationToken Token;
        public Action? Continuation;
        public bool Done;
        public bool Cancelled;
        public Exception? Error;
    }

    internal sealed class PendingTaskPump : IFrameSystem
    {
        private readonly List<PendingWait> _waits = new();
        /// <summary>
        /// A field rather than a local so its storage is reused from tick to tick.
        /// </summary>
        private readonly List<PendingWait> _due = new();

#pragma warning disable CA2255
        /// <summary>
        /// Runs when the module is initialized, so each engine created afterwards gets its own
        /// pump, tied to its own clock.
        /// </summary>
        [ModuleInitializer]
#pragma warning restore CA2255
        internal static void Attach() => EngineRuntime.Created += e =>
        {
            var pump = new PendingTaskPump(e.Time);
            e.SetService(pump);
            e.AddSystem(pump);
        };

        private PendingTaskPump(TimeState time) => Time = time;

        public TimeState Time { get; }
        public FramePhase Phase => FramePhase.BeforeUpdate;
        public int Order => -1000;

        public static PendingTaskPump Current =>
            EngineRuntime.Current.GetService<PendingTaskPump>() ?? throw new InvalidOperationException("The frame task pump is not attached to this engine.");

        /// <summary>
        /// The lists are not locked, so waits have to be made on the thread that ticks the engine.
        /// </summary>
        public FrameAwaitable Schedule(PendingWait w)
        {
            _waits.Add(w);
            return new FrameAwaitable(w);
        }

        /// <summary>
        /// Works in two passes: the first moves finished waits out of the list, the second runs
        /// their continuations. A continuation that schedules again therefore cannot disturb the
        /// scan, and its new wait is first looked at in the next tick.
        /// </summary>
        public void Tick(EngineRuntime engine)
        {
            _due.Clear();
            // Going backwards lets RemoveAt leave the unvisited indexes intact. Waits A, B, C are
            // collected as C, B, A, and the second loop, also backwards, resumes them as A, B, C.
            for (int i = _waits.Count - 1; i >= 0; i--)
            {
                var w = _waits[i];
                // Cancellation is polled, and before the due frame, so a cancelled wait ends at
                // the next tick however much time it had left.
                if (w.Token.IsCancellationRequested) w.Cancelled = true;
                else if (Time.FrameCount < w.DueFrame) continue;
                else if (w.IsDelay)
                {
                    w.Remaining -= w.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
                    // The small tolerance keeps float rounding from costing a delay one more
                    // frame.
                    if (w.Remaining > 1e-6f) continue;
                }
                else if (w.Condition != null)
                {
                    // A condition that throws ends its wait: the error is stored, the wait is
                    // removed below, and the await rethrows it.
                    try { if (!w.Condition()) continue; }
                    catch (Exception e) { w.Error = e; }
                }
                _waits.RemoveAt(i);
                _due.Add(w);
            }
            for (int i = _due.Count - 1; i >= 0; i--)
            {
                var w = _due[i];
                // Marked done before the continuation runs, so code reached from it already sees a
                // finished wait.
                w.Done = true;
                var c = w.Continuation;
                w.Continuation = null;
                // Caught one by one so that a failing continuation does not keep the rest from
                // resuming.
                try { c?.Invoke(); }
                catch (Exception e) { Log.Exception(e); }
            }
            _due.Clear();
        }
    }

    /// <summary>Starting flows without waiting for them.</summary>
    public static class TaskExtensions
    {
        /// <summary>
        /// Returns at once and reports a failure later, on whichever thread runs the continuation.
        /// Cancelled tasks are not faulted, so they end silently.
        /// </summary>
        public static void Forget(this Task task, Action<Exception>? onError = null)
        {
            ArgumentNullException.ThrowIfNull(task);
            task.ContinueWith(t =>
            {
                if (!t.IsFaulted) return;
                Exception? error = null;
                // Cancellations among the inner exceptions are skipped; of several real errors the
                // last one is reported.
                foreach (var e in t.Exception!.InnerExceptions)
                    if (e is not OperationCanceledException) error = e;
                if (error == null) return;
                if (onError != null) onError(error);
                else Log.Exception(error);
            }, TaskContinuationOptions.ExecuteSynchronously);
        }
    }
}

namespace Engine.Tweens
{
    /// <summary>The standard easing curves.</summary>
    public enum Ease
    {
        Linear,
        InSine, OutSine, InOutSine,
        InQuad, OutQuad, InOutQuad,
        InCubic, OutCubic, InOutCubic,
        InQuart, OutQuart, InOutQuart,
        InQuint, OutQuint, InOutQuint,
        InExpo, OutExpo, InOutExpo,
        InCirc, OutCirc, InOutCirc,
        InBack, OutBack, InOutBack,
        InElastic, OutElastic, InOutElastic,
        InBounce, OutBounce, InOutBounce,
    }

    /// <summary>A timed change of a value, advanced once per frame after Update.</summary>
    public abstract class Tween
    {
        internal Ease EaseKind = Ease.OutQuad;
        internal bool Unscaled;
        internal object? TargetObject;
        /// <summary>
        /// Created by the first caller that waits, and shared by later ones.
        /// </summary>
        private TaskCompletionSource<bool>? _completion;

        public bool IsActive { get; private set; } = true;
        public bool IsComplete { get; private set; }

        public abstract float Duration { get; }

        /// <summary>
        /// Does nothing once the tween has ended. With complete set, Finish applies the end value
        /// and waiters get true; otherwise the value stays where it is and they get false.
        /// </summary>
        public void Kill(bool complete = false)
        {
            if (!IsActive) return;
            if (complete && !IsComplete) Finish();
            IsActive = false;
            _completion?.TrySetResult(IsComplete);
        }

        /// <summary>
        /// The result is true when the end was reached and false when the tween was killed.
        /// Cancelling the token gives up only this wait; the tween runs on. Code awaiting the task
        /// may resume inside Finish or Kill, before that call returns.
        /// </summary>
        public Task<bool> AwaitCompletion(CancellationToken ct = default)
        {
            if (ct.IsCancellationRequested) return Task.FromCanceled<bool>(ct);
            if (!IsActive) return Task.FromResult(IsComplete);
            _completion ??= new TaskCompletionSource<bool>();
            return ct.CanBeCanceled ? _completion.Task.WaitAsync(ct) : _completion.Task;
        }

        /// <summary>
        /// The getter is not called here but at the first advance or apply, so the tween starts
        /// from the value found then.
        /// </summary>
        public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
        {
            var t = new PendingFloatTween(getter, setter, end, duration);
            PendingTweenRunner.Current.Add(t);
            return t;
        }

        public static int Kill(object target, bool complete = false) => PendingTweenRunner.Current.Kill(target, complete);

        internal abstract void Advance(float dt);

        internal abstract void Apply(float t);

        /// <summary>
        /// A setter that throws is logged and the tween still ends as complete, so waiters are not
        /// left hanging.
        /// </summary>
        internal void Finish()
        {
            if (IsComplete) return;
            try { Apply(1f); }
            catch (Exception e) { Log.Exception(e); }
            IsComplete = true;
            IsActive = false;
            _completion?.TrySetResult(true);
        }

        internal static float Evaluate(Ease ease, float t)
        {
            // The ends are returned exactly because the exponential curves miss them: InExpo would
            // give about 0.001 at 0, and OutExpo about 0.999 at 1.
            if (t <= 0f) return 0f;
            if (t >= 1f) return 1f;
            return ease switch
            {
                Ease.Linear => t,
                Ease.InQuad => t * t,
                Ease.OutQuad => 1f - (1f - t) * (1f - t),
                Ease.InExpo => MathF.Pow(2f, 10f * t - 10f),
                Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
                _ => t,
            };
        }
    }

    internal sealed class PendingFloatTween : Tween
    {
        private readonly Func<float> _getter;
        private readonly Action<float> _setter;
        private readonly float _end;
        private readonly float _duration;
        private bool _started;
        private float _start;
        private float _elapsed;

        public PendingFloatTween(Func<float> getter, Action<float> setter, float end, float duration)
        {
            _getter = getter ?? throw new ArgumentNullException(nameof(getter));
            _setter = setter ?? throw new ArgumentNullException(nameof(setter));
            if (duration < 0 || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration));
            _end = end;
            _duration = duration;
        }

        public override float Duration => _duration;

        internal override void Advance(float dt)
        {
            if (!_started)
            {
                _started = true;
                _start = _getter();
            }
            _elapsed += dt;
            // The tolerance absorbs rounding in the summed time. A duration of zero also finishes
            // here on the first advance, so the division below never sees it.
            if (_elapsed + 1e-5f >= _duration) Finish();
            else Apply(_elapsed / _duration);
        }

        internal override void Apply(float t)
        {
            // Needed besides the same step in Advance, because killing with complete before the
            // first tick comes straight here.
            if (!_started)
            {
                _started = true;
                _start = _getter();
            }
            // From 10 to 20 with OutQuad, half the time gives 0.75 and so 17.5.
            _setter(_start + (_end - _start) * Evaluate(EaseKind, t));
        }
    }

    internal sealed class PendingTweenRunner : IFrameSystem
    {
        private readonly List<Tween> _active = new();

#pragma warning disable CA2255
        [ModuleInitializer]
#pragma warning restore CA2255
        internal static void Attach() => EngineRuntime.Created += e =>
        {
            var runner = new PendingTweenRunner();
            e.SetService(runner);
            e.AddSystem(runner);
        };

        public static PendingTweenRunner Current =>
            EngineRuntime.Current.GetService<PendingTweenRunner>() ?? throw new InvalidOperationException("The tween runner is not attached to this engine.");

        public FramePhase Phase => FramePhase.AfterUpdate;
        public int Order => 0;

        public void Add(Tween t) => _active.Add(t);

        public int Kill(object target, bool complete)
        {
            int n = 0;
            // Loops over a copy, since completing a tween runs its setter and perhaps waiting
            // code, which may add tweens. Killed ones leave the list at the next tick.
            foreach (var t in _active.ToArray())
                if (t.IsActive && Equals(t.TargetObject, target)) { t.Kill(complete); n++; }
            return n;
        }

        public void Tick(EngineRuntime engine)
        {
            // The count is fixed first, so tweens added by setters or waiting code start at the
            // next tick. Nothing is removed until the loop is over, which keeps the indexes valid.
            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _active[i];
                if (!t.IsActive) continue;
                try { t.Advance(t.Unscaled ? engine.Time.UnscaledDeltaTime : engine.Time.DeltaTime); }
                catch (Exception e) { Log.Exception(e); t.Kill(); }
            }
            _active.RemoveAll(static t => !t.IsActive);
        }
    }

    /// <summary>Fluent settings of tweens.</summary>
    public static class TweenSettings
    {
        /// <summary>
        /// Generic so that a chain of settings keeps the tween's own type. The curve is read at
        /// each step, so a change takes effect even midway.
        /// </summary>
        public static T SetEase<T>(this T tween, Ease ease) where T : Tween
        {
            tween.EaseKind = ease;
            return tween;
        }

        public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
        {
            tween.Unscaled = unscaled;
            return tween;
        }

        public static T SetTarget<T>(this T tween, object? target) where T : Tween
        {
            tween.TargetObject = target;
            return tween;
        }
    }
}
