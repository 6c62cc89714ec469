using System.Net;

namespace Quillon.Socket;

using System.Net.Sockets;

public abstract partial class SocketConnector
{
    /// <summary>The connector of one peer accepted by a listening connector; born established.</summary>
    private sealed class SocketProxyConnector : SocketConnector
    {
        public SocketProxyConnector(Socket socket)
        {
            Socket = socket;
            IPEndPort = (IPEndPoint?)socket.RemoteEndPoint;
            Status = SocketStatus.Establish;
        }
    }
}
