namespace Quillon.Socket;

internal sealed partial class KcpConnector
{
    private static readonly Func<bool> s_alwaysServed = static () => true;

    /// <summary>
    /// Queues bytes for the router's send thread, which hands them to the engine in chunks of at most 1024 bytes,
    /// one chunk per pass; message boundaries are not kept. The status is not consulted: bytes queued while not
    /// connected go out once the connector is served.
    /// </summary>
    /// <param name="data">The bytes.</param>
    /// <param name="offset">Where the bytes start.</param>
    /// <param name="count">How many bytes; below 1 queues nothing.</param>
    /// <returns><see cref="SendResults.Success"/>, or <see cref="SendResults.Faild"/> when the queue cannot take them all (nothing is queued).</returns>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="offset"/> and <paramref name="count"/> do not lie within <paramref name="data"/>.</exception>
    public SendResults Send(byte[]? data, int offset, int count)
    {
        if (data is null || count < 1 || data.Length == 0)
        {
            return SendResults.Success;
        }

        lock (SyncRoot)
        {
            if (count > BufferSize - _queued)
            {
                return SendResults.Faild;
            }

            var queue = MakeRoom(count);
            queue.Write(data, offset, count);
            _queued += count;
            return SendResults.Success;
        }
    }

    /// <summary>Gets a send queue with room for <paramref name="count"/> more bytes. Called with <see cref="SyncRoot"/> held.</summary>
    private RingBuffer MakeRoom(int count)
    {
        var queue = _pendingSentBuffer ??= new RingBuffer(InitialQueueSize, true);
        if (queue.CanWrite(count))
        {
            return queue;
        }

        // Moved into a queue of the next power of two that holds both; never beyond BufferSize.
        var capacity = (int)Math.Min(BufferSize, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(_queued + count)));
        var grown = new RingBuffer(capacity, true);
        var moving = new byte[_queued];
        queue.Read(moving, 0, moving.Length);
        grown.Write(moving, 0, moving.Length);
        _pendingSentBuffer = grown;
        return grown;
    }

    /// <summary>
    /// The send step, run by the router's send thread once per pass: times a send backlog, then hands at most one
    /// chunk of the send queue to the engine.
    /// </summary>
    /// <param name="timestamp">The router's clock, in seconds.</param>
    /// <returns>False when more than 64 segments have been waiting for longer than 10 s.</returns>
    public bool StartSend(float timestamp)
    {
        lock (SyncRoot)
        {
            // Phase 1: the backlog timer. Between 32 and 64 waiting segments it keeps its start time.
            var waiting = kcpClient?.WaitSnd ?? 0;
            if (waiting > maxWaitPackage)
            {
                if (!isWaitSend)
                {
                    timer = timestamp;
                    isWaitSend = true;
                }
                else if (timestamp - timer > waitTimeSpan)
                {
                    return false;
                }
            }
            else if ((kcpClient?.WaitSnd ?? 0) < resetWaitPackage && isWaitSend)
            {
                isWaitSend = false;
                timer = 0;
            }

            // Phase 2: one chunk to the engine, or the drain notice once the queue has run empty.
            var n = _pendingSentBuffer?.Read(SendBuffer, 0, SendBuffer.Length) ?? 0;
            _queued -= n;
            if (n == 0)
            {
                if (!isSent)
                {
                    TriggerOnBufferDrain();
                    isSent = true;
                }

                return true;
            }

            if (kcpClient is { } engine)
            {
                needKcpUpdateFlag = true;
                engine.Send(SendBuffer.AsSpan(0, n), IPEndPoint);
                isSent = false;
            }

            SentBytes += n;
            return true;
        }
    }

    /// <summary>Queues a datagram routed to this connector; the receive thread feeds it to the engine.</summary>
    /// <param name="data">The datagram, in an array of its own.</param>
    public void Recv(byte[] data) => recvQueue.Push(data);

    /// <summary>
    /// Feeds the queued datagrams to the engine and raises <paramref name="con"/>'s <see cref="OnMessage"/> with
    /// this connector for each whole message, and for a datagram the engine refuses (raw; the datagrams behind
    /// it wait for a later pass).
    /// </summary>
    /// <param name="con">The router's master, whose events carry every conversation.</param>
    public void HandleRecvQueue(KcpConnector con) => HandleRecvQueue(con, s_alwaysServed);

    /// <summary>As <see cref="HandleRecvQueue(KcpConnector)"/>, stopping once <paramref name="isServed"/> turns false (a handler closed the router).</summary>
    internal void HandleRecvQueue(KcpConnector con, Func<bool> isServed)
    {
        if (kcpClient is not { } engine)
        {
            return;
        }

        recvQueue.Switch();
        while (recvQueue.TryPop(out var datagram))
        {
            if (engine.Input(datagram) < 0)
            {
                con.TriggerOnMessage(this, new ArraySegment<byte>(datagram));
                return;
            }

            needKcpUpdateFlag = true;

            // An empty message (size 0) is taken out too; left in place it would hold back every later one.
            int size;
            while ((size = engine.PeekSize()) >= 0)
            {
                var message = size == 0 ? [] : new byte[size];
                var received = engine.Recv(message);
                if (received < 0)
                {
                    break;
                }

                if (received == 0)
                {
                    continue;
                }

                ReceiveBytes += received;
                con.TriggerOnMessage(this, new ArraySegment<byte>(message, 0, received));
                if (!isServed())
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Runs the engine's update when a chunk or datagram is fresh or the engine's timers are due, and notes
    /// when the next one is due.
    /// </summary>
    /// <param name="currentTimeMS">The engine clock, in milliseconds.</param>
    public void OnUpdate(uint currentTimeMS)
    {
        if (kcpClient is not { } engine)
        {
            return;
        }

        // Compared as the engine compares times, by signed difference, so that the clock's wrap (every 2^32 ms)
        // does not hold an idle connector's timers back.
        if (!needKcpUpdateFlag && (int)(currentTimeMS - nextKcpUpdateTime) < 0)
        {
            return;
        }

        engine.Update(currentTimeMS);
        nextKcpUpdateTime = engine.Check(currentTimeMS);
        needKcpUpdateFlag = false;
    }
}
