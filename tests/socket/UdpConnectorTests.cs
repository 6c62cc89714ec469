/*
 * Checks how the UDP connector maps messages to datagrams, and that it cannot accept. The data
 * tests run against a peer socket on real UDP: they connect, wait for OnConnected and only then
 * attach the peer, which has to happen before it sends.
 */
using Quillon.Socket.Tests.Fixtures;

namespace Quillon.Socket.Tests;

using System.Net.Sockets;

public class UdpConnectorTests
{
    [Fact]
    public void EachDatagramIsOneMessage_AndTheQueueGoesOutInDatagramsOfAtMost1024Bytes()
    {
        using var peer = new UdpPeer();
        using var connector = new TestUdpConnector(peer.EndPoint);
        var log = new EventLog(connector);
        connector.Connect(log.Callback);
        log.WaitFor("OnConnected");
        peer.Attach(connector);

        peer.Send(new byte[1]);
        peer.Send(new byte[500]);
        peer.Send(new byte[1024]);
        var messages = log.WaitForCount("OnMessage", 3);
        Assert.Equal([1, 500, 1024], messages.Select(m => ((byte[])m.Argument!).Length));

        // A count of -1 sends the array to its end, so the 3000 bytes leave as 1024 + 1024 + 952.
        Assert.Equal(SendResults.Success, connector.Send(new byte[3000], 0, -1));
        Assert.Equal([1024, 1024, 952], Enumerable.Range(0, 3).Select(_ => peer.ReceiveDatagram().Length));
    }

    [Fact]
    public void Accept_FailsInItsListenStep()
    {
        using var connector = new TestUdpConnector("udp://127.0.0.1:0");
        var log = new EventLog(connector);

        // The failure reaches the caller directly, without any event or callback.
        Assert.Throws<SocketException>(() => connector.Accept(log.Callback));

        Assert.Empty(log.Names);
        Assert.Equal(SocketStatus.Initial, connector.Status);
    }

    [Fact]
    public void ADatagramLongerThan1024Bytes_IsCut_AndReceivingGoesOn()
    {
        using var peer = new UdpPeer();
        using var connector = new TestUdpConnector(peer.EndPoint);
        var log = new EventLog(connector);
        connector.Connect(log.Callback);
        log.WaitFor("OnConnected");
        peer.Attach(connector);
        var longer = Enumerable.Range(0, 2000).Select(i => (byte)i).ToArray();

        peer.Send(longer);
        // This short datagram shows that the 976 bytes cut from the first are gone: they do not
        // come up as the next message.
        peer.Send([1, 2, 3]);

        var messages = log.WaitForCount("OnMessage", 2).Select(m => (byte[])m.Argument!).ToArray();
        Assert.Equal(longer[..1024], messages[0]);
        Assert.Equal([1, 2, 3], messages[1]);
        Assert.Equal(SocketStatus.Establish, connector.Status);
    }
}
