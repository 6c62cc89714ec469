namespace Quillon.Socket;

/// <summary>
/// The socket library's service provider: binds <see cref="SocketManager"/> as a shared service of the current
/// application, also named <see cref="ISocketManager"/>, whose first resolution adds the connector makers
/// "tcp", "udp" and "kcp".
/// </summary>
/// <example>
/// <code>
/// var app = new QuilFramework();
/// app.Register(new SocketProvider());
/// var connector = app.Make&lt;ISocketManager&gt;().Create("kcp://7@127.0.0.1:9000");
/// </code>
/// </example>
public sealed class SocketProvider : ServiceProvider
{
    private static readonly Func<string, ISocket> s_tcpMaker = static nsp => new TcpConnector(nsp);
    private static readonly Func<string, ISocket> s_udpMaker = static nsp => new UdpConnector(nsp);
    private static readonly Func<string, ISocket> s_kcpMaker = static nsp => new KcpConnector(nsp);

    /// <summary>Initializes the provider.</summary>
    public SocketProvider()
    {
    }

    /// <summary>Binds the manager in the facade's current application.</summary>
    public override void Register()
        => Quil.Singleton<SocketManager>()
            .Alias<ISocketManager>()
            .OnResolving(static instance => ExtendSocketMaker((SocketManager)instance!));

    private static void ExtendSocketMaker(SocketManager factory)
    {
        factory.Extend("tcp", s_tcpMaker);
        factory.Extend("udp", s_udpMaker);
        factory.Extend("kcp", s_kcpMaker);
    }
}
