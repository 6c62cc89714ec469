namespace Quillon.Engine;

/// <summary>
/// An asynchronous engine operation (a web request, for example). Poll <see cref="IsDone"/> from a per-frame
/// step, or <c>await</c> it: an <c>await</c> on the main thread resumes there, in the continuation phase of a
/// following frame.
/// </summary>
public abstract class EngineOperation
{
    private readonly object _lock = new();
    private List<(Action Continuation, SynchronizationContext? Context)>? _continuations;
    private volatile bool _isDone;

    /// <summary>Whether the operation has finished, successfully or not.</summary>
    public bool IsDone => _isDone;

    /// <summary>Gets the awaiter that lets an asynchronous method wait for this operation.</summary>
    public EngineOperationAwaiter GetAwaiter() => new(this);

    /// <summary>Marks the operation finished and schedules every waiting continuation. Call once, from any thread.</summary>
    protected void SetDone()
    {
        List<(Action, SynchronizationContext?)>? continuations;
        lock (_lock)
        {
            if (_isDone)
            {
                return;
            }

            _isDone = true;
            continuations = _continuations;
            _continuations = null;
        }

        if (continuations is not null)
        {
            foreach (var (continuation, context) in continuations)
            {
                Schedule(continuation, context);
            }
        }
    }

    internal void AddContinuation(Action continuation, SynchronizationContext? context)
    {
        lock (_lock)
        {
            if (!_isDone)
            {
                (context as MainThreadContext)?.OperationAwaited();
                (_continuations ??= new()).Add((continuation, context));
                return;
            }
        }

        // Finished meanwhile: still resume through the context, never inline on a foreign thread.
        (context as MainThreadContext)?.OperationAwaited();
        Schedule(continuation, context);
    }

    private static void Schedule(Action continuation, SynchronizationContext? context)
    {
        switch (context)
        {
            case MainThreadContext main:
                main.PostOperationContinuation(continuation);
                break;
            case null:
                ThreadPool.UnsafeQueueUserWorkItem(static c => c(), continuation, preferLocal: false);
                break;
            default:
                context.Post(static c => ((Action)c!)(), continuation);
                break;
        }
    }
}
