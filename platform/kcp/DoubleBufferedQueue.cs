namespace Quillon.Kcp;

/// <summary>
/// A first-in-first-out queue in two halves, for one or more producer threads and one consumer thread: producers
/// push onto the producer side under the queue's lock; the consumer switches the sides, then pops from the
/// consumer side without taking the lock at all.
/// </summary>
/// <remarks>
/// Items come out in the order they were pushed. Only the consumer thread may call <see cref="Switch"/>,
/// <see cref="Pop"/>, <see cref="TryPop"/> and <see cref="IsEmpty"/>; <see cref="Push"/> is safe from any thread.
/// </remarks>
/// <typeparam name="T">The item type, for example a received datagram.</typeparam>
public sealed class DoubleBufferedQueue<T>
{
    /// <summary>Guards <see cref="_producer"/> and the swap of the two sides; the consumer side needs no lock.</summary>
    private readonly Lock _lock = new();
    private Queue<T> _producer;
    private Queue<T> _consumer;

    /// <summary>Makes an empty queue.</summary>
    /// <param name="capacity">The initial capacity of each side; the sides grow as needed.</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="capacity"/> is negative.</exception>
    public DoubleBufferedQueue(int capacity = 128)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _producer = new Queue<T>(capacity);
        _consumer = new Queue<T>(capacity);
    }

    /// <summary>Whether the consumer side is empty. Items pushed since the last <see cref="Switch"/> are not counted.</summary>
    public bool IsEmpty => _consumer.Count == 0;

    /// <summary>Appends an item to the producer side. Safe from any thread.</summary>
    /// <param name="item">The item.</param>
    public void Push(T item)
    {
        lock (_lock)
        {
            _producer.Enqueue(item);
        }
    }

    /// <summary>
    /// Makes every item pushed so far available to the consumer: swaps the two sides. Items the consumer had
    /// not popped yet stay in front of them, so the order is kept.
    /// </summary>
    public void Switch()
    {
        lock (_lock)
        {
            if (_consumer.Count == 0)
            {
                (_producer, _consumer) = (_consumer, _producer);
                return;
            }

            // Leftovers on the consumer side: append the newer items behind them rather than jump ahead.
            while (_producer.TryDequeue(out var item))
            {
                _consumer.Enqueue(item);
            }
        }
    }

    /// <summary>Removes and returns the oldest item of the consumer side.</summary>
    /// <returns>The item.</returns>
    /// <exception cref="InvalidOperationException">The consumer side is empty.</exception>
    public T Pop()
    {
        if (!_consumer.TryDequeue(out var item))
        {
            ThrowEmpty();
        }

        return item;
    }

    /// <summary>Removes the oldest item of the consumer side, if there is one.</summary>
    /// <param name="item">The item, or the default value when the consumer side is empty.</param>
    /// <returns>True when an item was removed.</returns>
    public bool TryPop([System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T item) => _consumer.TryDequeue(out item);

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowEmpty() => throw new InvalidOperationException("The queue is empty.");
}
