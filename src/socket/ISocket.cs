using System.Net;

namespace Quillon.Socket;

/// <summary>
/// A connector: one endpoint of a TCP, UDP or KCP conversation that connects or listens, sends bytes and
/// reports every state change through its events.
/// </summary>
/// <remarks>
/// Events may be subscribed and unsubscribed from any thread at any time, also while they are being raised;
/// neither blocks. A raise calls the handlers subscribed at that moment, in subscription order. A handler that
/// throws ends that raise; its exception is reported through <see cref="OnError"/>.
/// </remarks>
public interface ISocket
{
    /// <summary>Raised when the connector has started listening; the payload is null.</summary>
    event Action<ISocket, object?>? OnAccepted;

    /// <summary>Raised when a connect starts, with the end point being connected to.</summary>
    event Action<ISocket, IPEndPoint>? OnConnecting;

    /// <summary>
    /// Raised with the connector that is now connected: this one after a connect, or a new connector for each
    /// peer accepted by a listener. The payload is null.
    /// </summary>
    event Action<ISocket, object?>? OnConnected;

    /// <summary>Raised when the connector closes, with the exception that closed it, or null for an orderly close.</summary>
    event Action<ISocket, Exception?>? OnClosed;

    /// <summary>
    /// Raised for received bytes. Whether the segment's array may be kept after the handler returns depends on
    /// the connector.
    /// </summary>
    event Action<ISocket, ArraySegment<byte>>? OnMessage;

    /// <summary>Raised for an exception thrown by a handler or met while closing; the connector goes on.</summary>
    event Action<ISocket, Exception>? OnError;

    /// <summary>Raised with the array passed to <see cref="Send"/> when it does not fit into the send queue.</summary>
    event Action<ISocket, byte[]>? OnBufferFull;

    /// <summary>Raised when the send queue has run empty.</summary>
    event Action<ISocket>? OnBufferDrain;

    /// <summary>Gets whether <see cref="Status"/> is <see cref="SocketStatus.Establish"/>.</summary>
    bool Connected { get; }

    /// <summary>Gets the number of bytes handed to the transport.</summary>
    long SentBytes { get; }

    /// <summary>Gets the number of bytes received.</summary>
    long ReceiveBytes { get; }

    /// <summary>Gets the connector's state.</summary>
    SocketStatus Status { get; }

    /// <summary>Listens on the connector's end point and accepts peers.</summary>
    /// <param name="callback">Called with <see cref="OpenResults.Success"/> and null, or <see cref="OpenResults.Faild"/> and the failure.</param>
    /// <returns>The handle of the pending operation, or null when it failed at once.</returns>
    IAsyncResult? Accept(Action<OpenResults, Exception?>? callback);

    /// <summary>Connects to the connector's end point.</summary>
    /// <param name="callback">Called with <see cref="OpenResults.Success"/> and null, or <see cref="OpenResults.Faild"/> and the failure.</param>
    /// <returns>The handle of the pending operation, or null when it failed at once.</returns>
    IAsyncResult? Connect(Action<OpenResults, Exception?>? callback);

    /// <summary>Queues bytes for sending; the caller may reuse <paramref name="data"/> as soon as this returns.</summary>
    /// <param name="data">The bytes to send.</param>
    /// <param name="offset">Where the bytes start in <paramref name="data"/>.</param>
    /// <param name="count">How many bytes to send; the TCP and UDP connectors take -1 as all bytes from <paramref name="offset"/> to the end.</param>
    /// <returns>Whether the bytes were taken.</returns>
    SendResults Send(byte[]? data, int offset, int count);

    /// <summary>Closes the connector.</summary>
    /// <param name="exception">Why the connector closes, handed to <see cref="OnClosed"/>; null for an orderly close.</param>
    /// <returns>What the call did.</returns>
    CloseResults Disconnect(Exception? exception);
}
