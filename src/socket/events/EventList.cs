namespace Quillon.Socket.Events;

/// <summary>
/// The handlers of one event, kept as an immutable array that subscribing and unsubscribing replace by
/// compare-and-swap: neither blocks, and a raise walks the array it read, unaffected by later changes.
/// </summary>
/// <typeparam name="THandler">The handler type.</typeparam>
internal sealed class EventList<THandler>
    where THandler : Delegate
{
    /// <summary>The handlers in subscription order; replaced, never changed in place.</summary>
    private THandler[] _handlers = [];

    /// <summary>Gets the handlers subscribed at this moment, in subscription order.</summary>
    public THandler[] Handlers => Volatile.Read(ref _handlers);

    /// <summary>Appends a handler; null is ignored.</summary>
    public void Add(THandler? handler)
    {
        if (handler is null)
        {
            return;
        }

        var current = Volatile.Read(ref _handlers);
        while (true)
        {
            var next = new THandler[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = handler;

            var seen = Interlocked.CompareExchange(ref _handlers, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }

    /// <summary>Removes the most recently added occurrence of a handler; does nothing when it is not subscribed.</summary>
    public void Remove(THandler? handler)
    {
        if (handler is null)
        {
            return;
        }

        var current = Volatile.Read(ref _handlers);
        while (true)
        {
            var index = Array.LastIndexOf(current, handler);
            if (index < 0)
            {
                return;
            }

            THandler[] next;
            if (current.Length == 1)
            {
                next = [];
            }
            else
            {
                next = new THandler[current.Length - 1];
                Array.Copy(current, 0, next, 0, index);
                Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            }

            var seen = Interlocked.CompareExchange(ref _handlers, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }
}
