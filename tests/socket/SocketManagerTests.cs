/*
 * Checks how a socket manager turns an address string into a connector: the word before "://"
 * selects a registered maker, which receives the address and builds the socket. Some tests
 * register makers by hand through Provided or Extend, and one obtains the manager from the
 * application container after the provider has run. No test here opens a connection, so the
 * addresses need not be reachable.
 */
using System.Net;

namespace Quillon.Socket.Tests;

public sealed class SocketManagerTests
{
    [Fact]
    public void Manager_WithoutMakers_RefusesEveryProtocol()
    {
        var manager = new SocketManager();
        var ex = Assert.Throws<RuntimeException>(() => manager.Create("tcp://127.0.0.1:9000"));
        Assert.Equal("Undefined socket protocol [tcp]", ex.Message);
    }

    [Theory]
    [InlineData(null, typeof(ArgumentNullException), "nsp")]
    [InlineData("", typeof(ArgumentNullException), "nsp")]
    [InlineData("127.0.0.1", typeof(ArgumentException), "There is no protocol definition in nsp!")]
    [InlineData("://127.0.0.1:1", typeof(ArgumentException), "There is no protocol definition in nsp!")]
    [InlineData("svc.://127.0.0.1:1", typeof(ArgumentNullException), "name")]
    [InlineData("ftp://127.0.0.1:21", typeof(RuntimeException), "Undefined socket protocol [ftp]")]
    [InlineData("KCP://7@10.0.0.1:4000", typeof(ArgumentException), "NO raknet protocol symbol!")]
    public void Create_RefusesBadAddressStrings(string? nsp, Type exceptionType, string messageOrArgument)
    {
        // Assert.Throws wants the exact type, so an ArgumentNullException does not pass where
        // ArgumentException is listed.
        var ex = Assert.Throws(exceptionType, () => Provided().Create(nsp!));
        if (ex is ArgumentNullException nullArgument)
        {
            Assert.Equal(messageOrArgument, nullArgument.ParamName);
        }
        else
        {
            Assert.Equal(messageOrArgument, ex.Message);
        }
    }

    [Fact]
    public void Create_PicksTheMakerOfTheProtocolWord_InAnyCase()
    {
        var manager = Provided();

        var tcp = Assert.IsType<TcpConnector>(manager.Create("TCP://127.0.0.1:9000"));
        Assert.Equal(SocketStatus.Initial, tcp.Status);
        // A prefix up to the dot is ignored when choosing the maker; "udp" alone decides.
        Assert.IsType<UdpConnector>(manager.Create("Svc.udp://127.0.0.1:9000"));
        var kcp = Assert.IsType<KcpConnector>(manager.Create("kcp://7@10.0.0.1:4000"));
        Assert.Equal(7u, kcp.KcpKey);
        Assert.Equal(new IPEndPoint(IPAddress.Parse("10.0.0.1"), 4000), kcp.IPEndPoint);
        Assert.Equal(SocketStatus.Initial, kcp.Status);
    }

    [Fact]
    public void Extend_RefusesBadMakers_AndKeepsTheRegisteredOne()
    {
        var manager = new SocketManager();
        ISocket made = new KcpConnector("kcp://1@127.0.0.1:1");
        manager.Extend("Echo", _ => made);

        Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => manager.Extend(null!, _ => made)).ParamName);
        Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => manager.Extend("", _ => made)).ParamName);
        Assert.Throws<ArgumentNullException>(() => manager.Extend("other", null!));
        // "ECHO" clashes with "Echo" because names are compared without case. This maker returns
        // null, so the Create call below would expose it had it replaced the first one.
        Assert.Throws<ArgumentException>(() => manager.Extend("ECHO", _ => null!));
        Assert.Same(made, manager.Create("echo://anything"));
        // Names are kept in lower case, and the refused registrations leave no entry behind.
        Assert.Equal(["echo"], manager.Protocols);
    }

    [Fact]
    public void Provider_BindsOneManager_UnderBothNames_WithTheThreeMakers()
    {
        var app = new QuilFramework();
        try
        {
            // The provider is registered between Bootstrap and Init, and the manager is resolved
            // only after Init.
            app.Bootstrap();
            app.Register(new SocketProvider());
            app.Init();

            var byInterface = app.Make<ISocketManager>();
            var byClass = app.Make<SocketManager>();
            // Both names must lead to one instance, or makers added through one would be missing
            // from the other.
            Assert.Same(byInterface, byClass);
            Assert.Equal(["tcp", "udp", "kcp"], byClass.Protocols);
            Assert.IsType<KcpConnector>(byInterface.Create("kcp://3@127.0.0.1:5000"));
        }
        finally
        {
            // Terminate runs even when an assertion fails, so the application does not outlive its
            // test.
            app.Terminate();
        }
    }

    /// <summary>
    /// Registers the same three protocols as the provider does, without needing the application
    /// container.
    /// </summary>
    private static SocketManager Provided()
    {
        var manager = new SocketManager();
        manager.Extend("tcp", static nsp => new TcpConnector(nsp));
        manager.Extend("udp", static nsp => new UdpConnector(nsp));
        manager.Extend("kcp", static nsp => new KcpConnector(nsp));
        return manager;
    }
}
