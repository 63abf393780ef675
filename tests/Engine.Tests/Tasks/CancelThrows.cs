/*
 * Relies on FirstChanceException, which fires at the throw even when the exception is caught
 * later; the event is process-wide, hence the thread filter and the need to dispose this.
 */
namespace Engine.Tests.Tasks;

/// <summary>Counts the OperationCanceledExceptions thrown on this thread while it lives.</summary>
internal sealed class CancelThrows : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    public int Count;

    public CancelThrows() => AppDomain.CurrentDomain.FirstChanceException += OnThrow;

    private void OnThrow(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
    {
        if (e.Exception is OperationCanceledException && Environment.CurrentManagedThreadId == _thread) Count++;
    }

    public void Dispose() => AppDomain.CurrentDomain.FirstChanceException -= OnThrow;
}
