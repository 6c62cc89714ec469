namespace Quillon.Socket;

/// <summary>The outcome of <see cref="ISocket.Disconnect"/>.</summary>
public enum CloseResults
{
    /// <summary>The close is deferred until the queued bytes are sent.</summary>
    Pending = 0,

    /// <summary>This call closed the connector.</summary>
    Closed = 1,

    /// <summary>Nothing to close: not open, already closed, or the socket given is no longer the connector's.</summary>
    BeClosed = 2,
}
