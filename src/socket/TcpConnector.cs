namespace Quillon.Socket;

using System.Net.Sockets;

/// <summary>
/// A connector over a TCP stream: <see cref="SocketConnector.OnMessage"/> delivers the byte stream in pieces
/// of at most 1024 bytes as they arrive, without framing.
/// </summary>
public class TcpConnector : SocketConnector
{
    /// <summary>Initializes a connector for an address string such as <c>tcp://127.0.0.1:9000</c>.</summary>
    /// <param name="nsp">The address string; its protocol word is not consulted.</param>
    /// <exception cref="ArgumentException">The string lacks fields.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The address field is too short, or the port is outside 0 to 65535.</exception>
    /// <exception cref="FormatException">The address or the port is not a number.</exception>
    public TcpConnector(string nsp)
        : base(nsp)
    {
    }

    /// <summary>Makes a TCP stream socket with no-delay switched on.</summary>
    /// <returns>A new socket.</returns>
    protected override Socket MakeSocket()
    {
        var socket = base.MakeSocket();
        socket.NoDelay = true;
        return socket;
    }
}
