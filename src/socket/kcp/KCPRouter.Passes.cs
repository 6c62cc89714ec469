using System.Buffers.Binary;
using System.Net;
using Quillon.Kcp;

namespace Quillon.Socket;

using System.Net.Sockets;

internal sealed partial class KCPRouter
{
    private static readonly EndPoint s_anyV4 = new IPEndPoint(IPAddress.Any, 0);
    private static readonly EndPoint s_anyV6 = new IPEndPoint(IPAddress.IPv6Any, 0);

    private void StartRunIfEnded()
    {
        if (!ThreadIsRunning)
        {
            StartRun();
        }
    }

    private void StartRun()
    {
        lock (_runLock)
        {
            if (_currentRun is { IsOn: true })
            {
                return;
            }

            var run = new Run();
            run.Sender = new Thread(() => Thread_Sent(run)) { IsBackground = true, Name = "KCP send" };
            run.Receiver = new Thread(() => Thread_Recv(run)) { IsBackground = true, Name = "KCP receive" };
            _currentRun = run;
            run.Sender.Start();
            run.Receiver.Start();
        }
    }

    /// <summary>Ends the current run: its threads finish the pass and the sleep they are in, then end.</summary>
    private void EndRun()
    {
        if (_currentRun is { } run)
        {
            run.IsOn = false;
        }

        _currentRun = null;
    }

    private void Thread_Sent(Run run)
    {
        while (run.IsOn)
        {
            RunPass(run, _sendPass, _sendPassFailed);
            Thread.Sleep(threadTimeOut);
        }
    }

    private void Thread_Recv(Run run)
    {
        while (run.IsOn)
        {
            RunPass(run, _receivePass, _receivePassFailed);
            Thread.Sleep(threadTimeOut);
        }
    }

    /// <summary>
    /// Runs one pass of a thread of <paramref name="run"/> under the router's lock: nothing without a master, or
    /// once the run has ended (perhaps while this thread waited for the lock).
    /// </summary>
    private void RunPass(Run run, Action<KcpConnector, Run> pass, Action<KcpConnector, Run, Exception> failed)
    {
        var current = master;
        if (current is null)
        {
            return;
        }

        lock (current.SyncRoot)
        {
            if (!run.IsOn)
            {
                return;
            }

            try
            {
                pass(current, run);
            }
            catch (Exception ex)
            {
                failed(current, run, ex);
            }
        }
    }

    /// <summary>
    /// One send pass: each connector of the table hands at most one chunk to its engine. A send backlog that has
    /// lasted too long breaks its conversation: the master's own (a client's) closes the router; any other is
    /// taken out of the table alone, and the router serves the rest.
    /// </summary>
    private void StartSend(KcpConnector current, Run run)
    {
        if (Socket is null || current.Status != SocketStatus.Establish)
        {
            return;
        }

        run.SendList.Clear();
        run.SendList.AddRange(connectors.Values);
        var now = Timestamp;
        foreach (var connector in run.SendList)
        {
            if (!connector.StartSend(now))
            {
                var broken = new TimeoutException("Socket connect broken");
                if (ReferenceEquals(connector, current))
                {
                    Close(broken, Socket);
                    return;
                }

                EndConversation(connector.Engine!.Conversation, current, broken);
            }

            if (!run.IsOn)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Takes one conversation out of the table and tells the master, whose <see cref="KcpConnector.OnClosed"/>
    /// names that conversation's connector. A later datagram of its id starts a new conversation.
    /// </summary>
    private void EndConversation(uint id, KcpConnector current, Exception reason)
    {
        if (connectors.Remove(id, out var ended))
        {
            current.TriggerOnClosed(ended, reason);
        }
    }

    /// <summary>One receive pass: take in at most one datagram, then feed and update every engine.</summary>
    private void ReceivePass(KcpConnector current, Run run)
    {
        udpRecv(current);
        if (!run.IsOn)
        {
            return;
        }

        Update(EngineClock(DateTime.UtcNow), current, run);
    }

    /// <summary>Takes in one datagram, if one is waiting, and routes it. A failure closes the router.</summary>
    private void udpRecv(KcpConnector current)
    {
        var open = Socket;
        if (open is null || open.Available == 0)
        {
            return;
        }

        try
        {
            // ReceiveFrom only reads the template's family; the sender comes back as a new end point.
            var sender = open.AddressFamily == AddressFamily.InterNetworkV6 ? s_anyV6 : s_anyV4;
            int size;
            var flags = SocketFlags.None;
            try
            {
                size = open.ReceiveMessageFrom(ReceiveBuffer, 0, ReceiveBuffer.Length, ref flags, ref sender, out _);
            }
            catch (SocketException ex) when (ex.SocketErrorCode == SocketError.MessageSize)
            {
                flags = SocketFlags.Truncated;
                size = 0;
            }

            // Longer than the buffer, so longer than any datagram an engine sends: not KCP. Dropped rather than
            // routed cut short, and without closing every conversation for one stray sender.
            if ((flags & SocketFlags.Truncated) != 0)
            {
                return;
            }

            DoReceiveInThread(ReceiveBuffer, size, (IPEndPoint)sender, current);
        }
        catch (Exception ex)
        {
            Close(ex, open);
        }
    }

    /// <summary>
    /// Routes <paramref name="datagram"/> as the receive pass routes one it took from the socket, as if it came
    /// from <paramref name="sender"/>. Lets tests reach the router's checks with senders that a connected socket
    /// never lets through.
    /// </summary>
    internal void Route(byte[] datagram, IPEndPoint sender)
    {
        var current = master;
        if (current is null)
        {
            return;
        }

        lock (current.SyncRoot)
        {
            if (Socket is not null)
            {
                DoReceiveInThread(datagram, datagram.Length, sender, current);
            }
        }
    }

    /// <summary>
    /// Routes a datagram by its first four bytes (the conversation id, little-endian). A client takes datagrams
    /// from the end point it connected to only; a conversation takes datagrams from the end point it was first
    /// seen from only; a new conversation needs a datagram its engine would take in, and room in the table.
    /// </summary>
    private void DoReceiveInThread(byte[] buffer, int size, IPEndPoint ep, KcpConnector current)
    {
        if (size < 4)
        {
            return;
        }

        var peer = _peer;
        if (peer is not null && !peer.Equals(ep))
        {
            return;
        }

        var id = BinaryPrimitives.ReadUInt32LittleEndian(buffer);
        var now = Environment.TickCount64;
        if (connectors.TryGetValue(id, out var connector))
        {
            // On a client every datagram comes from the peer; on a server the id is the first sender's.
            if (peer is null && !ep.Equals(connector.IPEndPoint))
            {
                return;
            }
        }
        else
        {
            if (size < KcpEngine.HeaderSize || KcpEngine.Validate(buffer.AsSpan(0, size), id) < 0 || !MakeRoom(current, now))
            {
                return;
            }

            _limitReported = false;
            connector = new KcpConnector(ep);
            connector.InitKCP(id, HandleKcpSend);
            connectors.Add(id, connector);
            current.TriggerOnConnected(connector);
        }

        connector.LastHeard = now;
        connector.Recv(buffer.AsSpan(0, size).ToArray());
    }

    /// <summary>
    /// Makes room for a new conversation: below <see cref="ConversationLimit"/> there is room; at it, the
    /// conversation heard from longest ago is removed if it has been silent for <see cref="IdleConversationTimeout"/>
    /// (the master's <see cref="KcpConnector.OnClosed"/> tells of it, with that conversation's connector).
    /// Otherwise the new conversation is refused, reported once through the master's <see cref="KcpConnector.OnError"/>
    /// until a conversation is let in again.
    /// </summary>
    /// <returns>True when there is room.</returns>
    private bool MakeRoom(KcpConnector current, long now)
    {
        if (connectors.Count < ConversationLimit)
        {
            return true;
        }

        var oldest = -1;
        for (var i = 0; i < connectors.Count; i++)
        {
            var candidate = connectors.GetAt(i).Value;
            if (!ReferenceEquals(candidate, current) && (oldest < 0 || candidate.LastHeard < connectors.GetAt(oldest).Value.LastHeard))
            {
                oldest = i;
            }
        }

        if (oldest >= 0 && now - connectors.GetAt(oldest).Value.LastHeard >= (long)IdleConversationTimeout.TotalMilliseconds)
        {
            var id = connectors.GetAt(oldest).Key;
            EndConversation(id, current, new TimeoutException("KCP conversation [" + id + "] was idle and made room for a new one"));
            return true;
        }

        if (!_limitReported)
        {
            _limitReported = true;
            current.TriggerOnError(new InvalidOperationException(
                "KCP conversation limit [" + ConversationLimit + "] reached: new conversations are dropped"));
        }

        return false;
    }

    /// <summary>Feeds each connector's datagrams to its engine, delivers the messages and runs the engine's timers.</summary>
    private void Update(uint clockMs, KcpConnector current, Run run)
    {
        run.ReceiveList.Clear();
        run.ReceiveList.AddRange(connectors.Values);
        foreach (var connector in run.ReceiveList)
        {
            connector.HandleRecvQueue(current, run.IsOnCheck);
            if (!run.IsOn)
            {
                return;
            }

            connector.OnUpdate(clockMs);
            if (!run.IsOn)
            {
                return;
            }
        }
    }

    /// <summary>The engines' output function: sends a datagram to the end point in <paramref name="param"/>.</summary>
    private void HandleKcpSend(byte[] buff, int size, object? param)
    {
        if (Socket is { } open && param is IPEndPoint endPoint)
        {
            SocketSend(open, buff, size, endPoint);
        }
    }

    private SendResults SocketSend(Socket open, byte[] buff, int size, IPEndPoint endPoint)
    {
        if (size <= 0)
        {
            return SendResults.Success;
        }

        try
        {
            open.SendTo(buff, 0, size, SocketFlags.None, endPoint);
            return SendResults.Success;
        }
        catch (Exception ex)
        {
            Close(ex, open);
            return SendResults.Faild;
        }
    }

    /// <summary>One pair of send and receive threads; once ended, never on again.</summary>
    private sealed class Run
    {
        private volatile bool _isOn = true;

        public Run() => IsOnCheck = () => _isOn;

        public bool IsOn
        {
            get => _isOn;
            set => _isOn = value;
        }

        /// <summary>The same check as a delegate, made once for the run.</summary>
        public Func<bool> IsOnCheck { get; }

        public Thread? Sender { get; set; }

        public Thread? Receiver { get; set; }

        /// <summary>The table as the send pass found it; reused from pass to pass.</summary>
        public List<KcpConnector> SendList { get; } = [];

        /// <summary>The table as the receive pass found it; reused from pass to pass.</summary>
        public List<KcpConnector> ReceiveList { get; } = [];
    }
}
