using System.Net;

namespace Quillon.Socket.Events;

/// <summary>The handler lists of the eight events of <see cref="ISocket"/>, in its order; one set per connector.</summary>
internal sealed class SocketEvents
{
    public EventList<Action<ISocket, object?>> Accepted { get; } = new();

    public EventList<Action<ISocket, IPEndPoint>> Connecting { get; } = new();

    public EventList<Action<ISocket, object?>> Connected { get; } = new();

    public EventList<Action<ISocket, Exception?>> Closed { get; } = new();

    public EventList<Action<ISocket, ArraySegment<byte>>> Message { get; } = new();

    public EventList<Action<ISocket, Exception>> Error { get; } = new();

    public EventList<Action<ISocket, byte[]>> BufferFull { get; } = new();

    public EventList<Action<ISocket>> BufferDrain { get; } = new();
}
