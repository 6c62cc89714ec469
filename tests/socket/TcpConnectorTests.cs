/*
 * Runs the TCP connector over real loopback sockets and judges it by the events, results and bytes
 * it produces. An EventLog is built on a connector before Connect or Accept where early events
 * matter, then waited on, because completions arrive on other threads. One group covers
 * connecting, with its refusals, timeouts and retries; others cover deferred and immediate
 * closing, accepting, and long transfers. The helpers at the end open a connection, echo a message
 * or fill the send queue, and numbered bytes let a test detect loss or reordering.
 */
using System.Net;
using Quillon.Socket.Tests.Fixtures;

namespace Quillon.Socket.Tests;

using System.Net.Sockets;

public class TcpConnectorTests
{
    [Fact]
    public void RefusedConnect_RaisesConnectingThenFaildThenClosed_WithOneFailure()
    {
        // A bound socket that does not listen: connects to it are refused.
        using var closedPort = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port. Keeping the socket bound until the test ends
        // stops another process from listening there, which would turn the refusal into a
        // connection.
        closedPort.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var connector = new TestTcpConnector((IPEndPoint)closedPort.LocalEndPoint!);
        var log = new EventLog(connector);

        connector.Connect(log.Callback);
        var closed = log.WaitFor("OnClosed");

        Assert.Equal(["OnConnecting", "Callback:Faild", "OnClosed"], log.Names);
        var failure = Assert.IsType<SocketException>(closed.Exception);
        Assert.Equal(SocketError.ConnectionRefused, failure.SocketErrorCode);
        // Entry 1 is the callback, which runs before OnClosed; both must carry the very same
        // exception object, not two equal ones.
        Assert.Same(failure, log.Entries[1].Exception);
        Assert.Equal(SocketStatus.Closed, connector.Status);
    }

    [Fact]
    public void ConnectWithoutAnswer_TimesOut_ThenCanConnectAgain()
    {
        using var silent = new SilentListener();
        using var connector = new TestTcpConnector(silent.EndPoint) { Timeout = 0.5f };
        var log = new EventLog(connector);

        connector.Connect(log.Callback);
        // Connect returns before the attempt ends, so this state is visible until the half second
        // is over. A send during it is refused outright, not queued for later.
        Assert.Equal(SocketStatus.Connecting, connector.Status);
        Assert.Equal(SendResults.Faild, connector.Send([1], 0, 1));
        var closed = log.WaitFor("OnClosed");
        // One attempt ends in two reports: OnClosed carries the timeout, while the callback gets
        // the SocketException with which the abandoned socket's connect fails. That second report
        // must not raise OnClosed again, hence the Assert.Single below.
        var late = log.WaitFor("Callback:Faild");

        var timeout = Assert.IsType<TimeoutException>(closed.Exception);
        Assert.Equal("Socket connect timeout", timeout.Message);
        Assert.NotEqual(Environment.CurrentManagedThreadId, closed.ThreadId);
        Assert.IsType<SocketException>(late.Exception);
        Assert.Equal(SocketStatus.Closed, connector.Status);
        Assert.Single(log.Entries, e => e.Name == "OnClosed");

        using var peer = new TcpPeer();
        connector.SetEndPoint(peer.EndPoint);
        connector.Connect(log.Callback);
        log.WaitFor("OnConnected");
        Assert.Equal(SocketStatus.Establish, connector.Status);
    }

    [Fact]
    public void Connect_WhenNoSocketCanBeMade_ThrowsAndLeavesTheConnectorClosed()
    {
        using var peer = new TcpPeer();
        using var connector = new TestTcpConnector(peer.EndPoint) { RefuseSockets = true };
        var log = new EventLog(connector);

        // With no socket to work on, Connect throws to its caller and raises neither events nor
        // the callback. The status must come back to Closed, or the retry below could not start.
        Assert.Throws<SocketException>(() => connector.Connect(log.Callback));

        Assert.Equal(SocketStatus.Closed, connector.Status);
        Assert.Empty(log.Names);
        connector.RefuseSockets = false;
        connector.Connect(log.Callback);
        log.WaitFor("OnConnected");
    }

    [Fact]
    public void OldSocketsCompletion_AfterAReconnect_ChangesNothing()
    {
        using var silent = new SilentListener();
        using var connector = new TestTcpConnector(silent.EndPoint) { Timeout = 0.5f };
        var first = new EventLog(connector);
        connector.Connect(first.Callback);
        first.WaitFor("OnClosed");

        // Connect again at once: the first connect's failure may complete before or after this one.
        using var peer = new TcpPeer();
        connector.SetEndPoint(peer.EndPoint);
        var second = new EventLog(connector);
        var secondCallbacks = new List<OpenResults>();
        // This attempt has its own callback instead of a log's, because both logs are subscribed
        // to the one connector. A late failure of the first connect thus shows up in the first
        // log, and any leak into the second attempt would add an entry to this list.
        connector.Connect((result, _) => secondCallbacks.Add(result));
        second.WaitFor("OnConnected");
        peer.Attach(connector);
        first.WaitFor("Callback:Faild");

        var oldSocketGone = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The socket passed here was never the connector's current one, so the close must be
        // turned away with BeClosed and the live connection left as it is. The byte sent
        // afterwards proves that it still carries data.
        Assert.Equal(CloseResults.BeClosed, connector.CloseWith(new InvalidOperationException(), oldSocketGone));
        Assert.Equal([OpenResults.Success], secondCallbacks);
        Assert.Equal(SocketStatus.Establish, connector.Status);
        Assert.DoesNotContain("OnClosed", second.Names);
        connector.Send([5], 0, 1);
        Assert.Equal([5], peer.Receive(1));
    }

    [Fact]
    public void DeferredClose_WaitsForTheQueue_ThenDrainsAndCloses()
    {
        // Small buffers at both ends, and a peer that does not read yet, make the sends stall
        // after little data, so that bytes pile up in the connector's queue.
        using var peer = new TcpPeer(receiveBufferSize: 4096);
        using var connector = new TestTcpConnector(peer.EndPoint, sendBufferSize: 4096);
        var log = Connect(connector, peer);
        var queued = FillUntilPending(connector);
        var before = log.Names.Length;

        // Hold the lock so that no completion moves bytes while the queue is measured and filled.
        byte[] nearlyFull = [];
        byte[] tooMuch = new byte[200];
        connector.Locked(() =>
        {
            // Leaves exactly 100 bytes free, so the 200-byte send that follows cannot fit. It is
            // refused whole, and OnBufferFull hands back the same array. The pattern starts at the
            // bytes already queued, which keeps the stream continuous.
            nearlyFull = Pattern(queued, connector.QueueFree() - 100);
            Assert.Equal(SendResults.Pending, connector.Send(nearlyFull, 0, nearlyFull.Length));
            Assert.Equal(SendResults.Faild, connector.Send(tooMuch, 0, tooMuch.Length));
        });
        queued += nearlyFull.Length;
        Assert.Same(tooMuch, log.WaitFor("OnBufferFull").Argument);

        // Without an exception the close waits for queued bytes. Asking again changes nothing, new
        // sends are refused, and the status stays Establish until the queue is empty.
        Assert.Equal(CloseResults.Pending, connector.Disconnect(null));
        Assert.Equal(CloseResults.Pending, connector.Disconnect(null));
        Assert.Equal(SendResults.Faild, connector.Send([1], 0, 1));
        Assert.Equal(SocketStatus.Establish, connector.Status);

        // Reading reopens the window and lets the queue drain. Comparing with one unbroken pattern
        // shows that every accepted byte arrived in order and that the refused sends left nothing
        // behind.
        Assert.Equal(Pattern(0, queued), peer.Receive(queued));
        Assert.Null(log.WaitFor("OnClosed").Argument);
        Assert.Equal(["OnBufferFull", "OnBufferDrain", "OnClosed"], log.Names[before..]);
        Assert.Equal(SocketStatus.Closed, connector.Status);
        // A receive of zero bytes is how TCP reports an orderly close by the other side.
        Assert.Equal(0, peer.Accepted.Receive(new byte[1]));
    }

    [Fact]
    public void DisconnectWithException_WhileASendIsInFlight_ClosesAtOnce()
    {
        using var peer = new TcpPeer(receiveBufferSize: 4096);
        using var connector = new TestTcpConnector(peer.EndPoint, sendBufferSize: 4096);
        var log = Connect(connector, peer);
        FillUntilPending(connector);
        var before = log.Names.Length;
        var reason = new InvalidOperationException("now");

        // An exception as the reason skips the wait for the queue: the result is Closed rather
        // than Pending, and no OnBufferDrain comes before OnClosed.
        Assert.Equal(CloseResults.Closed, connector.Disconnect(reason));

        Assert.Same(reason, log.WaitFor("OnClosed").Argument);
        Assert.Equal(SocketStatus.Closed, connector.Status);
        Assert.Equal(0, connector.SentBytes);
        Assert.Equal(["OnClosed"], log.Names[before..]);
    }

    [Fact]
    public void Accept_HandsEveryPeerOverAsAnEstablishedConnector()
    {
        using var listener = new TestTcpConnector("tcp://127.0.0.1:0");
        var log = new EventLog(listener);
        // The listener raises OnConnected with the accepted connector as its first argument, so
        // the echo is attached to each proxy, not to the listener. A count of -1 sends the array
        // from the offset to its end.
        listener.OnConnected += (proxy, _) => proxy.OnMessage += (self, segment) => self.Send(segment.ToArray(), 0, -1);

        var handle = listener.Accept(log.Callback);

        // No wait is needed, since Accept raises both before it returns. The listener itself stays
        // Initial, as it never becomes a connection.
        Assert.Equal(["OnAccepted", "Callback:Success"], log.Names);
        Assert.Null(log.Entries[0].Argument);
        Assert.Equal(SocketStatus.Initial, listener.Status);
        Assert.NotNull(handle);
        var endPoint = listener.LocalEndPoint!;

        using var first = new TestTcpConnector(endPoint);
        var firstLog = Echo(first, "one"u8.ToArray());
        Assert.True(handle.IsCompleted);
        // Disconnect finds no connection on a listener and returns BeClosed, yet accepting goes
        // on, as the second client shows. Only the Dispose further down ends it.
        Assert.Equal(CloseResults.BeClosed, listener.Disconnect(null));
        using var second = new TestTcpConnector(endPoint);
        Echo(second, "two"u8.ToArray());

        var proxies = log.WaitForCount("OnConnected", 2).Select(e => e.Sender).ToArray();
        Assert.All(proxies, p =>
        {
            Assert.NotSame(listener, p);
            Assert.IsAssignableFrom<SocketConnector>(p);
            Assert.Equal(SocketStatus.Establish, p.Status);
            Assert.True(p.Connected);
        });
        Assert.NotSame(proxies[0], proxies[1]);

        // A proxy is an ordinary connector: closing it reaches the client as an orderly close.
        Assert.Equal(CloseResults.Closed, proxies[0].Disconnect(null));
        Assert.Null(firstLog.WaitFor("OnClosed").Argument);

        // Disposing the listener stops accepting.
        listener.Dispose();
        using var third = new TestTcpConnector(endPoint);
        var thirdLog = new EventLog(third);
        third.Connect(thirdLog.Callback);
        Assert.IsType<SocketException>(thirdLog.WaitFor("OnClosed").Exception);
    }

    [Fact]
    public void Accept_GoesOnAfterPeersThatFail()
    {
        using var listener = new TestTcpConnector("tcp://127.0.0.1:0") { FailAcceptedPeers = 1 };
        var log = new EventLog(listener);
        var proxyClosed = new List<Exception?>();
        listener.OnConnected += (proxy, _) =>
        {
            proxy.OnClosed += (_, ex) =>
            {
                // The close handler may run on another thread than the test, so the list is
                // written and read under its own lock.
                lock (proxyClosed)
                {
                    proxyClosed.Add(ex);
                }
            };
            proxy.OnMessage += (self, segment) => self.Send(segment.ToArray(), 0, -1);
        };
        listener.Accept(null);
        var endPoint = listener.LocalEndPoint!;

        // The first peer's hand-over fails; the second resets its connection at once.
        using (var failed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            failed.Connect(endPoint);
            var error = log.WaitFor("OnError");
            Assert.Equal(SocketError.ConnectionReset, Assert.IsType<SocketException>(error.Exception).SocketErrorCode);

            // Not served, so not left open either.
            failed.ReceiveTimeout = (int)EventLog.Patience.TotalMilliseconds;
            Assert.Equal(0, failed.Receive(new byte[1]));
        }

        var reset = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        reset.Connect(endPoint);
        // Lingering for zero seconds makes Close reset the connection instead of ending it in
        // order, so the proxy's receive fails with a SocketException.
        reset.LingerState = new LingerOption(true, 0);
        reset.Close();

        using var client = new TestTcpConnector(endPoint);
        Echo(client, "still here"u8.ToArray());
        // The two are the reset peer and the echo client; the peer whose hand-over failed never
        // counts as connected. One proxy has closed, the reset one, because the client is still
        // open here.
        Assert.Equal(2, log.WaitForCount("OnConnected", 2).Length);
        Assert.Single(log.Entries, e => e.Name == "OnError");
        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                lock (proxyClosed)
                {
                    return proxyClosed.Count == 1;
                }
            },
            EventLog.Patience));
        Assert.IsType<SocketException>(proxyClosed[0]);
    }

    [Fact]
    public void SecondAccept_ClosesTheFirstListeningSocket()
    {
        using var listener = new TestTcpConnector("tcp://127.0.0.1:0");
        listener.OnConnected += (proxy, _) => proxy.OnMessage += (self, segment) => self.Send(segment.ToArray(), 0, -1);
        listener.Accept(null);
        var endPoint = listener.LocalEndPoint!;
        // Created after the first Accept, so the log holds the events of the second one alone.
        var log = new EventLog(listener);

        // The same port again: it can be bound only once the first listening socket is closed.
        listener.SetEndPoint(endPoint);
        listener.Accept(log.Callback);

        Assert.Equal(endPoint, listener.LocalEndPoint);
        Assert.Equal(["OnAccepted", "Callback:Success"], log.Names);
        using var client = new TestTcpConnector(endPoint);
        Echo(client, "second"u8.ToArray());
        Assert.DoesNotContain("OnError", log.Names);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PendingClose_WhenThePeerNeverReads_EndsWithATimeout(bool dispose)
    {
        using var peer = new TcpPeer(receiveBufferSize: 4096);
        using var connector = new TestTcpConnector(peer.EndPoint, sendBufferSize: 4096);
        connector.PendingCloseTimeout = TimeSpan.FromMilliseconds(300);
        var log = Connect(connector, peer);
        FillUntilPending(connector);
        // Measuring and filling under the lock keeps a completion from freeing room in between, so
        // the send takes exactly what is left.
        connector.Locked(() => connector.Send(new byte[connector.QueueFree()], 0, -1));
        var before = log.Names.Length;

        if (dispose)
        {
            // Disposing with bytes still queued waits like Disconnect(null) and ends in the same
            // timeout, so OnClosed comes later and not from this call.
            connector.Dispose();
        }
        else
        {
            Assert.Equal(CloseResults.Pending, connector.Disconnect(null));
        }

        var closed = log.WaitFor("OnClosed");
        var timeout = Assert.IsType<TimeoutException>(closed.Exception);
        Assert.Equal("Socket close timeout: the send queue did not drain", timeout.Message);
        Assert.Equal(SocketStatus.Closed, connector.Status);
        Assert.Null(connector.CurrentSocket);
        Assert.Equal(["OnClosed"], log.Names[before..]);
    }

    [Fact]
    public void TimeOuts_DefaultToThirtySeconds()
    {
        using var connector = new TestTcpConnector("tcp://127.0.0.1:9");
        Assert.Equal(30f, connector.DefaultConnectTimeout);
        Assert.Equal(TimeSpan.FromSeconds(30), connector.PendingCloseTimeout);
    }

    [Fact]
    public void ConnectorPair_CarriesALongStreamIntact_BothWays()
    {
        const int Total = 256 * 1024;
        using var listener = new TestTcpConnector("tcp://127.0.0.1:0");
        listener.OnConnected += (proxy, _) => proxy.OnMessage += (self, segment) => self.Send(segment.ToArray(), 0, -1);
        listener.Accept(null);
        using var client = new TestTcpConnector(listener.LocalEndPoint!, sendBufferSize: 8192);
        var log = new EventLog(client);
        client.Connect(log.Callback);
        log.WaitFor("OnConnected");
        var stream = Pattern(0, Total);

        // Odd-sized sends, so that the 1024-byte chunks never line up with them; at most 32 KiB unanswered,
        // so that neither queue can fill.
        var sent = 0;
        while (sent < Total)
        {
            // The total is no multiple of 777: 337 full sends make 261849 bytes and the last one
            // carries the remaining 295.
            var count = Math.Min(777, Total - sent);
            if (sent - log.ReceivedCount > 32 * 1024)
            {
                // Waits until at most 16 KiB are unanswered, so sending goes on in bursts. With
                // nothing echoed yet, the first stop comes at 33411 bytes sent and waits for 17027
                // to return.
                log.WaitForBytes(sent - (16 * 1024));
            }

            Assert.NotEqual(SendResults.Faild, client.Send(stream, sent, count));
            sent += count;
        }

        Assert.Equal(stream, log.WaitForBytes(Total));
        // Polled, because the last echo can arrive before the completion of its send has been
        // counted.
        Assert.True(SpinWait.SpinUntil(() => client.SentBytes == Total, EventLog.Patience));
        Assert.Equal(Total, client.ReceiveBytes);
        Assert.DoesNotContain("OnError", log.Names);
    }

    /// <summary>
    /// Needs a listener whose proxies echo. The connection stays open on return, so callers can go
    /// on waiting on the log, for example for OnClosed.
    /// </summary>
    private static EventLog Echo(TestTcpConnector client, byte[] message)
    {
        var log = new EventLog(client);
        client.Connect(log.Callback);
        log.WaitFor("OnConnected");
        client.Send(message, 0, -1);
        Assert.Equal(message, log.WaitForBytes(message.Length));
        return log;
    }

    /// <summary>
    /// The returned log already holds the events of connecting. Tests that compare later events
    /// therefore note its length first and slice from there.
    /// </summary>
    private static EventLog Connect(ITestConnector connector, TcpPeer peer)
    {
        var log = new EventLog(connector);
        connector.Connect(log.Callback);
        log.WaitFor("OnConnected");
        peer.Attach(connector);
        return log;
    }

    /// <summary>Sends numbered bytes, 1024 at a time, until one waits behind a send in flight.</summary>
    /// <returns>The bytes queued.</returns>
    private static int FillUntilPending(ITestConnector connector)
    {
        var queued = 0;
        // The limit turns a window that never fills, about 100 MB of data, into a failure instead
        // of an endless loop.
        for (var i = 0; i < 100_000; i++)
        {
            var chunk = Pattern(queued, 1024);
            var result = connector.Send(chunk, 0, chunk.Length);
            Assert.NotEqual(SendResults.Faild, result);
            // The chunk that came back Pending is counted too, since it was accepted and will
            // reach the peer.
            queued += chunk.Length;
            if (result == SendResults.Pending)
            {
                return queued;
            }
        }

        throw new InvalidOperationException("The peer's window never filled.");
    }

    /// <summary>
    /// Values depend on the absolute position, so Pattern(0, 3) gives 0, 7, 14 and Pattern(3, 1)
    /// continues with 21. As 7 is odd, the sequence repeats only after 256 bytes, and a smaller
    /// shift shows up.
    /// </summary>
    private static byte[] Pattern(int start, int count)
        => Enumerable.Range(start, count).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>A listener whose accept queue is full, so a further connect gets no answer.</summary>
    private sealed class SilentListener : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly Socket _filler = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

        public SilentListener()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(0);
            // Nothing ever accepts this connection, so it keeps its place in the queue until
            // Dispose. Connects that come after it are left waiting.
            _filler.Connect(_listener.LocalEndPoint!);
        }

        public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndPoint!;

        public void Dispose()
        {
            _filler.Dispose();
            _listener.Dispose();
        }
    }
}
