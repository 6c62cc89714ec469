namespace Quillon.Kcp.Engine;

/// <summary>The command byte of a segment.</summary>
internal enum KcpCommand : byte
{
    /// <summary>Carries message data.</summary>
    Push = 81,

    /// <summary>Acknowledges one push segment by its sequence number and timestamp.</summary>
    Ack = 82,

    /// <summary>Asks the peer to tell its receive window (window probe).</summary>
    WindowAsk = 83,

    /// <summary>Tells the sender's receive window.</summary>
    WindowTell = 84,
}
