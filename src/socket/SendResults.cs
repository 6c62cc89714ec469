namespace Quillon.Socket;

/// <summary>The outcome of <see cref="ISocket.Send"/>.</summary>
public enum SendResults
{
    /// <summary>Taken: queued and handed on, or nothing to send.</summary>
    Success = 0,

    /// <summary>Queued behind a send that is still running.</summary>
    Pending = 1,

    /// <summary>Declared for callers; no connector returns it.</summary>
    Ignore = 2,

    /// <summary>Refused: not connected, closing, queue full, or the send failed to start.</summary>
    Faild = 3,
}
