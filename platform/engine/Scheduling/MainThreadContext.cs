using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quillon.Engine;

/// <summary>
/// The synchronization context of an engine's main thread. Work posted to it (the continuations of
/// <c>await</c> on the main thread, among them) runs in the continuation phase of a following frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    /// <summary>Set by <see cref="Post(SendOrPostCallback, object?)"/> while the continuation phase waits for a fast chain.</summary>
    private readonly ManualResetEventSlim _queued = new(false);

    /// <summary>1 while the continuation phase waits on <see cref="_queued"/>.</summary>
    private int _waiting;

    /// <summary>Awaited engine operations that will post here once they finish.</summary>
    private int _pendingOperations;

    private int _threadId;

    /// <summary>Makes a context owned by the calling thread; the engine rebinds it to the thread that runs it.</summary>
    public MainThreadContext() => _threadId = Environment.CurrentManagedThreadId;

    /// <summary>The managed id of the main thread.</summary>
    public int ThreadId => _threadId;

    /// <summary>Whether the caller runs on the main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>The number of callbacks waiting for the next continuation phase.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Queues <paramref name="d"/> to run on the main thread in a following continuation phase.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
        if (Volatile.Read(ref _waiting) != 0)
        {
            _queued.Set();
        }
    }

    /// <summary>
    /// Runs <paramref name="d"/> on the main thread and waits for it: at once on the main thread, otherwise in
    /// the next continuation phase. An exception from <paramref name="d"/> is rethrown to the caller.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread in a following continuation phase.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static s => ((Action)s!)(), action);
    }

    /// <summary>This context is shared, not copied.</summary>
    public override SynchronizationContext CreateCopy() => this;

    internal void BindToCurrentThread() => _threadId = Environment.CurrentManagedThreadId;

    internal void OperationAwaited() => Interlocked.Increment(ref _pendingOperations);

    internal void PostOperationContinuation(Action continuation)
    {
        // Queue first, then drop the count, so that a waiting phase never sees neither.
        Post(continuation);
        Interlocked.Decrement(ref _pendingOperations);
    }

    /// <summary>
    /// Runs queued callbacks as they arrive, waiting for them in between, until <paramref name="time"/> has passed
    /// or a quit is asked for.
    /// </summary>
    internal void RunWhileIdle(TimeSpan time, Func<bool> quitRequested)
    {
        long start = Stopwatch.GetTimestamp();
        while (!quitRequested())
        {
            if (_queue.TryDequeue(out var item))
            {
                Run(item.Callback, item.State);
                if (Stopwatch.GetElapsedTime(start) >= time)
                {
                    return;
                }

                continue;
            }

            TimeSpan left = time - Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero)
            {
                return;
            }

            // Same hand-shake as the continuation phase: a post after the emptiness check sees the flag and wakes us.
            _queued.Reset();
            Interlocked.Exchange(ref _waiting, 1);
            bool woken = !_queue.IsEmpty || _queued.Wait(left);
            Interlocked.Exchange(ref _waiting, 0);
            if (!woken)
            {
                return;
            }
        }
    }

    /// <summary>
    /// The continuation phase. Runs everything queued before the phase began; then, within
    /// <paramref name="budget"/>, what becomes ready meanwhile, waiting for awaited engine operations while a
    /// chain of them keeps finishing in time. Returns the number of callbacks run.
    /// </summary>
    internal int RunPending(TimeSpan budget)
    {
        long start = Stopwatch.GetTimestamp();
        int ran = 0;
        int guaranteed = _queue.Count;

        while (true)
        {
            while (_queue.TryDequeue(out var item))
            {
                Run(item.Callback, item.State);
                ran++;
                if (ran >= guaranteed && Stopwatch.GetElapsedTime(start) >= budget)
                {
                    return ran;
                }
            }

            TimeSpan left = budget - Stopwatch.GetElapsedTime(start);
            if (ran == 0 || left <= TimeSpan.Zero)
            {
                return ran;
            }

            if (Volatile.Read(ref _pendingOperations) == 0)
            {
                // An operation posts before it drops the count: one that finished since the drain is queued.
                if (_queue.IsEmpty)
                {
                    return ran;
                }

                continue;
            }

            _queued.Reset();
            Interlocked.Exchange(ref _waiting, 1);
            bool woken = !_queue.IsEmpty || _queued.Wait(left);
            Interlocked.Exchange(ref _waiting, 0);
            if (!woken)
            {
                return ran;
            }
        }
    }

    private static void Run(SendOrPostCallback callback, object? state)
    {
        try
        {
            callback(state);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Unhandled exception on the main thread");
        }
    }
}
