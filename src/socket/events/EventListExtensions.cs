namespace Quillon.Socket.Events;

/// <summary>
/// Raises connector events. A handler that throws ends the raise (later handlers are not called for it) and its
/// exception is returned, for the connector to report through its error event.
/// </summary>
internal static class EventListExtensions
{
    /// <summary>Calls every handler of this moment with the sender and one argument.</summary>
    /// <returns>The exception a handler threw, or null.</returns>
    public static Exception? Raise<TArg>(this EventList<Action<ISocket, TArg>> list, ISocket sender, TArg argument)
    {
        var handlers = list.Handlers;
        try
        {
            foreach (var handler in handlers)
            {
                handler(sender, argument);
            }
        }
        catch (Exception ex)
        {
            return ex;
        }

        return null;
    }

    /// <summary>Calls every handler of this moment with the sender.</summary>
    /// <returns>The exception a handler threw, or null.</returns>
    public static Exception? Raise(this EventList<Action<ISocket>> list, ISocket sender)
    {
        var handlers = list.Handlers;
        try
        {
            foreach (var handler in handlers)
            {
                handler(sender);
            }
        }
        catch (Exception ex)
        {
            return ex;
        }

        return null;
    }
}
