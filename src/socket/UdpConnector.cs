namespace Quillon.Socket;

using System.Net.Sockets;

/// <summary>
/// A connector over a connected UDP socket. Queued bytes go out in datagrams of at most 1024 bytes cut from the
/// send queue (not along <see cref="SocketConnector.Send"/> boundaries); each received datagram, up to the
/// largest UDP payload, is one <see cref="SocketConnector.OnMessage"/>, and an empty datagram closes the
/// connector. UDP sockets do not listen: <see cref="SocketConnector.Accept"/> fails.
/// </summary>
public class UdpConnector : SocketConnector
{
    /// <summary>
    /// The largest UDP payload: 65535 bytes less the 8-byte UDP header (over IPv4 the 20-byte IP header leaves
    /// 65507). Every receive has room for it, so no datagram is ever cut.
    /// </summary>
    internal const int MaxDatagramSize = 65535 - 8;
    /// <summary>Initializes a connector for an address string such as <c>udp://127.0.0.1:9000</c>.</summary>
    /// <param name="nsp">The address string; its protocol word is not consulted.</param>
    /// <exception cref="ArgumentException">The string lacks fields.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The address field is too short, or the port is outside 0 to 65535.</exception>
    /// <exception cref="FormatException">The address or the port is not a number.</exception>
    public UdpConnector(string nsp)
        : base(nsp)
    {
    }

    /// <inheritdoc />
    private protected override int ReceiveSize => MaxDatagramSize;

    /// <summary>Makes a UDP datagram socket.</summary>
    /// <returns>A new socket.</returns>
    protected override Socket MakeSocket()
        => new(IPEndPort!.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
}
