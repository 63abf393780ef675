using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>An asynchronous resource load. It completes on a later frame, never inside the call that made it.</summary>
public abstract class ResourceRequest
{
    private protected ResourceRequest(string path) => Path = path;

    /// <summary>The path as it was asked for.</summary>
    public string Path { get; }

    public bool IsDone { get; private protected set; }

    /// <summary>True when the engine went away before the load finished; awaiting then throws.</summary>
    public bool IsCancelled { get; private protected set; }

    /// <summary>0 while waiting, 1 once done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    public abstract object? AssetObject { get; }

    internal abstract void Complete(ResourceStore store);

    internal abstract void Cancel();
}

/// <summary>An asynchronous load of a <typeparamref name="T"/>; <c>await</c> it for the asset (null when missing).</summary>
public sealed class ResourceRequest<T> : ResourceRequest where T : class
{
    private Action<ResourceRequest<T>>? _completed;
    private List<Action>? _continuations;

    internal ResourceRequest(string path) : base(path) { }

    /// <summary>The loaded asset, or null before completion and when the resource is missing or malformed.</summary>
    public T? Asset { get; private set; }

    public override object? AssetObject => Asset;

    /// <summary>Raised once when the load is done; a handler added afterwards runs at once.</summary>
    public event Action<ResourceRequest<T>>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) Run(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public Awaiter GetAwaiter() => new(this);

    internal override void Complete(ResourceStore store)
    {
        if (IsDone || IsCancelled) return;
        Asset = store.Load<T>(Path);
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers != null)
            foreach (var d in handlers.GetInvocationList()) Run((Action<ResourceRequest<T>>)d);
        RunContinuations();
    }

    internal override void Cancel()
    {
        if (IsDone || IsCancelled) return;
        IsCancelled = true;
        _completed = null;
        RunContinuations();
    }

    private void Run(Action<ResourceRequest<T>> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void RunContinuations()
    {
        var list = _continuations;
        _continuations = null;
        if (list == null) return;
        foreach (var c in list)
        {
            try { c(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void OnCompleted(Action continuation)
    {
        if (IsDone || IsCancelled) continuation();
        else (_continuations ??= new List<Action>(1)).Add(continuation);
    }

    /// <summary>Resumes the awaiting code on the main thread in the frame the load completes.</summary>
    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly ResourceRequest<T> _request;

        internal Awaiter(ResourceRequest<T> request) => _request = request;

        public bool IsCompleted => _request.IsDone || _request.IsCancelled;

        public T? GetResult()
        {
            if (_request.IsCancelled) throw new OperationCanceledException($"Loading '{_request.Path}' was cancelled: the engine was disposed.");
            if (!_request.IsDone) throw new InvalidOperationException("The resource request has not completed yet.");
            return _request.Asset;
        }

        public void OnCompleted(Action continuation) => _request.OnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) => _request.OnCompleted(continuation);
    }
}
