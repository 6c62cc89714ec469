/*
 * Runs one set of connection tests against a TCP and a UDP connector. The abstract class holds the
 * tests, and two sealed subclasses supply the matching peer and connector, so xUnit runs the
 * inherited tests once for each protocol. An EventLog is attached before connecting and records
 * events and callbacks, which lets a test wait for work done on other threads. The usual order is
 * peer, connector, log, Connect, wait for OnConnected, then peer.Attach; only after that are bytes
 * exchanged.
 */
using System.Net;
using Quillon.Socket.Tests.Fixtures;

namespace Quillon.Socket.Tests;

/// <summary>Behaviour shared by the TCP and UDP connectors, on real sockets over 127.0.0.1.</summary>
public abstract class ConnectorBehaviour
{
    private static readonly byte[] s_hello = "hello"u8.ToArray();

    /// <summary>
    /// Called first in each test, because the connector is built from the peer's end point.
    /// </summary>
    internal abstract ILoopbackPeer MakePeer();

    internal abstract ITestConnector MakeConnector(IPEndPoint endPoint);

    [Fact]
    public void Connect_RaisesConnectingCallbackAndConnected_ThenCarriesBytesBothWays()
    {
        using var peer = MakePeer();
        using var connector = MakeConnector(peer.EndPoint);
        // The log has to exist before Connect, since OnConnecting is raised during that call.
        var log = new EventLog(connector);

        var handle = connector.Connect(log.Callback);
        var connected = log.WaitFor("OnConnected");
        peer.Attach(connector);

        Assert.Equal(["OnConnecting", "Callback:Success", "OnConnected"], log.Names);
        var connecting = log.Entries[0];
        Assert.Equal(peer.EndPoint, connecting.EndPoint);
        // OnConnecting runs on the thread that called Connect, so a slow handler for it holds up
        // the caller.
        Assert.Equal(Environment.CurrentManagedThreadId, connecting.ThreadId);
        Assert.Same(connector, connected.Sender);
        Assert.Null(connected.Argument);
        Assert.Null(log.Entries[1].Exception);
        Assert.NotNull(handle);
        Assert.True(handle.IsCompleted);
        // A timeout of 0 only reads the handle's state: it must already be signalled once
        // OnConnected has been seen.
        Assert.True(handle.AsyncWaitHandle.WaitOne(0));
        Assert.Equal(SocketStatus.Establish, connector.Status);
        Assert.True(connector.Connected);

        // Any result other than Faild counts as accepted; the arrival of the bytes at the peer is
        // the real check.
        Assert.NotEqual(SendResults.Faild, connector.Send(s_hello, 0, s_hello.Length));
        Assert.Equal(s_hello, peer.Receive(s_hello.Length));
        peer.Send("world!"u8.ToArray());
        Assert.Equal("world!"u8.ToArray(), log.WaitForBytes(6));

        // The peer can have the bytes before the sender has updated its counter, so SentBytes is
        // polled. ReceiveBytes is read directly because the message has already been logged.
        Assert.True(SpinWait.SpinUntil(() => connector.SentBytes == 5, EventLog.Patience));
        Assert.Equal(6, connector.ReceiveBytes);
    }

    [Fact]
    public void Send_ResultsFollowTheConnectorsState()
    {
        using var peer = MakePeer();
        using var connector = MakeConnector(peer.EndPoint);
        var log = new EventLog(connector);

        // Sending nothing succeeds in every state tried here, before connecting, while connected
        // and after closing, because there is nothing to queue.
        Assert.Equal(SendResults.Success, connector.Send(null, 0, 0));
        Assert.Equal(SendResults.Success, connector.Send([], 0, 0));
        // A non-empty send without a connection is reported by its result alone; the empty log
        // shows that no event accompanies it.
        Assert.Equal(SendResults.Faild, connector.Send([1], 0, 1));
        Assert.Empty(log.Names);

        connector.Connect(log.Callback);
        log.WaitFor("OnConnected");
        peer.Attach(connector);
        var thirty = Enumerable.Range(0, 30).Select(i => (byte)i).ToArray();
        Assert.Equal(SendResults.Success, connector.Send(null, 0, 0));
        // A count of -1 means everything from the offset to the end, here the 20 bytes from index
        // 10.
        Assert.Equal(SendResults.Success, connector.Send(thirty, 10, -1));
        Assert.Equal(thirty[10..], peer.Receive(20));

        Assert.Equal(CloseResults.Closed, connector.Disconnect(null));
        Assert.Equal(SendResults.Faild, connector.Send([1], 0, 1));
        Assert.Equal(SendResults.Success, connector.Send([], 0, 0));
        Assert.DoesNotContain("OnBufferFull", log.Names);
    }

    [Theory]
    [InlineData(-1, 5)]
    [InlineData(0, -2)]
    [InlineData(25, 10)]
    [InlineData(31, -1)]
    public void Send_WithARangeOutsideTheArray_ThrowsAndQueuesNothing(int offset, int count)
    {
        using var peer = MakePeer();
        using var connector = MakeConnector(peer.EndPoint);
        var log = Connect(connector, peer);

        Assert.Throws<ArgumentOutOfRangeException>(() => connector.Send(new byte[30], offset, count));

        // Had the rejected call queued anything, the peer would read that before the 9.
        Assert.NotEqual(SendResults.Faild, connector.Send([9], 0, 1));
        Assert.Equal([9], peer.Receive(1));
        Assert.DoesNotContain("OnBufferFull", log.Names);
    }

    [Fact]
    public void Send_LargerThanTheQueue_RaisesOnBufferFullAndQueuesNothing()
    {
        using var peer = MakePeer();
        using var connector = MakeConnector(peer.EndPoint);
        var log = Connect(connector, peer);
        // One byte more than 65536, which is enough for the whole array to be refused; no part of
        // it is sent.
        var tooLarge = new byte[65537];

        Assert.Equal(SendResults.Faild, connector.Send(tooLarge, 0, tooLarge.Length));

        // The event hands back the caller's own array instance, so a handler can tell which send
        // was refused.
        Assert.Same(tooLarge, log.WaitFor("OnBufferFull").Argument);
        Assert.NotEqual(SendResults.Faild, connector.Send([7], 0, 1));
        Assert.Equal([7], peer.Receive(1));
    }

    [Fact]
    public void Disconnect_ClosesResetsTheCounters_AndTheConnectorCanConnectAgain()
    {
        using var peer = MakePeer();
        using var connector = MakeConnector(peer.EndPoint);
        var log = Connect(connector, peer);
        // Traffic in both directions comes first, so that the zero counters checked after closing
        // show a reset.
        connector.Send(s_hello, 0, -1);
        peer.Receive(s_hello.Length);
        peer.Send([1, 2]);
        log.WaitForBytes(2);

        Assert.Equal(CloseResults.Closed, connector.Disconnect(null));

        Assert.Null(log.WaitFor("OnClosed").Argument);
        Assert.Equal(SocketStatus.Closed, connector.Status);
        Assert.False(connector.Connected);
        Assert.Equal(0, connector.SentBytes);
        Assert.Equal(0, connector.ReceiveBytes);
        // The return value separates the call that closed the connection from a later one that
        // found it closed.
        Assert.Equal(CloseResults.BeClosed, connector.Disconnect(null));

        connector.Connect(log.Callback);
        // The log still holds the first OnConnected, so the test waits for a second entry to be
        // sure of the new connection.
        log.WaitForCount("OnConnected", 2);
        peer.Attach(connector);
        connector.Send([3], 0, 1);
        Assert.Equal([3], peer.Receive(1));
    }

    [Fact]
    public void DisconnectWithException_OnClosedCarriesIt()
    {
        using var peer = MakePeer();
        using var connector = MakeConnector(peer.EndPoint);
        var log = Connect(connector, peer);
        var reason = new InvalidOperationException("game over");
        // Without this exchange the counters could be 0 already and AssertReset would prove
        // nothing.
        Exchange(connector, peer, log);

        Assert.Equal(CloseResults.Closed, connector.Disconnect(reason));

        // The exception is passed on as the same instance, not wrapped, so OnClosed handlers can
        // compare it by reference.
        Assert.Same(reason, log.WaitFor("OnClosed").Argument);
        Assert.Equal(SocketStatus.Closed, connector.Status);
        AssertReset(connector);
    }

    [Fact]
    public void PeersOrderlyClose_ClosesWithoutException()
    {
        using var peer = MakePeer();
        using var connector = MakeConnector(peer.EndPoint);
        var log = Connect(connector, peer);
        Exchange(connector, peer, log);

        peer.CloseOrderly();

        // The null argument and the absence of OnError are what tell a regular close by the peer
        // from a failure.
        Assert.Null(log.WaitFor("OnClosed").Argument);
        Assert.Equal(SocketStatus.Closed, connector.Status);
        Assert.DoesNotContain("OnError", log.Names);
        AssertReset(connector);
    }

    [Fact]
    public void ThrowingHandlers_AreReportedThroughOnError_AndTheConnectorGoesOn()
    {
        using var peer = MakePeer();
        using var connector = MakeConnector(peer.EndPoint);
        var log = new EventLog(connector);
        var boom = new InvalidOperationException("boom");
        var missed = 0;
        connector.OnMessage += (_, _) => throw boom;
        // This handler is subscribed after the throwing one. The exception ends the run through
        // the handler list, so it is never reached and missed stays 0.
        connector.OnMessage += (_, _) => Interlocked.Increment(ref missed);
        // An exception from an OnError handler must not be reported through OnError again, which
        // could go on without end.
        connector.OnError += (_, _) => throw new InvalidOperationException("dropped");

        connector.Connect((_, _) => throw boom);
        log.WaitFor("OnConnected");
        peer.Attach(connector);
        peer.Send([1]);
        // Waiting here keeps the two bytes in separate messages. TCP could otherwise deliver them
        // together, and the handler would throw once instead of twice.
        log.WaitForBytes(1);
        peer.Send([2]);
        log.WaitForBytes(2);

        // One error comes from the connect callback and two from the messages. The exception
        // "dropped" must not be among them.
        var errors = log.WaitForCount("OnError", 3);
        Assert.All(errors, e => Assert.Same(boom, e.Exception));
        Assert.Equal(0, missed);
        Assert.Equal(SocketStatus.Establish, connector.Status);
    }

    [Fact]
    public void Open_RefusesWrongStatesAndAMissingEndPoint()
    {
        using var peer = MakePeer();
        using var connector = MakeConnector(peer.EndPoint);
        Connect(connector, peer);

        Assert.Equal(
            "Current status [Establish] can not connect",
            Assert.Throws<InvalidOperationException>(() => connector.Connect(null)).Message);
        Assert.Equal(
            "Current status [Establish] can not connect",
            Assert.Throws<InvalidOperationException>(() => connector.Accept(null)).Message);

        using var bare = MakeConnector(peer.EndPoint);
        // Removing the end point makes Connect fail before the status changes, so the connector
        // stays in Initial.
        bare.SetEndPoint(null);
        Assert.Equal(
            "There is NO valid ip address and port!",
            Assert.Throws<InvalidOperationException>(() => bare.Connect(null)).Message);
        Assert.Equal(SocketStatus.Initial, bare.Status);
    }

    /// <summary>Sends and receives a few bytes, so that both counters are above 0.</summary>
    private static void Exchange(ITestConnector connector, ILoopbackPeer peer, EventLog log)
    {
        connector.Send(s_hello, 0, -1);
        peer.Receive(s_hello.Length);
        peer.Send([1, 2]);
        log.WaitForBytes(2);
        // Waits for the counter itself, since receipt by the peer does not mean that the sender
        // has counted the bytes yet.
        Assert.True(SpinWait.SpinUntil(() => connector.SentBytes == s_hello.Length, EventLog.Patience));
        Assert.Equal(2, connector.ReceiveBytes);
    }

    private static void AssertReset(ITestConnector connector)
    {
        Assert.False(connector.Connected);
        Assert.Equal(0, connector.SentBytes);
        Assert.Equal(0, connector.ReceiveBytes);
    }

    /// <summary>
    /// Brings a connector to the state in which bytes can flow and returns the log, which already
    /// contains the connection events. Tests that check those events connect by hand instead.
    /// </summary>
    private static EventLog Connect(ITestConnector connector, ILoopbackPeer peer)
    {
        var log = new EventLog(connector);
        connector.Connect(log.Callback);
        log.WaitFor("OnConnected");
        peer.Attach(connector);
        return log;
    }
}

/// <summary>
/// Supplies the TCP pair; the inherited tests run on it unchanged, so a test added to the base
/// class must hold for a byte stream too.
/// </summary>
public sealed class TcpConnectorBehaviour : ConnectorBehaviour
{
    internal override ILoopbackPeer MakePeer() => new TcpPeer();

    internal override ITestConnector MakeConnector(IPEndPoint endPoint) => new TestTcpConnector(endPoint);
}

/// <summary>
/// Supplies the UDP pair, which has to show the same events, results and closing behaviour as TCP
/// although the protocol itself has no connection.
/// </summary>
public sealed class UdpConnectorBehaviour : ConnectorBehaviour
{
    internal override ILoopbackPeer MakePeer() => new UdpPeer();

    internal override ITestConnector MakeConnector(IPEndPoint endPoint) => new TestUdpConnector(endPoint);
}
