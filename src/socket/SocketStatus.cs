namespace Quillon.Socket;

/// <summary>The state of a connector.</summary>
public enum SocketStatus
{
    /// <summary>Made, not yet opened. Listening does not change it.</summary>
    Initial = 1,

    /// <summary>A connect is under way.</summary>
    Connecting = 2,

    /// <summary>Connected: bytes can be sent and are received.</summary>
    Establish = 3,

    /// <summary>Closed; the connector may be opened again.</summary>
    Closed = 4,
}
