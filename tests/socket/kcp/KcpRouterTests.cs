/*
 * Exercises the KCP router end to end: opening, chunking of sent bytes, routing of datagrams to
 * conversations, limits, backlog timeouts, closing and reopening. ConnectClient and
 * AcceptOnLoopback open the router from the client or the server side, and most tests then trade
 * messages with a KcpPeer or inject hand-made segments. The router is a single shared instance
 * working on its own threads, so results are awaited through EventLog, WaitForMessages or
 * SpinWait, and holding SyncRoot keeps its passes out while a test queues several items. Since the
 * router outlives a test, Dispose closes it and restores its bounds before the test's own sockets
 * and connectors go.
 */
using System.Net;
using Quillon.Socket.Tests.Fixtures;

namespace Quillon.Socket.Tests.Kcp;

/// <summary>The KCP router and its connectors on real UDP sockets over 127.0.0.1, against an engine of the test's own.</summary>
[Collection(RouterCollection.Name)]
public sealed class KcpRouterTests : IDisposable
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for every test: a per-instance
    /// counter would hand the same ids to successive tests, although they share one router. Ids
    /// from here start at 1001, well below hand-picked ones such as 0x5000 or 0x7001.
    /// </summary>
    private static uint s_nextConversation = 1000;

    /// <summary>
    /// Connectors and peers that must live until the test ends, even when an assertion throws
    /// halfway. They are disposed in the order they were added.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    /// <summary>
    /// xUnit calls this after each test, passed or failed, so cleanup does not depend on how far
    /// the test got.
    /// </summary>
    public void Dispose()
    {
        // Every test leaves the router closed, with its bounds as they were.
        if (KCPRouter.IsValid())
        {
            var router = KCPRouter.GetInstance();
            router.Dispose();
            // The bounds belong to the shared instance and would leak into the next test: the
            // conversation limit test leaves a limit of 3 behind, which would make later tests
            // drop conversations.
            router.ConversationLimit = KCPRouter.MaxConversations;
            router.IdleConversationTimeout = TimeSpan.FromSeconds(KCPRouter.IdleConversationSeconds);
        }

        // Comes after the router is closed, so its threads are no longer serving these connectors
        // while they are disposed.
        foreach (var item in _owned)
        {
            item.Dispose();
        }
    }

    [Fact]
    public void Connect_RaisesConnectingOnce_ThenCallbackAndConnected_AndCarriesMessagesBothWays()
    {
        var (client, peer, log) = ConnectClient();

        // The exact list also proves that nothing was raised twice. Names leaves OnMessage out, as
        // later tests show by comparing it after messages have arrived; use Entries to see those.
        Assert.Equal(["OnConnecting", "Callback:Success", "OnConnected"], log.Names);
        Assert.Equal(client.IPEndPoint, log.Entries[0].EndPoint);
        Assert.Same(client, log.Entries[2].Sender);
        Assert.Null(log.Entries[2].Argument);
        Assert.True(client.Connected);
        Assert.Same(KCPRouter.GetInstance(), KCPRouter.GetInstance());

        Assert.Equal(SendResults.Success, client.Send("hello"u8.ToArray(), 0, 5));
        Assert.Equal("hello"u8.ToArray(), peer.WaitForMessages(1)[0]);

        peer.Send("world!"u8.ToArray());
        var message = log.WaitFor("OnMessage");
        Assert.Same(client, message.Sender);
        Assert.Equal("world!"u8.ToArray(), (byte[])message.Argument!);
        // Both counters hold message bytes without the KCP header: 6 for "world!" here and 5 for
        // "hello" below.
        Assert.Equal(6, client.ReceiveBytes);
        // Polled, not asserted at once, because the router's own thread does the sending and the
        // counter need not be current when the test thread gets here.
        Assert.True(SpinWait.SpinUntil(() => client.SentBytes == 5, EventLog.Patience));
    }

    [Fact]
    public void Connect_RaisesConnecting_BeforeTheSocketIsMade()
    {
        var peer = new KcpPeer(NextConversation());
        _owned.Add(peer);
        // Conversation 7 differs from the peer's id, which does no harm here: the test looks only
        // at the opening and exchanges no messages.
        var client = new KcpConnector($"kcp://7@{peer.EndPoint}");
        _owned.Add(client);
        var router = KCPRouter.GetInstance();
        var seen = new List<(SocketStatus Status, IPEndPoint? Socket, IPEndPoint EndPoint)>();
        // Copies the state while the event is being raised. Reading it after Connect would show
        // the socket already made and prove nothing about the order.
        client.OnConnecting += (self, endPoint) => seen.Add((self.Status, router.LocalEndPoint, endPoint));
        var log = new EventLog(client);

        client.Connect(log.Callback);
        log.WaitFor("OnConnected");

        // Single also checks that the event came exactly once.
        var (status, socket, target) = Assert.Single(seen);
        Assert.Equal(SocketStatus.Connecting, status);
        Assert.Null(socket);
        Assert.Equal(peer.EndPoint, target);
        Assert.NotNull(router.LocalEndPoint);
    }

    [Fact]
    public void Send_CutsTheByteStreamIntoOneChunkPerPass()
    {
        var (client, peer, _) = ConnectClient();

        // Byte values repeat every 256, but the comparison below covers the whole joined sequence,
        // so lost or added bytes show up as a length or content mismatch.
        var data = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        client.Send(data, 0, data.Length);
        var chunks = peer.WaitForMessages(3);
        // A chunk holds at most 1024 bytes: 3000 - 2 * 1024 leaves 952 for the third pass.
        Assert.Equal([1024, 1024, 952], chunks.Select(c => c.Length));
        Assert.Equal(data, chunks.SelectMany(c => c));

        // Holding the router's lock keeps the send pass out until both sends are queued.
        lock (client.SyncRoot)
        {
            client.Send(new byte[100], 0, 100);
            client.Send(Enumerable.Repeat((byte)1, 100).ToArray(), 0, 100);
        }

        // The peer's list keeps growing over the test: the three chunks above are at 0 to 2, so
        // the joined one is at index 3.
        var joined = peer.WaitForMessages(4)[3];
        Assert.Equal(200, joined.Length);
        // The first send was all zeros and the second all ones, so a 1 at index 100 shows that the
        // second begins right behind the first in the same chunk.
        Assert.Equal(1, joined[100]);
    }

    [Fact]
    public void Send_KeepsTheByteStreamWhole_AsTheQueueGrows()
    {
        var (client, peer, _) = ConnectClient();
        var data = Enumerable.Range(0, 40_000).Select(i => (byte)(i * 7)).ToArray();

        // Odd pieces queued at once, so that the queue has to grow past each of its sizes while full.
        lock (client.SyncRoot)
        {
            // 40,000 bytes in steps of 3001 make 14 sends: 13 full ones reach 39,013 and the last
            // carries the remaining 987, which is why the count is capped with Min.
            for (var offset = 0; offset < data.Length; offset += 3001)
            {
                Assert.Equal(SendResults.Success, client.Send(data, offset, Math.Min(3001, data.Length - offset)));
            }
        }

        // 39 chunks of 1024 bytes make 39,936, and the last 64 bytes need a 40th.
        var chunks = peer.WaitForMessages(40);
        Assert.Equal(data, chunks.SelectMany(c => c));
    }

    [Fact]
    public void Accept_ServesEachConversationThroughTheMaster()
    {
        // Port 0 lets the system choose a free port, so the real one has to be read from the
        // router's LocalEndPoint after Accept.
        var server = new KcpConnector("kcp://1@127.0.0.1:0");
        _owned.Add(server);
        var log = new EventLog(server);

        var handle = server.Accept(log.Callback);
        // Accepting finishes before the call returns, so the handle is already signalled and a
        // wait of zero milliseconds succeeds.
        Assert.True(handle.IsCompleted);
        Assert.True(handle.AsyncWaitHandle.WaitOne(0));
        Assert.Equal(["OnAccepted", "Callback:Success"], log.Names);
        Assert.Equal(SocketStatus.Establish, server.Status);

        var routerEndPoint = KCPRouter.GetInstance().LocalEndPoint!;
        var conversation = NextConversation();
        // Given the router's end point, the peer can speak first. A peer built without one has to
        // hear from the client before it can send.
        using var peer = new KcpPeer(conversation, routerEndPoint);
        peer.Send("ping"u8.ToArray());

        var connected = log.WaitFor("OnConnected");
        var accepted = Assert.IsType<KcpConnector>(connected.Sender);
        // The master only listens. The conversation gets a connector of its own, yet its events
        // arrive in the master's log, with that connector as sender.
        Assert.NotSame(server, accepted);
        Assert.Equal(peer.EndPoint, accepted.IPEndPoint);
        Assert.Equal(SocketStatus.Establish, accepted.Status);
        Assert.Null(connected.Argument);

        var ping = log.WaitFor("OnMessage");
        Assert.Same(accepted, ping.Sender);
        Assert.Equal("ping"u8.ToArray(), (byte[])ping.Argument!);

        accepted.Send("pong"u8.ToArray(), 0, 4);
        Assert.Equal("pong"u8.ToArray(), peer.WaitForMessages(1)[0]);

        peer.Send("again"u8.ToArray());
        // A second message under the same id must find the existing connector, so the sender is
        // unchanged and there is still just one OnConnected.
        Assert.Same(accepted, log.WaitForCount("OnMessage", 2)[1].Sender);
        Assert.Single(log.Entries, e => e.Name == "OnConnected");

        // The conversation's connector closes the router: the master hears it.
        Assert.Equal(CloseResults.Closed, accepted.Disconnect(null));
        Assert.Equal(SocketStatus.Closed, server.Status);
        // Closing the router changes the status of the master alone; the conversation's connector
        // keeps the status it had.
        Assert.Equal(SocketStatus.Establish, accepted.Status);
        Assert.Null(log.WaitFor("OnClosed").Exception);
    }

    /// <summary>
    /// The order of sending matters: the refused segment of the known conversation goes last, so
    /// that its arrival in the log shows the router has got past the four bad datagrams sent before
    /// it from the same socket.
    /// </summary>
    [Fact]
    public void Routing_MakesConversationsOnlyFromKcpSegments_AndDeliversRefusedOnesOfAKnownConversationRaw()
    {
        var (server, log, routerEndPoint) = AcceptOnLoopback();
        var conversation = NextConversation();
        using var peer = new KcpPeer(conversation, routerEndPoint);
        peer.Send("hello"u8.ToArray());
        log.WaitFor("OnMessage");

        // Unknown ids: too short for an id, shorter than a header, not a KCP command, a length past the end.
        peer.SendRaw([1, 2, 3], routerEndPoint);
        // Ten bytes: a little-endian id of 0x01020304 and a valid push command, 81, but less than
        // the 24 bytes of a KCP header.
        peer.SendRaw([4, 3, 2, 1, 81, 0, 0, 0, 0, 0], routerEndPoint);
        peer.SendRaw(KcpSegments.Segment(0x01020304, 99), routerEndPoint);
        // A header of 24 bytes plus 2 of data is 26; cutting it to 25 leaves a length field that
        // promises 2 bytes where only 1 follows.
        peer.SendRaw(KcpSegments.Push(0x01020305, 0, [1, 2])[..25], routerEndPoint);

        // The conversation's own id with a command that is not KCP's: delivered raw, as ever.
        var refused = KcpSegments.Segment(conversation, 99);
        peer.SendRaw(refused, routerEndPoint);

        var raw = log.WaitForCount("OnMessage", 2)[1];
        Assert.Equal(refused, (byte[])raw.Argument!);
        // Raw delivery uses the connector the conversation already has and makes no second one.
        Assert.Same(log.Entries.Single(e => e.Name == "OnConnected").Sender, raw.Sender);
        Assert.Equal(["OnAccepted", "OnConnected"], log.Names);
        // Only the peer's own conversation is in the table: none of the four unknown ids was given
        // a place.
        Assert.Equal(1, KCPRouter.GetInstance().ConversationCount);

        // A whole segment with no data (a window probe) is KCP: it makes a conversation.
        peer.SendRaw(KcpSegments.Segment(0x01020306, 83), routerEndPoint);
        log.WaitForCount("OnConnected", 2);
        Assert.Equal(2, KCPRouter.GetInstance().ConversationCount);
    }

    [Fact]
    public void Routing_OnTheClientSide_AnnouncesAConversationTheTableDoesNotHold()
    {
        var (client, peer, log) = ConnectClient();
        // A count of Names works as an index into Entries only because no message has been logged
        // yet; with OnMessage entries present the two would drift apart.
        var before = log.Names.Length;

        // From the server, under another conversation id than the client's.
        peer.SendRaw(KcpSegments.Push(0x2A, 0, [7, 8, 9]), KCPRouter.GetInstance().LocalEndPoint!);

        // Waiting for the message is enough to have the announcement too, since OnConnected is
        // raised before the first message of a conversation is delivered.
        var message = log.WaitFor("OnMessage");
        var connected = log.Entries[before];
        Assert.Equal("OnConnected", connected.Name);
        var stranger = Assert.IsType<KcpConnector>(connected.Sender);
        Assert.NotSame(client, stranger);
        Assert.Equal(0x2Au, stranger.Engine!.Conversation);
        Assert.Equal(peer.EndPoint, stranger.IPEndPoint);
        Assert.Same(stranger, message.Sender);
        Assert.Equal([7, 8, 9], (byte[])message.Argument!);
        // A stranger's arrival leaves the client's own conversation open.
        Assert.Equal(SocketStatus.Establish, client.Status);
    }

    [Fact]
    public void Client_TakesNothingFromAForeignSender()
    {
        var (client, peer, log) = ConnectClient();
        // The peer needs the client's end point before it can send "real" below.
        Introduce(client, peer);
        var router = KCPRouter.GetInstance();
        using var foreign = new KcpPeer(NextConversation());
        var before = log.Entries.Length;

        // Handed to the receive path directly: the client's socket is connected, so the kernel would drop a
        // foreign sender's datagrams before the router saw them. New ids, and the client's own id with the next
        // sequence number the server would use, queued ahead of the server's real message.
        for (var i = 0; i < 20; i++)
        {
            router.Route(KcpSegments.Push(0x5000u + (uint)i, 0, [1]), foreign.EndPoint);
        }

        // The server has sent nothing yet, so its next sequence number is 0. Were this taken in,
        // it would fill that slot in the client's engine, and "real", also numbered 0, would be
        // discarded as a duplicate.
        router.Route(KcpSegments.Push(client.KcpKey, 0, "forged"u8.ToArray()), foreign.EndPoint);

        // The same path takes in what the server itself sends: a conversation of another id, then the real message.
        router.Route(KcpSegments.Push(0x6000, 0, [2]), peer.EndPoint);
        peer.Send("real"u8.ToArray());

        // One message was routed on this thread and the other came through the socket, so their
        // order is not fixed; the checks below pick them by sender instead of by position.
        var messages = log.WaitForCount("OnMessage", 2);
        var stranger = Assert.IsType<KcpConnector>(Assert.Single(log.Entries[before..], e => e.Name == "OnConnected").Sender);
        Assert.Equal(0x6000u, stranger.Engine!.Conversation);
        Assert.Equal("real"u8.ToArray(), (byte[])messages.Single(m => m.Sender == client).Argument!);
        Assert.Equal([2], (byte[])messages.Single(m => m.Sender == stranger).Argument!);
        // The client's conversation and 0x6000. A foreign id let in would raise the count.
        Assert.Equal(2, router.ConversationCount);
        Assert.Equal(SocketStatus.Establish, client.Status);
    }

    [Fact]
    public void Server_DeliversNothingOfGarbageOrSpoofedSegments_AndTheConversationGoesOn()
    {
        var (server, log, routerEndPoint) = AcceptOnLoopback();
        // Echoes what arrives, so the peer can see from its side that the conversation still works
        // in both directions. ToArray cuts out just the segment's bytes, which Send then takes
        // from offset 0.
        server.OnMessage += (connector, segment) => connector.Send(segment.ToArray(), 0, segment.Count);
        var conversation = NextConversation();
        using var peer = new KcpPeer(conversation, routerEndPoint);
        peer.Send("ping"u8.ToArray());
        Assert.Equal("ping"u8.ToArray(), peer.WaitForMessages(1)[0]);
        using var hostile = new KcpPeer(NextConversation());
        // A fixed seed gives the same garbage on every run, so a failure can be repeated.
        var random = new Random(18);

        // Garbage of every length, then the conversation's next segments from another end point: one that would
        // pass as the peer's next message, and fragments of a message that would never be whole.
        for (var i = 0; i < 30; i++)
        {
            // The upper bound is exclusive: lengths run from 1 to 1499 bytes.
            var garbage = new byte[random.Next(1, 1500)];
            random.NextBytes(garbage);
            hostile.SendRaw(garbage, routerEndPoint);
        }

        // "ping" used sequence number 0, so 1 is what the server's engine expects next from the
        // real peer.
        hostile.SendRaw(KcpSegments.Push(conversation, 1, "spoofed"u8.ToArray()), routerEndPoint);
        for (uint sn = 1; sn <= 20; sn++)
        {
            // In KCP the fragment field counts the pieces still to come, so 255 announces a
            // message of 256 pieces. If these 20 were accepted, they would occupy the numbers that
            // "real" needs and hold up delivery behind an incomplete message.
            hostile.SendRaw(KcpSegments.Push(conversation, sn, [0], fragment: 255), routerEndPoint);
        }

        peer.Send("real"u8.ToArray());

        // Index 0 is the echo of "ping".
        Assert.Equal("real"u8.ToArray(), peer.WaitForMessages(2)[1]);
        var messages = log.Entries.Where(e => e.Name == "OnMessage").Select(e => (byte[])e.Argument!).ToArray();
        Assert.Equal(["ping"u8.ToArray(), "real"u8.ToArray()], messages);
        Assert.Equal(["OnAccepted", "OnConnected"], log.Names);
        Assert.Equal(1, KCPRouter.GetInstance().ConversationCount);
    }

    [Fact]
    public void Server_HoldsAtMostTheConversationLimit_ThenLetsANewOneTakeTheLongestSilentPlace()
    {
        var (server, log, routerEndPoint) = AcceptOnLoopback();
        var router = KCPRouter.GetInstance();
        router.ConversationLimit = 3;
        // Ten minutes is far longer than the test runs, so no conversation counts as idle and the
        // limit has to refuse instead of replace.
        router.IdleConversationTimeout = TimeSpan.FromMinutes(10);
        using var sender = new KcpPeer(NextConversation());
        for (uint id = 1; id <= 5; id++)
        {
            // One socket plays five clients with ids 0x7001 to 0x7005; the payload repeats the
            // id's last digit so that deliveries can be told apart. The first three fill the table
            // and the last two are refused.
            sender.SendRaw(KcpSegments.Push(0x7000 + id, 0, [(byte)id]), routerEndPoint);
        }

        // Two refused: reported once.
        var error = log.WaitFor("OnError");
        Assert.Equal(
            "KCP conversation limit [3] reached: new conversations are dropped",
            Assert.IsType<InvalidOperationException>(error.Exception).Message);
        // Does two jobs: it shows that a conversation already held is still served at the limit,
        // and it makes 0x7001 the one heard from most recently, leaving 0x7002 as the longest
        // silent.
        sender.SendRaw(KcpSegments.Push(0x7001, 1, [9]), routerEndPoint);
        Assert.Equal([1, 2, 3, 9], log.WaitForCount("OnMessage", 4).Select(m => ((byte[])m.Argument!)[0]));
        Assert.Equal(3, router.ConversationCount);
        // Checked after payload 9 has arrived, which was sent behind both refused datagrams, so a
        // second report would already be in the log.
        Assert.Single(log.Entries, e => e.Name == "OnError");

        // Once the others have been silent long enough, a new id takes the place of the one heard from longest ago.
        var first = log.Entries.First(e => e.Name == "OnConnected").Sender;
        var second = log.Entries.Where(e => e.Name == "OnConnected").ElementAt(1).Sender;
        // With zero, any silence at all is long enough, so the next new id may evict at once
        // without a wait.
        router.IdleConversationTimeout = TimeSpan.Zero;
        sender.SendRaw(KcpSegments.Push(0x7009, 0, [10]), routerEndPoint);

        var evicted = log.WaitFor("OnClosed");
        Assert.Same(second, evicted.Sender);
        Assert.Equal(SocketStatus.Closed, second.Status);
        // The id is printed in decimal: 0x7002 appears as 28674.
        Assert.Equal(
            "KCP conversation [" + 0x7002 + "] was idle and made room for a new one",
            Assert.IsType<TimeoutException>(evicted.Exception).Message);
        Assert.Equal(10, ((byte[])log.WaitForCount("OnMessage", 5)[4].Argument!)[0]);
        // The newcomer took the place of the evicted conversation, so the table is full again and
        // still within its limit.
        Assert.Equal(3, router.ConversationCount);
        Assert.Equal(SocketStatus.Establish, server.Status);
        Assert.Equal(SocketStatus.Establish, first.Status);

        // Letting a conversation in again re-arms the report: the next refusal is told once more.
        router.IdleConversationTimeout = TimeSpan.FromMinutes(10);
        sender.SendRaw(KcpSegments.Push(0x700A, 0, [11]), routerEndPoint);
        log.WaitForCount("OnError", 2);
        Assert.Equal(3, router.ConversationCount);
    }

    [Fact]
    public void Routing_TakesInOneWaitingDatagramPerPass()
    {
        const int Waiting = 50;
        var (server, log, routerEndPoint) = AcceptOnLoopback();
        using var stranger = new KcpPeer(NextConversation());

        // Held lock: no pass runs until every datagram is waiting in the socket.
        lock (server.SyncRoot)
        {
            for (var i = 0; i < Waiting; i++)
            {
                // A conversation of its own each, so each is announced and its message delivered.
                stranger.SendRaw(KcpSegments.Push(0x7F00u + (uint)i, 0, [(byte)i]), routerEndPoint);
            }
        }

        // Once the last message is in, the order of the whole log can be judged without racing the
        // router.
        log.WaitForCount("OnMessage", Waiting);

        // A pass announces the datagram it took in, then delivers it: never two announcements in one pass.
        var names = log.Entries.Select(e => e.Name).Where(n => n is "OnConnected" or "OnMessage").ToArray();
        // Expects 50 strict pairs. Had a pass taken in two datagrams, two OnConnected entries
        // would stand next to each other.
        Assert.Equal(Enumerable.Range(0, Waiting).SelectMany(_ => new[] { "OnConnected", "OnMessage" }), names);
    }

    /// <summary>
    /// The oversized datagram goes first. The second peer's message is then both the signal to go
    /// on and the proof that the receive loop survived.
    /// </summary>
    [Fact]
    public void Routing_DropsDatagramsLongerThanTheReceiveBuffer_WithoutClosing()
    {
        var (server, log, routerEndPoint) = AcceptOnLoopback();
        using var stranger = new KcpPeer(NextConversation());
        using var peer = new KcpPeer(NextConversation(), routerEndPoint);

        stranger.SendRaw(new byte[5000], routerEndPoint);
        peer.Send("after"u8.ToArray());

        var message = log.WaitFor("OnMessage");
        Assert.Equal("after"u8.ToArray(), (byte[])message.Argument!);
        // One OnConnected, from the second peer: the dropped datagram neither made a conversation
        // nor raised an error.
        Assert.Equal(["OnAccepted", "OnConnected"], log.Names);
        Assert.Equal(SocketStatus.Establish, server.Status);
    }

    [Fact]
    public void Disconnect_InsideOnMessage_EndsThePassAndTheRun()
    {
        var (client, peer, log) = ConnectClient();
        Introduce(client, peer);
        // Taken before the close, while the running threads can still be read from the router.
        var (sender, receiver) = KCPRouter.GetInstance().Threads;
        // Subscribed after the log's handler. Delegates run in the order they were added, so the
        // message is recorded before the router closes.
        client.OnMessage += (self, _) => ((KcpConnector)self).Disconnect(null);

        // Two messages in one datagram: the second one is not delivered once the first has closed the router.
        peer.Send("one"u8.ToArray(), "two"u8.ToArray());

        Assert.Null(log.WaitFor("OnClosed").Exception);
        Assert.True(sender!.Join(EventLog.Patience));
        Assert.True(receiver!.Join(EventLog.Patience));
        // Both threads have ended by now, so "two" can no longer turn up after the count.
        Assert.Single(log.Entries, e => e.Name == "OnMessage");
        Assert.DoesNotContain("OnError", log.Names);
        Assert.Equal(SocketStatus.Closed, client.Status);
        Assert.False(KCPRouter.GetInstance().ThreadIsRunning);
        // The router is already closed, so a second call reports that and changes nothing.
        Assert.Equal(CloseResults.BeClosed, client.Disconnect(null));
    }

    [Fact]
    public void Connect_AfterClose_StartsNewThreads_AndServesAgain()
    {
        var (client, peer, log) = ConnectClient();
        var router = KCPRouter.GetInstance();
        var first = router.Threads;

        // The exception handed to Disconnect does not reach the listeners: OnClosed carries null,
        // as the next line checks.
        Assert.Equal(CloseResults.Closed, client.Disconnect(new InvalidOperationException("ignored")));
        Assert.Null(log.WaitFor("OnClosed").Exception);
        Assert.Equal(CloseResults.BeClosed, client.Disconnect(null));
        // Waiting for the old threads to end makes the IsAlive check further down certain instead
        // of a matter of timing.
        Assert.True(first.Sender!.Join(EventLog.Patience));
        Assert.True(first.Receiver!.Join(EventLog.Patience));

        // The same connector opens the router again with its stored end point, so a close is not
        // final for it.
        client.Connect(log.Callback);
        log.WaitForCount("OnConnected", 2);
        var second = router.Threads;
        Assert.NotNull(second.Sender);
        Assert.NotSame(first.Sender, second.Sender);
        Assert.NotSame(first.Receiver, second.Receiver);
        Assert.True(second.Sender.IsAlive && second.Receiver!.IsAlive);
        Assert.False(first.Sender.IsAlive || first.Receiver.IsAlive);

        // Nothing was sent before the close, so the peer's engine expects sequence 0, where the new engine starts.
        client.Send("again"u8.ToArray(), 0, 5);
        Assert.Equal("again"u8.ToArray(), peer.WaitForMessages(1)[0]);
        Assert.Single(log.Entries, e => e.Name == "OnClosed");
    }

    [Fact]
    public void Accept_AfterClose_StartsNewThreads_AndServesNewConversations()
    {
        var server = new KcpConnector("kcp://1@127.0.0.1:0");
        _owned.Add(server);
        var log = new EventLog(server);
        // Without a callback, only OnAccepted is logged for this first run.
        server.Accept(null);
        var router = KCPRouter.GetInstance();
        var first = router.Threads;

        Assert.Equal(CloseResults.Closed, server.Disconnect(null));
        Assert.Null(log.WaitFor("OnClosed").Exception);
        Assert.True(first.Sender!.Join(EventLog.Patience));
        Assert.True(first.Receiver!.Join(EventLog.Patience));

        server.Accept(log.Callback);
        var second = router.Threads;
        Assert.NotNull(second.Sender);
        Assert.NotSame(first.Sender, second.Sender);
        Assert.NotSame(first.Receiver, second.Receiver);
        Assert.Equal(SocketStatus.Establish, server.Status);

        // The end point is read anew because the connector asks for port 0, and the second run may
        // get a different port.
        using var peer = new KcpPeer(NextConversation(), router.LocalEndPoint);
        peer.Send("new"u8.ToArray());
        var message = log.WaitFor("OnMessage");
        Assert.NotSame(server, message.Sender);
        Assert.Equal("new"u8.ToArray(), (byte[])message.Argument!);
        Assert.False(first.Sender.IsAlive || first.Receiver.IsAlive);
        // Starting the second run raised no further OnClosed: the only one belongs to the explicit
        // Disconnect.
        Assert.Single(log.Entries, e => e.Name == "OnClosed");
    }

    [Fact]
    public void SendPass_OnAClient_ClosesTheRouter_WhenTheBacklogOutlastsTenSeconds()
    {
        // Bound but unread: datagrams sent there have an open port to go to, so the sends do not
        // fail, and yet no acknowledgement comes back.
        using var silent = SilentSocket();
        var client = new KcpConnector($"kcp://{NextConversation()}@{silent.LocalEndPoint}");
        _owned.Add(client);
        var log = new EventLog(client);
        client.Connect(log.Callback);
        log.WaitFor("OnConnected");

        // The backlog must be in place before the clock jumps, since it is the time spent above
        // the threshold that closes the router.
        PileUpBacklog(client);

        // Skip the router clock ahead rather than wait ten seconds; a handful of steps is always enough.
        var router = KCPRouter.GetInstance();
        // Bounded at 100 steps, about five real seconds of sleeping, so a router that fails to
        // close ends in a failed wait below instead of an endless loop.
        for (var step = 0; step < 100 && client.Status == SocketStatus.Establish; step++)
        {
            // Six steps of 2 s pass the ten-second mark. The sleep gives the router's threads time
            // to run and notice the new clock between jumps.
            router.SkipClock(2);
            Thread.Sleep(50);
        }

        var closed = log.WaitFor("OnClosed");
        Assert.IsType<TimeoutException>(closed.Exception);
        Assert.Equal("Socket connect broken", closed.Exception!.Message);
    }

    [Fact]
    public void SendPass_OnAClient_ClosesAnotherConversationWhoseBacklogBreaks_Alone()
    {
        var (client, peer, log) = ConnectClient();
        Introduce(client, peer);

        // A conversation the server opened under another id; the server's engine refuses its segments, so
        // nothing sent on it is ever acknowledged.
        peer.SendRaw(KcpSegments.Push(0x2A, 0, [7]), KCPRouter.GetInstance().LocalEndPoint!);
        var stranger = (KcpConnector)log.WaitForCount("OnConnected", 2)[1].Sender;
        // Shortens the tolerated backlog time for this conversation alone, so that it breaks in
        // real time. Skipping the clock instead would move time for the client's conversation as
        // well.
        stranger.WaitTimeSpan = 0.2f;
        PileUpBacklog(stranger);

        var closed = log.WaitFor("OnClosed");
        Assert.Same(stranger, closed.Sender);
        Assert.Equal("Socket connect broken", Assert.IsType<TimeoutException>(closed.Exception).Message);
        // The client must still be able to send. Its message is at index 1 on the peer, behind the
        // "hi" from Introduce.
        client.Send("after"u8.ToArray(), 0, 5);
        Assert.Equal("after"u8.ToArray(), peer.WaitForMessages(2)[1]);
        Assert.Equal(SocketStatus.Establish, client.Status);
        Assert.Equal(1, KCPRouter.GetInstance().ConversationCount);
    }

    [Fact]
    public void SendPass_OnAServer_ClosesOnlyTheConversationWhoseBacklogBreaks()
    {
        var (server, log, routerEndPoint) = AcceptOnLoopback();
        var router = KCPRouter.GetInstance();
        // Sets the short limit as each conversation is announced, the healthy one included: that
        // one survives because its backlog is acknowledged, not because it is allowed more time.
        server.OnConnected += (connector, _) => ((KcpConnector)connector).WaitTimeSpan = 0.2f;
        server.OnMessage += (connector, segment) => connector.Send(segment.ToArray(), 0, segment.Count);
        using var healthy = new KcpPeer(NextConversation(), routerEndPoint);
        healthy.Send([0]);
        // Waiting for the echo makes the healthy conversation the first to be announced, so index
        // 1 below is surely the silent one.
        healthy.WaitForMessages(1);

        // One segment, then silence: nothing the router sends there is ever read or acknowledged.
        using var silent = SilentSocket();
        var silentId = NextConversation();
        silent.SendTo(KcpSegments.Push(silentId, 0, [1]), routerEndPoint);
        var quiet = (KcpConnector)log.WaitForCount("OnConnected", 2)[1].Sender;
        PileUpBacklog(quiet);

        // The healthy peer keeps exchanging until the silent conversation breaks, and after.
        var rounds = 1;
        // Starts at 1 because message 0 has already been echoed. The cap of 500 rounds keeps the
        // test from hanging if the silent conversation does not break.
        for (; rounds < 500 && quiet.Status == SocketStatus.Establish; rounds++)
        {
            healthy.Send([(byte)rounds]);
            // The peer's count is a running total: after round n it has received n + 1 echoes.
            healthy.WaitForMessages(rounds + 1);
        }

        var closed = log.WaitFor("OnClosed");
        Assert.Same(quiet, closed.Sender);
        Assert.Equal("Socket connect broken", Assert.IsType<TimeoutException>(closed.Exception).Message);
        Assert.Equal(SocketStatus.Closed, quiet.Status);
        // The bound is computed once, before the first step, so this makes exactly three more
        // exchanges after the break.
        for (var after = rounds + 3; rounds < after; rounds++)
        {
            healthy.Send([(byte)rounds]);
            healthy.WaitForMessages(rounds + 1);
        }

        Assert.Equal(SocketStatus.Establish, server.Status);
        Assert.True(router.ThreadIsRunning);
        Assert.Equal(1, router.ConversationCount);
        Assert.Equal(["OnAccepted", "OnConnected", "OnConnected", "OnClosed"], log.Names);

        // Its connector can no longer close the router; a later datagram of its id starts a new conversation.
        Assert.Equal(CloseResults.BeClosed, quiet.Disconnect(null));
        // Sequence number 1 carries on from the old conversation, but a fresh engine waits for 0.
        // The segment therefore opens a conversation without delivering a message, and the test
        // waits for OnConnected only.
        silent.SendTo(KcpSegments.Push(silentId, 1, [2]), routerEndPoint);
        var reborn = log.WaitForCount("OnConnected", 3)[2].Sender;
        Assert.NotSame(quiet, reborn);
        Assert.Equal(2, router.ConversationCount);
        Assert.Equal(SocketStatus.Establish, server.Status);
    }

    /// <summary>
    /// The leftover is a conversation's connector from the first run, which still reads as
    /// established after that run has closed.
    /// </summary>
    [Fact]
    public void Accept_OnAnOpenRouter_ClosesItFirst_AndLeftoverConnectorsCannotCloseTheNewRun()
    {
        var first = new KcpConnector("kcp://1@127.0.0.1:0");
        _owned.Add(first);
        var firstLog = new EventLog(first);
        first.Accept(null);
        using (var peer = new KcpPeer(NextConversation(), KCPRouter.GetInstance().LocalEndPoint))
        {
            peer.Send("hi"u8.ToArray());
            firstLog.WaitFor("OnMessage");
        }

        var leftover = (KcpConnector)firstLog.WaitFor("OnConnected").Sender;

        var second = new KcpConnector("kcp://1@127.0.0.1:0");
        _owned.Add(second);
        var secondLog = new EventLog(second);
        second.Accept(secondLog.Callback);

        Assert.Null(firstLog.WaitFor("OnClosed").Exception);
        Assert.Equal(SocketStatus.Closed, first.Status);
        // The new master hears only its own opening; the close of the earlier run went to the
        // first master's log.
        Assert.Equal(["OnAccepted", "Callback:Success"], secondLog.Names);

        Assert.Equal(SocketStatus.Establish, leftover.Status);
        // Closed is returned here, not BeClosed, yet the checks after it show that the second run
        // keeps its status and its socket.
        Assert.Equal(CloseResults.Closed, leftover.Disconnect(null));
        Assert.Equal(SocketStatus.Establish, second.Status);
        Assert.NotNull(KCPRouter.GetInstance().LocalEndPoint);
    }

    [Fact]
    public void Connect_WithoutAnEndPoint_Throws()
    {
        // The cast picks the end point constructor; a bare null could not tell it from the one
        // that takes a string.
        var bare = new KcpConnector((IPEndPoint)null!);
        _owned.Add(bare);

        var refused = Assert.Throws<InvalidOperationException>(() => bare.Connect(null));

        Assert.Equal("Please call Connect(IPEndPoint,AddressFamily) first", refused.Message);
        // The router keeps this connector as its master even though the call threw.
        Assert.Same(bare, KCPRouter.GetInstance().Master);
    }

    [Fact]
    public void Connect_NotCompletedInThirtySeconds_ClosesWithSocketConnectTimeout()
    {
        var peer = new KcpPeer(NextConversation());
        _owned.Add(peer);
        var client = new KcpConnector($"kcp://7@{peer.EndPoint}");
        _owned.Add(client);
        var log = new EventLog(client);
        var router = KCPRouter.GetInstance();
        // Two signals tie the threads together: closed lets the blocked callback go on, and
        // released tells the test that it did.
        using var closed = new ManualResetEventSlim(false);
        using var released = new ManualResetEventSlim(false);
        client.OnClosed += (_, _) => closed.Set();

        // A UDP connect completes at once: holding its open callback keeps the master connecting while the
        // router clock skips past the 30 s, so that the watcher's next check (within 1 s) finds it late.
        client.Connect((_, _) =>
        {
            // One second beyond the limit of 30, counted on the router's clock; no real time
            // passes.
            router.SkipClock(31);
            // Blocks until the close has been raised, so the connect cannot complete first. The
            // time limit keeps the thread from staying blocked if no close comes.
            closed.Wait(EventLog.Patience);
            released.Set();
        });

        var timeout = Assert.IsType<TimeoutException>(log.WaitFor("OnClosed").Exception);
        Assert.Equal("Socket connect timeout", timeout.Message);
        Assert.Equal(SocketStatus.Closed, client.Status);
        Assert.Null(router.LocalEndPoint);

        // Released after the close, the connect's completion raises nothing more.
        Assert.True(released.Wait(EventLog.Patience));
        // Absence cannot be waited for, so this gives a late OnConnected 100 ms to appear before
        // the log is checked.
        Thread.Sleep(100);
        Assert.DoesNotContain("OnConnected", log.Names);
        Assert.Equal(SocketStatus.Closed, client.Status);
    }

    [Fact]
    public void Disconnect_WithoutAnOpenRouter_ReturnsBeClosed()
    {
        // The connector is neither connected nor accepting, so nothing is sent to this address.
        var fresh = new KcpConnector("kcp://5@127.0.0.1:9");
        Assert.Equal(CloseResults.BeClosed, fresh.Disconnect(null));
        fresh.Dispose();
        Assert.Equal(SocketStatus.Initial, fresh.Status);
    }

    /// <summary>
    /// A tick is 100 ns, so 10,000 make a millisecond. 15005000 is 1500.5 ms and goes to the even
    /// 1500, 15015000 is 1501.5 and goes to 1502, and 15014999 lies just under the half and gives
    /// 1501. In the last row 2^32 + 7 ms overflows 32 bits and leaves 7.
    /// </summary>
    [Theory]
    [InlineData(15005000L, 1500u)]
    [InlineData(15015000L, 1502u)]
    [InlineData(15014999L, 1501u)]
    [InlineData(0L, 0u)]
    [InlineData((4294967296L + 7) * 10000, 7u)]
    public void EngineClock_RoundsHalfToEven_AndKeepsTheLow32Bits(long ticksSince1970, uint expected)
    {
        var utc = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks(ticksSince1970);
        Assert.Equal(expected, KCPRouter.EngineClock(utc));
    }

    /// <summary>Lets the peer learn the client's end point from a first message.</summary>
    private static void Introduce(KcpConnector client, KcpPeer peer)
    {
        client.Send("hi"u8.ToArray(), 0, 2);
        // Without this wait the caller could send from the peer before it knows where to. The "hi"
        // stays as message 0 in the peer's list, which shifts later indexes by one.
        peer.WaitForMessages(1);
    }

    /// <summary>Queues 80 chunks on a conversation whose peer never acknowledges, and waits until more than 64 segments wait.</summary>
    private static void PileUpBacklog(KcpConnector conversation)
    {
        // 40 KB is 40 chunks of 1024 bytes; sending it twice gives the 80.
        var data = new byte[40 * 1024];
        Assert.Equal(SendResults.Success, conversation.Send(data, 0, data.Length));
        // At least 20 chunks must have left the byte queue before the second half is added.
        Assert.True(SpinWait.SpinUntil(() => conversation.SentBytes >= 20 * 1024, EventLog.Patience));
        Assert.Equal(SendResults.Success, conversation.Send(data, 0, data.Length));
        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                // Taken so that the engine is not read while a router pass is changing it. A
                // status other than Establish also ends the wait, because with a short
                // WaitTimeSpan the conversation may break before the test sees the count above 64.
                lock (conversation.SyncRoot)
                {
                    return conversation.Engine!.WaitSnd > 64 || conversation.Status != SocketStatus.Establish;
                }
            },
            EventLog.Patience));
    }

    /// <summary>A UDP socket on 127.0.0.1 that never reads what comes to it.</summary>
    private static System.Net.Sockets.Socket SilentSocket()
    {
        // The full names are needed: inside Quillon.Socket.Tests.Kcp, plain Socket means the
        // Quillon.Socket namespace, not the class.
        var silent = new System.Net.Sockets.Socket(
            System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Dgram,
            System.Net.Sockets.ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return silent;
    }

    /// <summary>
    /// Increment returns the new value, so the first id handed out is 1001, and the step is atomic
    /// across threads.
    /// </summary>
    private static uint NextConversation() => Interlocked.Increment(ref s_nextConversation);

    /// <summary>
    /// The order is fixed: the peer comes first because its end point goes into the client's
    /// address, and the log is attached before Connect, or OnConnecting would be missed. On return
    /// the log holds exactly the three opening events.
    /// </summary>
    private (KcpConnector Client, KcpPeer Peer, EventLog Log) ConnectClient()
    {
        var conversation = NextConversation();
        var peer = new KcpPeer(conversation);
        _owned.Add(peer);
        var client = new KcpConnector($"kcp://{conversation}@{peer.EndPoint}");
        _owned.Add(client);
        var log = new EventLog(client);
        Assert.NotNull(client.Connect(log.Callback));
        log.WaitFor("OnConnected");
        return (client, peer, log);
    }

    /// <summary>A server connector accepting on a loopback port of the router's choosing.</summary>
    private (KcpConnector Server, EventLog Log, IPEndPoint RouterEndPoint) AcceptOnLoopback()
    {
        var server = new KcpConnector("kcp://1@127.0.0.1:0");
        _owned.Add(server);
        var log = new EventLog(server);
        server.Accept(null);
        // Read only after Accept, which is what gives the router a bound socket and so a real port
        // in place of 0.
        return (server, log, KCPRouter.GetInstance().LocalEndPoint!);
    }
}
