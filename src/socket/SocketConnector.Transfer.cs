namespace Quillon.Socket;

using System.Net.Sockets;

public abstract partial class SocketConnector
{
    /// <summary>
    /// Queues bytes for sending. The bytes of consecutive calls are merged and go out in chunks of at most
    /// 1024 bytes, one socket send at a time. The caller may reuse <paramref name="data"/> once this returns.
    /// </summary>
    /// <param name="data">The bytes to send.</param>
    /// <param name="offset">Where the bytes start in <paramref name="data"/>.</param>
    /// <param name="count">How many bytes to send; -1 for all bytes from <paramref name="offset"/> to the end.</param>
    /// <returns>
    /// <see cref="SendResults.Success"/> when the bytes were queued and a send started (or when
    /// <paramref name="data"/> is null or empty); <see cref="SendResults.Pending"/> when they wait behind a send
    /// in flight; <see cref="SendResults.Faild"/> when not connected, closing, or the queue lacks room (then
    /// <see cref="OnBufferFull"/> is raised and nothing is queued).
    /// </returns>
    /// <exception cref="ArgumentOutOfRangeException">The range lies outside <paramref name="data"/>; nothing is queued.</exception>
    public SendResults Send(byte[]? data, int offset, int count)
    {
        if (data is null || data.Length == 0)
        {
            return SendResults.Success;
        }

        lock (SyncRoot)
        {
            if (Status != SocketStatus.Establish || closing)
            {
                return SendResults.Faild;
            }

            if (count == -1)
            {
                count = data.Length - offset;
            }

            if (PendingSentBuffer.CanWrite(count))
            {
                PendingSentBuffer.Write(data, offset, count);
                return sending ? SendResults.Pending : StartSend();
            }
        }

        TriggerOnBufferFull(data);
        return SendResults.Faild;
    }

    /// <summary>Moves the next chunk from the queue into a socket send. Called with <see cref="SyncRoot"/> held.</summary>
    /// <returns><see cref="SendResults.Faild"/> when the send failed to start (the connector is then closed).</returns>
    protected virtual SendResults StartSend()
    {
        var socket = Socket;
        try
        {
            var states = SentDataStates;
            if (states.InUse)
            {
                // An older socket's send has not completed yet; it keeps its record.
                states = new SentStates(this);
                SentDataStates = states;
            }

            var read = PendingSentBuffer.Read(states.Sent, 0, states.Sent.Length);
            if (read == 0)
            {
                return SendResults.Success;
            }

            sending = true;
            states.InUse = true;
            states.Socket = socket;
            states.BufferSize = read;
            states.SentSize = 0;
            states.SetBuffer(0, read);

            bool pending;
            try
            {
                pending = socket!.SendAsync(states);
            }
            catch
            {
                states.InUse = false;
                states.Socket = null;
                throw;
            }

            if (!pending)
            {
                if (states.SocketError != SocketError.Success)
                {
                    // Refused on the spot: this send did not start.
                    EndChain(states);
                    throw new SocketException((int)states.SocketError);
                }

                ContinueSend(states);
            }

            return SendResults.Success;
        }
        catch (Exception ex)
        {
            Close(ex, socket);
            return SendResults.Faild;
        }
    }

    /// <summary>Completion of a socket send: sends the rest of the chunk, or the next chunk, or ends the chain.</summary>
    /// <param name="states">The send record.</param>
    protected virtual void EndSend(SentStates states) => ContinueSend(states);

    /// <summary>Finishes a deferred close once the queue has drained.</summary>
    /// <param name="socket">The socket the drained sends ran on.</param>
    protected virtual void PendingClosing(Socket socket)
    {
        if (closing)
        {
            Close(null, socket);
        }
    }

    /// <summary>Starts receiving on <paramref name="socket"/>, or closes it when the connector is not established.</summary>
    /// <param name="socket">The socket to receive on.</param>
    protected void StartReceive(Socket socket)
    {
        var current = Status;
        if (current != SocketStatus.Establish)
        {
            Close(new InvalidOperationException("Abnormal status [" + current + "]"), socket);
            return;
        }

        ReceiveStates states;
        lock (SyncRoot)
        {
            states = ReceiveDataStates;
            if (states.InUse)
            {
                // An older socket's receive has not completed yet; it keeps its record and buffer.
                states = new ReceiveStates(this);
                ReceiveDataStates = states;
            }

            states.InUse = true;
        }

        states.Socket = socket;
        BeginReceive(states);
    }

    /// <summary>Starts a receive of up to 1024 bytes, handling receives that complete at once in a loop.</summary>
    /// <param name="states">The receive record.</param>
    protected void BeginReceive(ReceiveStates states)
    {
        while (true)
        {
            var socket = states.Socket!;
            try
            {
                if (socket.ReceiveAsync(states))
                {
                    return;
                }
            }
            catch (Exception ex)
            {
                EndChain(states);
                Close(ex, socket);
                return;
            }

            if (!CompleteReceive(states))
            {
                return;
            }
        }
    }

    /// <summary>Completion of a receive: delivers the bytes and receives again, or closes.</summary>
    /// <param name="states">The receive record.</param>
    protected void EndReceive(ReceiveStates states)
    {
        if (CompleteReceive(states))
        {
            BeginReceive(states);
        }
    }

    private static void EndChain(OperationStates states)
    {
        states.Socket = null;
        states.InUse = false;
    }

    /// <summary>
    /// Delivers what a receive brought, or closes. Any failure here closes the connector too: a receive chain
    /// never ends while the connector still reports <see cref="SocketStatus.Establish"/>.
    /// </summary>
    /// <returns>True to receive again.</returns>
    private bool CompleteReceive(ReceiveStates states)
    {
        var socket = states.Socket!;
        try
        {
            var error = states.SocketError;
            var received = states.BytesTransferred;

            if (error != SocketError.Success)
            {
                throw new SocketException((int)error);
            }

            if (!ReferenceEquals(socket, Socket))
            {
                // Bytes of a socket the connector has closed or replaced: not this connection's.
                EndChain(states);
                Close(null, socket);
                return false;
            }

            Interlocked.Add(ref _receiveBytes, received);
            if (received == 0)
            {
                // The peer closed its side, or an empty datagram arrived.
                EndChain(states);
                Close(null, socket);
                return false;
            }

            TriggerOnMessage(new ArraySegment<byte>(states.Receive, 0, received));
            return true;
        }
        catch (Exception ex)
        {
            EndChain(states);
            Close(ex, socket);
            return false;
        }
    }

    /// <summary>Handles the send that just completed and starts the next, looping while sends complete at once.</summary>
    private void ContinueSend(SentStates states)
    {
        var socket = states.Socket!;
        try
        {
            while (CompleteSend(states, socket))
            {
                if (socket.SendAsync(states))
                {
                    return;
                }
            }
        }
        catch (Exception ex)
        {
            EndChain(states);
            Close(ex, socket);
        }
    }

    /// <returns>True when the record holds the next bytes to send.</returns>
    private bool CompleteSend(SentStates states, Socket socket)
    {
        if (states.SocketError != SocketError.Success)
        {
            throw new SocketException((int)states.SocketError);
        }

        var sent = states.BytesTransferred;
        lock (SyncRoot)
        {
            if (!ReferenceEquals(socket, Socket) || !ReferenceEquals(states, SentDataStates))
            {
                // The connector was closed or opened again meanwhile; the queue is no longer this socket's.
                EndChain(states);
                return false;
            }

            Interlocked.Add(ref _sentBytes, sent);
            states.SentSize += sent;
            if (states.SentSize < states.BufferSize)
            {
                states.SetBuffer(states.SentSize, states.BufferSize - states.SentSize);
                return true;
            }

            var read = PendingSentBuffer.Read(states.Sent, 0, states.Sent.Length);
            if (read == 0)
            {
                sending = false;
                EndChain(states);
                TriggerOnBufferDrain();
                PendingClosing(socket);
                return false;
            }

            states.BufferSize = read;
            states.SentSize = 0;
            states.SetBuffer(0, read);
            return true;
        }
    }
}
