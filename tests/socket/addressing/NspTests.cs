using System.Net;
using Quillon.Socket.Addressing;

namespace Quillon.Socket.Tests.Addressing;

public class NspTests
{
    /// <summary>
    /// The scheme plays no part in the result, and a fourth piece between colons, such as "extra",
    /// is ignored.
    /// </summary>
    [Theory]
    [InlineData("tcp://127.0.0.1:9000", "127.0.0.1", 9000)]
    [InlineData("udp://127.0.0.1:9000", "127.0.0.1", 9000)]
    [InlineData("tcp://127.0.0.1:9000:extra", "127.0.0.1", 9000)]
    [InlineData("Svc.TCP://1.2.3.4:5", "1.2.3.4", 5)]
    public void MakeEndPoint_ReadsAddressAndPort(string nsp, string address, int port)
        => Assert.Equal(new IPEndPoint(IPAddress.Parse(address), port), Nsp.MakeEndPoint(nsp));

    /// <summary>
    /// "tcp:/:80" has its three pieces, but the middle one is a single slash, too short for the two
    /// that precede an address. Host names are not resolved, so "localhost" is a format error.
    /// </summary>
    [Theory]
    [InlineData("tcp://127.0.0.1", typeof(ArgumentException), "Not enough nsp info!")]
    [InlineData("", typeof(ArgumentException), "Not enough nsp info!")]
    [InlineData("tcp:/:80", typeof(ArgumentOutOfRangeException), null)]
    [InlineData("tcp://localhost:80", typeof(FormatException), null)]
    [InlineData("tcp://127.0.0.1:http", typeof(FormatException), null)]
    [InlineData("tcp://127.0.0.1:99999999999", typeof(OverflowException), null)]
    public void MakeEndPoint_RefusesBadStrings(string nsp, Type exceptionType, string? message)
    {
        // Assert.Throws takes the exact type only, so an ArgumentOutOfRangeException would not
        // pass for its base ArgumentException.
        var ex = Assert.Throws(exceptionType, () => Nsp.MakeEndPoint(nsp));
        if (message is not null)
        {
            Assert.Equal(message, ex.Message);
        }
    }

    /// <summary>
    /// 70000 fits an int, so it parses and is refused by the range check of IPEndPoint; 99999999999
    /// above already overflows in parsing.
    /// </summary>
    [Fact]
    public void MakeEndPoint_RefusesPortAbove16Bits()
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => Nsp.MakeEndPoint("tcp://127.0.0.1:70000"));
        Assert.Equal("port", ex.ParamName);
    }

    /// <summary>
    /// The word runs from the last dot before the colon: "a.b." ends in a dot, which gives an empty
    /// word and no exception.
    /// </summary>
    [Theory]
    [InlineData("tcp://127.0.0.1:9000", "tcp")]
    [InlineData("Svc.TCP://1.2.3.4:5", "tcp")]
    [InlineData("KCP://7@10.0.0.1:4000", "kcp")]
    [InlineData("a.b.://1.2.3.4:5", "")]
    public void ParseProtocol_ReturnsLastPieceLowerCased(string nsp, string word)
        => Assert.Equal(word, Nsp.ParseProtocol(nsp));

    [Theory]
    [InlineData("://127.0.0.1:9000")]
    [InlineData("no colon at all")]
    public void ParseProtocol_RefusesStringsWithoutWord(string nsp)
        => Assert.Equal("There is no protocol definition in nsp!", Assert.Throws<ArgumentException>(() => Nsp.ParseProtocol(nsp)).Message);

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void ParseProtocol_RefusesNullOrEmpty(string? nsp)
        => Assert.Equal("nsp", Assert.Throws<ArgumentNullException>(() => Nsp.ParseProtocol(nsp)).ParamName);

    [Fact]
    public void ParseKcp_ReadsConversationIdAddressAndPort()
    {
        var endPoint = Nsp.ParseKcp("kcp://7@10.0.0.1:4000", out var id);

        Assert.Equal(7u, id);
        Assert.Equal(new IPEndPoint(IPAddress.Parse("10.0.0.1"), 4000), endPoint);
    }

    /// <summary>
    /// The scheme is matched by case here, unlike in ParseProtocol. The id has 32 bits, so
    /// 4294967296 is one too many, and port 65536 overflows in parsing instead of failing a later
    /// range check.
    /// </summary>
    [Theory]
    [InlineData("kcp://7@10.0.0.1", typeof(ArgumentException), "ip address is not valid!")]
    [InlineData("kcp://10.0.0.1:4000", typeof(ArgumentException), "raknet info is not enough!")]
    [InlineData("kcp://7@x@10.0.0.1:4000", typeof(ArgumentException), "raknet info is not enough!")]
    [InlineData("KCP://7@10.0.0.1:4000", typeof(ArgumentException), "NO raknet protocol symbol!")]
    [InlineData("kcp://4294967296@10.0.0.1:4000", typeof(OverflowException), null)]
    [InlineData("kcp://7@10.0.0.1:65536", typeof(OverflowException), null)]
    [InlineData("kcp://7@host:4000", typeof(FormatException), null)]
    public void ParseKcp_RefusesBadStrings(string nsp, Type exceptionType, string? message)
    {
        var ex = Assert.Throws(exceptionType, () => Nsp.ParseKcp(nsp, out _));
        if (message is not null)
        {
            Assert.Equal(message, ex.Message);
        }
    }

    /// <summary>
    /// The string is parsed in the constructor, so a bad one fails before any connect.
    /// </summary>
    [Fact]
    public void ConnectorConstructors_ReadTheirAddressString()
    {
        using var tcp = new TcpConnector("tcp://127.0.0.1:9000");
        Assert.Equal(SocketStatus.Initial, tcp.Status);
        Assert.False(tcp.Connected);

        Assert.Equal("Not enough nsp info!", Assert.Throws<ArgumentException>(() => new UdpConnector("udp://127.0.0.1")).Message);
        Assert.Equal("nsp", Assert.Throws<ArgumentNullException>(() => new TcpConnector(null!)).ParamName);
    }

    /// <summary>
    /// Enum.GetValues sorts by numeric value, so reordering the members breaks this test as much as
    /// renaming them.
    /// </summary>
    [Fact]
    public void StatusNames_PrintAsDeclared()
        => Assert.Equal(
            ["Initial", "Connecting", "Establish", "Closed"],
            Enum.GetValues<SocketStatus>().Select(s => s.ToString()));
}
