using System.Net;
using System.Net.Sockets;
using Quillon.Socket;

namespace Quillon.Demo;

/// <summary>
/// The demo's KCP echo peer: a "kcp" connector accepting on a loopback port, made through the socket
/// library's provider and sending every message of every conversation back to its sender.
/// </summary>
internal sealed class KcpEchoPeer : IDisposable
{
    private readonly QuilFramework _app;
    private readonly ISocket _listener;
    private long _echoed;
    private int _disposed;

    private KcpEchoPeer(QuilFramework app, ISocket listener, IPEndPoint endPoint)
    {
        _app = app;
        _listener = listener;
        EndPoint = endPoint;
    }

    /// <summary>The loopback address and port the peer listens on.</summary>
    internal IPEndPoint EndPoint { get; }

    /// <summary>The number of messages sent back so far.</summary>
    internal long EchoedMessages => Interlocked.Read(ref _echoed);

    /// <summary>Starts a peer on a free loopback port.</summary>
    internal static KcpEchoPeer Start()
    {
        var app = new QuilFramework();
        app.Register(new SocketProvider());
        app.Bootstrap();
        app.Init();
        var sockets = app.Make<ISocketManager>();

        // The connector binds the port it is given, so take a free one from the system first.
        for (int attempt = 1; ; attempt++)
        {
            var endPoint = new IPEndPoint(IPAddress.Loopback, FreeUdpPort());
            ISocket listener = sockets.Create($"kcp://0@{endPoint}");
            var peer = new KcpEchoPeer(app, listener, endPoint);
            listener.OnMessage += peer.Echo;
            try
            {
                listener.Accept(null);
                return peer;
            }
            catch (SocketException) when (attempt < 3)
            {
                // Another process took the port in between; try another.
            }
        }
    }

    /// <summary>The address string a client connects with, for conversation <paramref name="conversation"/>.</summary>
    internal string ClientAddress(int conversation) => $"kcp://{conversation}@{EndPoint}";

    /// <summary>Closes the peer's socket and ends its threads.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _listener.Disconnect(null);
        _app.Terminate();
    }

    private void Echo(ISocket conversation, ArraySegment<byte> message)
    {
        conversation.Send(message.Array, message.Offset, message.Count);
        Interlocked.Increment(ref _echoed);
    }

    private static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
