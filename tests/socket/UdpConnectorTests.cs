/*
 * Exercises the UDP connector against a plain peer on loopback, mostly through ConnectedPair,
 * which connects the two and records events in a log. The tests check that message borders survive
 * on receipt, that outgoing data is cut into datagrams, and how empty datagrams, refusals and
 * Accept end.
 */
using Quillon.Socket.Tests.Fixtures;

namespace Quillon.Socket.Tests;

using System.Net.Sockets;

public class UdpConnectorTests
{
    [Fact]
    public void EachDatagramIsOneMessage_AndTheQueueGoesOutInDatagramsOfAtMost1024Bytes()
    {
        using var rig = new ConnectedPair();
        var (peer, connector, log) = (rig.Peer, rig.Connector, rig.Log);

        peer.Send(new byte[1]);
        peer.Send(new byte[500]);
        peer.Send(new byte[1024]);
        var messages = log.WaitForCount("OnMessage", 3);
        Assert.Equal([1, 500, 1024], messages.Select(m => ((byte[])m.Argument!).Length));

        // Outgoing data is cut at 1024 bytes: 3000 become 1024 + 1024 + 952. Incoming datagrams,
        // in contrast, keep their own size.
        Assert.Equal(SendResults.Success, connector.Send(new byte[3000], 0, -1));
        Assert.Equal([1024, 1024, 952], Enumerable.Range(0, 3).Select(_ => peer.ReceiveDatagram().Length));
    }

    [Fact]
    public void Accept_FailsInItsListenStep()
    {
        using var connector = new TestUdpConnector("udp://127.0.0.1:0");
        var log = new EventLog(connector);

        // A datagram socket cannot listen, so the exception reaches the caller before OnAccepted
        // or the callback, and the status stays Initial.
        Assert.Throws<SocketException>(() => connector.Accept(log.Callback));

        Assert.Empty(log.Names);
        Assert.Equal(SocketStatus.Initial, connector.Status);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1024)]
    [InlineData(1025)]
    [InlineData(2000)]
    [InlineData(65507)] // the largest UDP payload over IPv4
    public void DatagramsUpToTheLargest_ArriveWholeOneMessageEach_AndAnEmptyOneStillCloses(int size)
    {
        using var rig = new ConnectedPair();
        var (peer, connector, log) = (rig.Peer, rig.Connector, rig.Log);
        var first = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
        // Differs from the first even at size 1, where the two hold 0 and 1, so swapped or
        // repeated messages are caught.
        var second = Enumerable.Range(0, size).Select(i => (byte)(i * 3 + 1)).ToArray();

        // Back to back, then the closing empty datagram.
        peer.Send(first);
        peer.Send(second);
        peer.CloseOrderly();

        // Waiting for the close first means both messages are already logged when the entries are
        // read.
        Assert.Null(log.WaitFor("OnClosed").Argument);
        var messages = log.Entries.Where(e => e.Name == "OnMessage").Select(m => (byte[])m.Argument!).ToArray();
        Assert.Equal(2, messages.Length);
        Assert.Equal(first, messages[0]);
        Assert.Equal(second, messages[1]);
        Assert.DoesNotContain("OnError", log.Names);
        Assert.Equal(SocketStatus.Closed, connector.Status);
    }

    [Fact]
    public void AReceiveFailure_ClosesWithIt()
    {
        using var rig = new ConnectedPair();
        var (peer, connector, log) = (rig.Peer, rig.Connector, rig.Log);

        // Nobody listens on the peer's port any more: the send comes back as a refusal, which fails the receive.
        peer.Dispose();
        connector.Send([1], 0, 1);

        var failure = Assert.IsType<SocketException>(log.WaitFor("OnClosed").Exception);
        Assert.Equal(SocketError.ConnectionRefused, failure.SocketErrorCode);
        Assert.Equal(SocketStatus.Closed, connector.Status);
        Assert.DoesNotContain("OnError", log.Names);
    }

    /// <summary>A connector connected to a plain peer that sends to it.</summary>
    private sealed class ConnectedPair : IDisposable
    {
        public ConnectedPair()
        {
            // The peer must exist first, as the connector needs its end point, and the log must be
            // subscribed before Connect. Attach comes last, once the connector is connected and
            // the peer can learn where to send.
            Peer = new UdpPeer();
            Connector = new TestUdpConnector(Peer.EndPoint);
            Log = new EventLog(Connector);
            Connector.Connect(Log.Callback);
            Log.WaitFor("OnConnected");
            Peer.Attach(Connector);
        }

        public UdpPeer Peer { get; }

        public TestUdpConnector Connector { get; }

        public EventLog Log { get; }

        public void Dispose()
        {
            Connector.Dispose();
            Peer.Dispose();
        }
    }
}
