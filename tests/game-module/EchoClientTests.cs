/*
 * Drives an EchoClient through an in-memory socket, with the time passed in as plain seconds, so
 * no network or real waiting is involved. Each test builds the client on a LoopSocket first and
 * calls Open afterwards, so the client is there when OnConnected is raised. Tick then makes the
 * client send, Sent holds the bytes, and Deliver hands them back as a server's echo would.
 */
using System.Net;
using Quillon.Samples.GameModule;
using Quillon.Socket;

namespace Quillon.GameModule.Tests;

public sealed class EchoClientTests
{
    /// <summary>
    /// The pieces of each row must add up to RecordSize, which the check on the final offset
    /// confirms. The client therefore has to keep an unfinished record from one OnMessage call to
    /// the next.
    /// </summary>
    [Theory]
    [InlineData(new[] { 8 })]             // one record per message
    [InlineData(new[] { 3, 5 })]          // a record cut in two
    [InlineData(new[] { 1, 1, 1, 1, 4 })] // byte by byte, then the rest
    public void EchoedPing_GivesARoundTrip_HoweverTheStreamIsCut(int[] pieces)
    {
        var socket = new LoopSocket();
        var client = new EchoClient(socket);
        socket.Open();

        client.Tick(now: 0);
        byte[] ping = Assert.Single(socket.Sent);
        int at = 0;
        foreach (int n in pieces)
        {
            socket.Deliver(ping, at, n);
            at += n;
        }

        Assert.Equal(EchoClient.RecordSize, at);
        Assert.Equal(1, client.Echoes);
        Assert.NotNull(client.LastRoundTrip);
        Assert.Equal("connected", client.Status);
    }

    [Fact]
    public void Tick_SendsOncePerSecond_AndOnlyWhenConnected()
    {
        var socket = new LoopSocket();
        var client = new EchoClient(socket);

        client.Tick(now: 0);
        Assert.Empty(socket.Sent);

        socket.Open();
        // 0.5 and 0.99 fall within a second of the send at 0, and 1.5 within a second of the one
        // at 1.0, so those ticks must stay silent.
        foreach (double now in new[] { 0.0, 0.5, 0.99, 1.0, 1.5, 2.1 })
        {
            client.Tick(now);
        }

        Assert.Equal(3, socket.Sent.Count); // at 0, 1.0 and 2.1
        // Bytes 4 to 7 of a record hold its sequence number. It starts at 0 although a tick came
        // before the connection, so that tick used up no number.
        Assert.Equal([0u, 1u, 2u], socket.Sent.Select(p => BitConverter.ToUInt32(p, 4)));
    }

    [Fact]
    public void ForeignBytesAndRepeatedEchoes_AreNotCounted()
    {
        var socket = new LoopSocket();
        var client = new EchoClient(socket);
        socket.Open();
        client.Tick(now: 0);
        byte[] ping = socket.Sent[0];

        // Eight bytes make a full record, so the content and not the length gets these rejected.
        socket.Deliver("NOTAPING"u8.ToArray(), 0, 8);
        Assert.Equal(0, client.Echoes);
        Assert.Null(client.LastRoundTrip);

        socket.Deliver(ping, 0, 8);
        socket.Deliver(ping, 0, 8);
        Assert.Equal(1, client.Echoes);
    }

    /// <summary>A connector that records what is sent and delivers what the test gives it.</summary>
    private sealed class LoopSocket : ISocket
    {
        /// <summary>
        /// Empty accessors satisfy the interface without storing handlers, as this socket does not
        /// raise the event.
        /// </summary>
        public event Action<ISocket, object?>? OnAccepted { add { } remove { } }

        public event Action<ISocket, IPEndPoint>? OnConnecting { add { } remove { } }

        public event Action<ISocket, object?>? OnConnected;

        public event Action<ISocket, Exception?>? OnClosed;

        public event Action<ISocket, ArraySegment<byte>>? OnMessage;

        public event Action<ISocket, Exception>? OnError { add { } remove { } }

        public event Action<ISocket, byte[]>? OnBufferFull { add { } remove { } }

        public event Action<ISocket>? OnBufferDrain { add { } remove { } }

        public List<byte[]> Sent { get; } = [];

        public bool Connected => Status == SocketStatus.Establish;

        public long SentBytes => Sent.Sum(p => p.Length);

        public long ReceiveBytes => 0;

        public SocketStatus Status { get; private set; } = SocketStatus.Initial;

        public IAsyncResult? Accept(Action<OpenResults, Exception?>? callback) => null;

        public IAsyncResult? Connect(Action<OpenResults, Exception?>? callback)
        {
            Status = SocketStatus.Connecting;
            return null;
        }

        public void Open()
        {
            // Set before the event is raised, so that a handler reading Connected already sees
            // true.
            Status = SocketStatus.Establish;
            OnConnected?.Invoke(this, null);
        }

        public void Deliver(byte[] data, int offset, int count) => OnMessage?.Invoke(this, new ArraySegment<byte>(data, offset, count));

        public SendResults Send(byte[]? data, int offset, int count)
        {
            // Copies the range, so the stored record stays as sent even if the caller reuses its
            // buffer.
            Sent.Add(data!.AsSpan(offset, count).ToArray());
            return SendResults.Success;
        }

        public CloseResults Disconnect(Exception? exception)
        {
            Status = SocketStatus.Closed;
            OnClosed?.Invoke(this, exception);
            return CloseResults.Closed;
        }
    }
}
