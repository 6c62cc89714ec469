using System.Runtime.CompilerServices;

namespace Quillon.Engine;

/// <summary>
/// The awaiter of an <see cref="EngineOperation"/>: the continuation resumes on the synchronization context
/// that was current at the <c>await</c> (the main thread's, inside the engine), else on the thread pool.
/// </summary>
public readonly struct EngineOperationAwaiter : ICriticalNotifyCompletion
{
    private readonly EngineOperation _operation;

    internal EngineOperationAwaiter(EngineOperation operation) => _operation = operation;

    /// <summary>Whether the operation has already finished, so the method goes on without waiting.</summary>
    public bool IsCompleted => _operation.IsDone;

    /// <summary>Ends the wait. The operation reports its own outcome (see its properties).</summary>
    public void GetResult()
    {
    }

    /// <summary>Schedules <paramref name="continuation"/> for when the operation has finished.</summary>
    public void OnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        var context = ExecutionContext.Capture();
        Action run = context is null ? continuation : () => ExecutionContext.Run(context, static c => ((Action)c!)(), continuation);
        _operation.AddContinuation(run, SynchronizationContext.Current);
    }

    /// <summary>Schedules <paramref name="continuation"/> without flowing the execution context (the async machinery flows it).</summary>
    public void UnsafeOnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        _operation.AddContinuation(continuation, SynchronizationContext.Current);
    }
}
