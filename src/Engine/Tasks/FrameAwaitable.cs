using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>
/// A wait on the frame loop (frames, delays, conditions), made by <see cref="FrameTask"/>. The wait starts when
/// the awaitable is made; the frame pump runs the continuation directly, on the main thread, in the frame the
/// wait is due. Await it once (like a ValueTask); use <see cref="AsTask"/> to await it several times or combine it.
/// </summary>
public readonly struct FrameAwaitable : ICriticalNotifyCompletion
{
    private readonly FrameWait? _wait;
    private readonly int _version;
    private readonly CancellationToken _canceled;

    internal FrameAwaitable(FrameWait wait)
    {
        _wait = wait;
        _version = wait.Version;
        _canceled = default;
    }

    /// <summary>A finished awaitable; with a cancelled token, its result throws OperationCanceledException.</summary>
    internal FrameAwaitable(CancellationToken canceled)
    {
        _wait = null;
        _version = 0;
        _canceled = canceled;
    }

    public FrameAwaitable GetAwaiter() => this;

    public bool IsCompleted => _wait == null || _wait.IsCompleted(_version);

    public void GetResult()
    {
        if (_wait != null)
        {
            _wait.GetResult(_version);
            return;
        }
        if (_canceled.IsCancellationRequested) throw new OperationCanceledException(_canceled);
    }

    /// <summary>The same wait awaited quietly: its result is true when the wait was cancelled, instead of a throw.</summary>
    public QuietFrameAwaitable WasCanceled() => new(this);

    internal bool TakeCanceled() => _wait != null ? _wait.TakeCanceled(_version) : _canceled.IsCancellationRequested;

    public void OnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        var context = ExecutionContext.Capture();
        if (context == null)
        {
            UnsafeOnCompleted(continuation);
            return;
        }
        UnsafeOnCompleted(() => ExecutionContext.Run(context, static s => ((Action)s!)(), continuation));
    }

    public void UnsafeOnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        if (_wait == null) continuation();
        else _wait.OnCompleted(_version, continuation);
    }

    /// <summary>The wait as a Task (one allocation), for combinators or awaiting more than once.</summary>
    public Task AsTask() => IsCompleted ? CompletedAsTask(this) : AwaitAsync(this);

    private static Task CompletedAsTask(FrameAwaitable awaitable)
    {
        try
        {
            awaitable.GetResult();
            return Task.CompletedTask;
        }
        catch (OperationCanceledException e)
        {
            return Task.FromCanceled(e.CancellationToken.IsCancellationRequested ? e.CancellationToken : new CancellationToken(true));
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    private static async Task AwaitAsync(FrameAwaitable awaitable) => await awaitable;
}

/// <summary>
/// A frame wait whose await gives true when it was cancelled (token or loop shutdown) where the plain await throws
/// OperationCanceledException; a failed condition still throws. Made by <see cref="FrameAwaitable.WasCanceled"/>;
/// awaited once, like the wait itself.
/// </summary>
public readonly struct QuietFrameAwaitable : ICriticalNotifyCompletion
{
    private readonly FrameAwaitable _wait;

    internal QuietFrameAwaitable(FrameAwaitable wait) => _wait = wait;

    public QuietFrameAwaitable GetAwaiter() => this;

    public bool IsCompleted => _wait.IsCompleted;

    public bool GetResult() => _wait.TakeCanceled();

    public void OnCompleted(Action continuation) => _wait.OnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation) => _wait.UnsafeOnCompleted(continuation);
}
