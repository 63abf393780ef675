using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Threading.Tasks.Sources;

namespace Engine.Tasks;

/// <summary>
/// Method builder for <c>async ValueTask</c> flows that run often (a walk, a wish, a job): mark the method with
/// <c>[AsyncMethodBuilder(typeof(PooledFlowBuilder))]</c>, or <c>typeof(PooledFlowBuilder&lt;&gt;)</c> for a
/// <c>ValueTask&lt;T&gt;</c>. A flow that waits keeps its state in a pooled box that goes back to the pool once its
/// ValueTask has been awaited (or its result read), so a flow started per event allocates nothing in steady state.
/// Continuations run the way they run for a Task: inline when the flow ends on the awaiting code's context (the
/// frame loop's, for game flows), posted to that context otherwise. Cancellation and exceptions reach the awaiting
/// code unchanged. Like any ValueTask, await it once, or use AsTask.
/// </summary>
public struct PooledFlowBuilder
{
    // The flow without a result is the flow with an empty one.
    private PooledFlowBuilder<FlowVoid> _core;

    public static PooledFlowBuilder Create() => default;

    public ValueTask Task => _core.Box is { } box ? new ValueTask(box, box.Version) : default;

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        _core.Start(ref stateMachine);

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public void SetResult() => _core.SetResult(default);

    public void SetException(Exception exception) => _core.SetException(exception);

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine =>
        _core.AwaitOnCompleted(ref awaiter, ref stateMachine);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine =>
        _core.AwaitUnsafeOnCompleted(ref awaiter, ref stateMachine);
}

/// <summary>The builder of <see cref="PooledFlowBuilder"/> for flows with a result (<c>async ValueTask&lt;T&gt;</c>).</summary>
public struct PooledFlowBuilder<TResult>
{
    private FlowBox<TResult>? _box;
    private TResult _result;

    internal readonly FlowBox<TResult>? Box => _box;

    public static PooledFlowBuilder<TResult> Create() => default;

    public ValueTask<TResult> Task => _box == null ? new ValueTask<TResult>(_result) : new ValueTask<TResult>(_box, _box.Version);

    public void Start<TStateMachine>(ref TStateMachine stateMachine) where TStateMachine : IAsyncStateMachine =>
        default(AsyncValueTaskMethodBuilder).Start(ref stateMachine);

    public void SetStateMachine(IAsyncStateMachine stateMachine) { }

    public void SetResult(TResult result)
    {
        if (_box == null) _result = result;
        else _box.SetResult(result);
    }

    public void SetException(Exception exception) =>
        (_box ??= FlowBox<TResult>.Finished()).SetException(exception);

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(FlowBox<TResult>.For(ref _box, ref stateMachine).MoveNextAction);

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion where TStateMachine : IAsyncStateMachine =>
        awaiter.UnsafeOnCompleted(FlowBox<TResult>.For(ref _box, ref stateMachine).MoveNextAction);
}

internal readonly struct FlowVoid;

/// <summary>
/// The pooled completion source behind a flow's ValueTask. The version stamp makes a ValueTask awaited again after
/// its box went back to the pool fail loudly instead of reading someone else's flow.
/// </summary>
internal abstract class FlowBox<TResult> : IValueTaskSource<TResult>, IValueTaskSource
{
    private static readonly Action<object?> CompletedSentinel = static _ => { };

    private Action<object?>? _continuation;
    private object? _continuationState;
    private SynchronizationContext? _context;
    private ExecutionContext? _continuationContext;
    private ExceptionDispatchInfo? _error;
    private TResult? _result;
    private volatile bool _completed;

    internal short Version;

    /// <summary>Resumes the flow's state machine; made once per box and kept across uses.</summary>
    internal Action MoveNextAction = null!;

    /// <summary>The box of the running flow, rented and filled with its state machine at its first real wait.</summary>
    internal static FlowBox<TResult> For<TStateMachine>(ref FlowBox<TResult>? slot, ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine
    {
        if (slot is FlowBox<TStateMachine, TResult> running)
        {
            running.CaptureContext();
            return running;
        }
        var box = FlowBox<TStateMachine, TResult>.Rent();
        // The builder lives inside the state machine: point it at the box before the state machine is copied in.
        slot = box;
        box.StateMachine = stateMachine;
        box.CaptureContext();
        return box;
    }

    /// <summary>A box for a flow that failed before it ever waited.</summary>
    internal static FlowBox<TResult> Finished() => FlowBox<FlowNone, TResult>.Rent();

    private protected abstract void Recycle();

    internal void SetResult(TResult result)
    {
        _result = result;
        SignalCompletion();
    }

    internal void SetException(Exception exception)
    {
        _error = ExceptionDispatchInfo.Capture(exception);
        SignalCompletion();
    }

    private void SignalCompletion()
    {
        _completed = true;
        var continuation = Interlocked.Exchange(ref _continuation, CompletedSentinel);
        if (continuation != null) Invoke(continuation);
    }

    private void Invoke(Action<object?> continuation)
    {
        var state = _continuationState;
        var context = _context;
        var executionContext = _continuationContext;
        if (context != null && context != SynchronizationContext.Current)
        {
            // Off the awaiting code's context: hop back to it (rare; the frame loop's flows end on the main thread).
            context.Post(static s =>
            {
                var (c, st, ec) = ((Action<object?>, object?, ExecutionContext?))s!;
                Run(c, st, ec);
            }, (continuation, state, executionContext));
            return;
        }
        Run(continuation, state, executionContext);
    }

    private static void Run(Action<object?> continuation, object? state, ExecutionContext? executionContext)
    {
        if (executionContext == null) continuation(state);
        else ExecutionContext.Run(executionContext, static s =>
        {
            var (c, st) = ((Action<object?>, object?))s!;
            c(st);
        }, (continuation, state));
    }

    public ValueTaskSourceStatus GetStatus(short token)
    {
        Check(token);
        if (!_completed) return ValueTaskSourceStatus.Pending;
        if (_error == null) return ValueTaskSourceStatus.Succeeded;
        return _error.SourceException is OperationCanceledException ? ValueTaskSourceStatus.Canceled : ValueTaskSourceStatus.Faulted;
    }

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        Check(token);
        if ((flags & ValueTaskSourceOnCompletedFlags.UseSchedulingContext) != 0)
        {
            var context = SynchronizationContext.Current;
            if (context != null && context.GetType() != typeof(SynchronizationContext)) _context = context;
        }
        if ((flags & ValueTaskSourceOnCompletedFlags.FlowExecutionContext) != 0) _continuationContext = ExecutionContext.Capture();
        _continuationState = state;
        var previous = Interlocked.CompareExchange(ref _continuation, continuation, null);
        if (previous == null) return;
        if (!ReferenceEquals(previous, CompletedSentinel))
            throw new InvalidOperationException("A pooled flow can be awaited only once.");
        // Finished between the IsCompleted check and now (another thread): go on as a completion would.
        Invoke(continuation);
    }

    public TResult GetResult(short token)
    {
        Check(token);
        if (!_completed) throw new InvalidOperationException("The flow has not finished; await it instead of reading its result.");
        var error = _error;
        var result = _result;
        Reset();
        error?.Throw();
        return result!;
    }

    void IValueTaskSource.GetResult(short token) => GetResult(token);

    private void Reset()
    {
        Version++;
        _continuation = null;
        _continuationState = null;
        _context = null;
        _continuationContext = null;
        _error = null;
        _result = default;
        _completed = false;
        Recycle();
    }

    private void Check(short token)
    {
        if (token != Version) throw new InvalidOperationException("A pooled flow can be awaited only once.");
    }
}

/// <summary>The state machine type of a box that never runs one.</summary>
internal struct FlowNone : IAsyncStateMachine
{
    public void MoveNext() { }
    public void SetStateMachine(IAsyncStateMachine stateMachine) { }
}

internal sealed class FlowBox<TStateMachine, TResult> : FlowBox<TResult> where TStateMachine : IAsyncStateMachine
{
    private const int PoolLimit = 256;

    // Per thread, so renting and returning take no lock; the frame loop's flows all live on the main thread.
    [ThreadStatic] private static FlowBox<TStateMachine, TResult>? _pool;
    [ThreadStatic] private static int _pooled;

    private FlowBox<TStateMachine, TResult>? _next;
    private ExecutionContext? _executionContext;

    [AllowNull] internal TStateMachine StateMachine;

    // Made with the type (a reserve makes it), not at the first resume of the first flow of the type.
    private static readonly ContextCallback RunMoveNext = static s => ((FlowBox<TStateMachine, TResult>)s!).StateMachine!.MoveNext();

    private FlowBox() => MoveNextAction = MoveNext;

    internal static FlowBox<TStateMachine, TResult> Rent()
    {
        var box = _pool;
        if (box == null) return new FlowBox<TStateMachine, TResult>();
        _pool = box._next;
        box._next = null;
        _pooled--;
        return box;
    }

    /// <summary>Tops this thread's pool up to <paramref name="count"/> boxes (at most the pool's limit).</summary>
    internal static void Reserve(int count)
    {
        GC.KeepAlive(RunMoveNext);
        count = Math.Min(count, PoolLimit);
        while (_pooled < count)
        {
            var box = new FlowBox<TStateMachine, TResult> { _next = _pool };
            _pool = box;
            _pooled++;
        }
    }

    internal void CaptureContext() => _executionContext = ExecutionContext.Capture();

    private void MoveNext()
    {
        var context = _executionContext;
        if (context == null) StateMachine!.MoveNext();
        else ExecutionContext.Run(context, RunMoveNext, this);
    }

    private protected override void Recycle()
    {
        StateMachine = default;
        _executionContext = null;
        if (_pooled >= PoolLimit) return;
        _next = _pool;
        _pool = this;
        _pooled++;
    }
}

/// <summary>
/// Fills the pools of an assembly's pooled flows before they run, so that the first time many of one flow run at
/// once (a busy moment of a first day) takes its boxes from the pool instead of making them.
/// </summary>
public static class PooledFlows
{
    private static readonly Dictionary<Assembly, MethodInfo[]> Reservers = new();

    /// <summary>
    /// Tops the calling thread's pool of every pooled flow declared in <paramref name="assembly"/> up to
    /// <paramref name="count"/> boxes, and the observers of forgotten flows with them. A generic flow method is
    /// reserved in each closed form the assembly's own code calls (a call of <c>Wait&lt;int&gt;</c> reserves that
    /// form); forms only named inside other generic code, and flows of generic types, are left to grow on demand.
    /// </summary>
    public static void Reserve(Assembly assembly, int count)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (count <= 0) return;
        MethodInfo[] reservers;
        lock (Reservers)
        {
            if (!Reservers.TryGetValue(assembly, out reservers!)) Reservers[assembly] = reservers = FindReservers(assembly);
        }
        object[] args = [count];
        foreach (var reserve in reservers) reserve.Invoke(null, args);
        TaskExtensions.ReserveObservers(count);
    }

    private static MethodInfo[] FindReservers(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        var found = new List<MethodInfo>();
        // Generic flow methods by metadata token: their closed forms are read from the assembly's call sites.
        var generic = new Dictionary<int, MethodInfo>();
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all))
            {
                if (method.IsGenericMethodDefinition)
                {
                    if (IsPooledFlow(method) && method.Module == assembly.ManifestModule) generic[method.MetadataToken] = method;
                    continue;
                }
                if (method.ContainsGenericParameters) continue;
                if (ReserverOf(method) is { } reserve) found.Add(reserve);
            }
        }
        if (generic.Count > 0)
            foreach (var closed in ClosedForms(assembly, generic))
                if (ReserverOf(closed) is { } reserve && !found.Contains(reserve)) found.Add(reserve);
        return found.ToArray();
    }

    private static bool IsPooledFlow(MethodInfo method)
    {
        var builder = method.GetCustomAttribute<AsyncMethodBuilderAttribute>()?.BuilderType;
        return builder == typeof(PooledFlowBuilder) || builder == typeof(PooledFlowBuilder<>);
    }

    // The pool filler of one pooled flow method with no open type parameter left; null for any other method.
    private static MethodInfo? ReserverOf(MethodInfo method)
    {
        var source = method.IsGenericMethod ? method.GetGenericMethodDefinition() : method;
        var builder = source.GetCustomAttribute<AsyncMethodBuilderAttribute>()?.BuilderType;
        var machine = source.GetCustomAttribute<AsyncStateMachineAttribute>()?.StateMachineType;
        if (builder == null || machine == null) return null;
        // A generic method's state machine is generic over the method's type parameters, in their order.
        if (method.IsGenericMethod) machine = machine.MakeGenericType(method.GetGenericArguments());
        if (machine.ContainsGenericParameters) return null;
        Type result;
        if (builder == typeof(PooledFlowBuilder)) result = typeof(FlowVoid);
        else if (builder == typeof(PooledFlowBuilder<>)
                 && method.ReturnType.IsGenericType && method.ReturnType.GetGenericTypeDefinition() == typeof(ValueTask<>))
            result = method.ReturnType.GetGenericArguments()[0];
        else return null;
        return typeof(FlowBox<,>).MakeGenericType(machine, result)
            .GetMethod(nameof(FlowBox<FlowNone, FlowVoid>.Reserve), BindingFlags.NonPublic | BindingFlags.Static);
    }

    // Every closed form of the generic flows that the assembly's own code calls: its method instantiations
    // (MethodSpec rows) whose method is one of them and whose type arguments are all known types.
    private static unsafe List<MethodInfo> ClosedForms(Assembly assembly, Dictionary<int, MethodInfo> generic)
    {
        var closed = new List<MethodInfo>();
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length)) return closed;
        var reader = new MetadataReader(blob, length);
        var module = assembly.ManifestModule;
        int rows = reader.GetTableRowCount(TableIndex.MethodSpec);
        for (int row = 1; row <= rows; row++)
        {
            var handle = MetadataTokens.MethodSpecificationHandle(row);
            var instantiation = reader.GetMethodSpecification(handle);
            var definition = instantiation.Method;
            if (definition.Kind != HandleKind.MethodDefinition || !generic.ContainsKey(MetadataTokens.GetToken(definition))) continue;
            MethodBase? method;
            // A form named inside generic code has the caller's type parameters for arguments: it cannot be resolved alone.
            try { method = module.ResolveMethod(MetadataTokens.GetToken(handle)); }
            catch (ArgumentException) { continue; }
            if (method is MethodInfo info && !info.ContainsGenericParameters && !closed.Contains(info)) closed.Add(info);
        }
        return closed;
    }
}
