using System.Net;
using Quillon.Kcp;
using Quillon.Socket.Addressing;
using Quillon.Socket.Events;

namespace Quillon.Socket;

/// <summary>
/// The connector of the "kcp" protocol: one KCP conversation carried over the process-wide
/// <see cref="KCPRouter"/>, which owns the UDP socket and the threads. The connector holds the conversation's
/// engine, its send queue and the datagrams routed to it; the router drives all three.
/// </summary>
/// <remarks>
/// A connector is a client master (made from an address string, then <see cref="Connect"/>), a server master
/// (made from an address string naming the local end point, then <see cref="Accept"/>) or a conversation
/// connector, made by the router for each conversation id it has not seen. The router raises the events of
/// every conversation on its master, with the connector concerned as first argument; only
/// <see cref="OnBufferDrain"/> is raised by each connector on itself.
/// </remarks>
internal sealed partial class KcpConnector : ISocket, IDisposable
{
    /// <summary>The marker that opens a KCP address string.</summary>
    public const string KcpProtocol = Nsp.KcpProtocol;

    /// <summary>Capacity of the send queue, in bytes.</summary>
    public const int BufferSize = 65536;

    /// <summary>Room of a new send queue, in bytes; it grows as needed up to <see cref="BufferSize"/>.</summary>
    private const int InitialQueueSize = 4096;

    /// <summary>Largest chunk handed to the engine per send pass; each chunk becomes one KCP message.</summary>
    public const int ChunkSize = 1024;

    private readonly SocketEvents _events = new();

    /// <summary>A <see cref="SocketStatus"/>; written by the raisers on several threads, read without a lock.</summary>
    private int _status;

    private long _sentBytes;
    private long _receiveBytes;

#pragma warning disable IDE1006 // the connector's documented field names
    /// <summary>Set when a chunk went to the engine or a datagram was taken in: the next receive pass updates the engine.</summary>
    private bool needKcpUpdateFlag;

    /// <summary>Engine-clock time (ms) at which the next engine update is due.</summary>
    private uint nextKcpUpdateTime;

    /// <summary>Router-clock time (s) at which the current send backlog began. Guarded by <see cref="SyncRoot"/>.</summary>
    private float timer;

    /// <summary>A send backlog is being timed. Guarded by <see cref="SyncRoot"/>.</summary>
    private bool isWaitSend;

    /// <summary>No drain notice is pending. Guarded by <see cref="SyncRoot"/>.</summary>
    private bool isSent = true;

    /// <summary>Backlog (segments) above which the backlog timer runs.</summary>
    private readonly int maxWaitPackage = 64;

    /// <summary>Seconds the backlog may stay above <see cref="maxWaitPackage"/>. Guarded by <see cref="SyncRoot"/>.</summary>
    private float waitTimeSpan = 10.0f;

    /// <summary>Backlog (segments) below which the backlog timer is cleared.</summary>
    private readonly int resetWaitPackage = 32;

    /// <summary>The conversation's engine; called only under the router's lock.</summary>
    private KcpEngine? kcpClient;

    private readonly KcpAsyncResult asyncResult = new();

    private Action<OpenResults, Exception?>? openCallback;

    /// <summary>Datagrams routed to this connector and not yet fed to its engine.</summary>
    private readonly DoubleBufferedQueue<byte[]> recvQueue = new(128);
#pragma warning restore IDE1006

    /// <summary>
    /// The send queue: bytes taken by <see cref="Send"/> and not yet handed to the engine. Made by the first
    /// <see cref="Send"/> and grown as needed up to <see cref="BufferSize"/>, so that the many conversations that
    /// send little cost little. Guarded by <see cref="SyncRoot"/>.
    /// </summary>
    private RingBuffer? _pendingSentBuffer;

    /// <summary>Bytes the send queue holds now. Guarded by <see cref="SyncRoot"/>.</summary>
    private int _queued;

    private KcpConnector()
    {
        Status = SocketStatus.Initial;
        SendBuffer = new byte[ChunkSize];
        SyncRoot = new object();
    }

    /// <summary>Initializes a connector for a KCP address string such as <c>kcp://7@127.0.0.1:9000</c>.</summary>
    /// <param name="nsp">The address string: conversation id, then the peer's (or, to accept, the local) end point.</param>
    /// <exception cref="ArgumentNullException"><paramref name="nsp"/> is null.</exception>
    /// <exception cref="ArgumentException">The marker, the "@" or the ":" is missing or repeated.</exception>
    /// <exception cref="FormatException">The id, address or port is not a number.</exception>
    /// <exception cref="OverflowException">The id exceeds 32 bits or the port 16 bits.</exception>
    public KcpConnector(string nsp)
        : this()
        => IPEndPoint = ParseNspForKcp(nsp);

    /// <summary>Initializes a connector for a peer's end point; the router makes conversation connectors this way.</summary>
    /// <param name="iep">The peer.</param>
    public KcpConnector(IPEndPoint iep)
        : this()
        => IPEndPoint = iep;

    /// <inheritdoc />
    public event Action<ISocket, object?>? OnAccepted
    {
        add => _events.Accepted.Add(value);
        remove => _events.Accepted.Remove(value);
    }

    /// <inheritdoc />
    public event Action<ISocket, IPEndPoint>? OnConnecting
    {
        add => _events.Connecting.Add(value);
        remove => _events.Connecting.Remove(value);
    }

    /// <inheritdoc />
    public event Action<ISocket, object?>? OnConnected
    {
        add => _events.Connected.Add(value);
        remove => _events.Connected.Remove(value);
    }

    /// <inheritdoc />
    public event Action<ISocket, Exception?>? OnClosed
    {
        add => _events.Closed.Add(value);
        remove => _events.Closed.Remove(value);
    }

    /// <summary>
    /// Raised on the master for every whole message of every conversation, with the receiving connector as first
    /// argument; a datagram the engine refuses arrives raw. Each message has an array of its own, which the
    /// handler may keep.
    /// </summary>
    public event Action<ISocket, ArraySegment<byte>>? OnMessage
    {
        add => _events.Message.Add(value);
        remove => _events.Message.Remove(value);
    }

    /// <inheritdoc />
    public event Action<ISocket, Exception>? OnError
    {
        add => _events.Error.Add(value);
        remove => _events.Error.Remove(value);
    }

    /// <summary>Never raised: a <see cref="Send"/> that does not fit returns <see cref="SendResults.Faild"/>.</summary>
    public event Action<ISocket, byte[]>? OnBufferFull
    {
        add => _events.BufferFull.Add(value);
        remove => _events.BufferFull.Remove(value);
    }

    /// <inheritdoc />
    public event Action<ISocket>? OnBufferDrain
    {
        add => _events.BufferDrain.Add(value);
        remove => _events.BufferDrain.Remove(value);
    }

    /// <summary>Gets or sets the bytes handed to the engine by the send step.</summary>
    public long SentBytes
    {
        get => Interlocked.Read(ref _sentBytes);
        set => Interlocked.Exchange(ref _sentBytes, value);
    }

    /// <summary>Gets or sets the payload bytes of the whole messages delivered.</summary>
    public long ReceiveBytes
    {
        get => Interlocked.Read(ref _receiveBytes);
        set => Interlocked.Exchange(ref _receiveBytes, value);
    }

    /// <inheritdoc />
    public SocketStatus Status
    {
        get => (SocketStatus)Volatile.Read(ref _status);
        private set => Volatile.Write(ref _status, (int)value);
    }

    /// <inheritdoc />
    public bool Connected => Status == SocketStatus.Establish;

    /// <summary>
    /// Gets the peer: the server of a client master, the sender of a conversation's first datagram; for a
    /// server master, the local end point to listen on.
    /// </summary>
    public IPEndPoint? IPEndPoint { get; private set; }

    /// <summary>Gets the conversation id read from the address string; 0 for a conversation connector (its engine has the id).</summary>
    public uint KcpKey { get; private set; }

    /// <summary>
    /// Gets the lock of the send queue and the send step. The router's master lends its lock to the router;
    /// the router takes a connector's lock only inside its own.
    /// </summary>
    public object SyncRoot { get; private set; }

    /// <summary>Gets or sets when (<see cref="Environment.TickCount64"/>) the router last routed a datagram here. Guarded by the router's lock.</summary>
    internal long LastHeard { get; set; }

    /// <summary>Gets or sets how long (s) the send backlog may stay above 64 segments; 10 unless a test shortens it.</summary>
    internal float WaitTimeSpan
    {
        get
        {
            lock (SyncRoot)
            {
                return waitTimeSpan;
            }
        }

        set
        {
            lock (SyncRoot)
            {
                waitTimeSpan = value;
            }
        }
    }

    /// <summary>Gets the chunk buffer of the send step.</summary>
    internal byte[] SendBuffer { get; }

    /// <summary>Gets the conversation's engine, null until <see cref="InitKCP"/>.</summary>
    internal KcpEngine? Engine => kcpClient;

    /// <summary>Stores the open callback and connects to <see cref="IPEndPoint"/> through the router.</summary>
    /// <param name="callback">Called with the connect's outcome.</param>
    /// <returns>The handle of the socket's connect, or null when it failed to start.</returns>
    /// <exception cref="InvalidOperationException">The connector has no end point.</exception>
    public IAsyncResult? Connect(Action<OpenResults, Exception?>? callback)
    {
        openCallback = callback;
        return KCPRouter.GetInstance().Connect(this, callback);
    }

    /// <summary>
    /// Stores the open callback and has the router listen on <see cref="IPEndPoint"/>; each peer is announced
    /// by <see cref="OnConnected"/> with a conversation connector of its own.
    /// </summary>
    /// <param name="callback">Called with <see cref="OpenResults.Success"/> once the router listens.</param>
    /// <returns>A handle that completes once the router listens.</returns>
    /// <exception cref="System.Net.Sockets.SocketException">The end point cannot be bound.</exception>
    public IAsyncResult Accept(Action<OpenResults, Exception?>? callback)
    {
        openCallback = callback;
        KCPRouter.GetInstance().Accept(this, callback);
        return asyncResult;
    }

    /// <summary>
    /// Closes the router, which ends every KCP conversation of the process; <see cref="OnClosed"/> carries null
    /// whatever <paramref name="exception"/> is.
    /// </summary>
    /// <param name="exception">Not passed on.</param>
    /// <returns>
    /// <see cref="CloseResults.BeClosed"/> when no router exists or this connector was never opened or is
    /// closed; else <see cref="CloseResults.Closed"/>.
    /// </returns>
    public CloseResults Disconnect(Exception? exception)
    {
        if (!KCPRouter.IsValid() || Status is SocketStatus.Initial or SocketStatus.Closed)
        {
            return CloseResults.BeClosed;
        }

        var router = KCPRouter.GetInstance();

        // A conversation connector left over from an earlier run must not close the run that serves others now.
        if (router.Serves(this))
        {
            router.Disconnect(null);
        }

        return CloseResults.Closed;
    }

    /// <summary>Cancels a pending drain notice and disconnects.</summary>
    public void Dispose()
    {
        lock (SyncRoot)
        {
            isSent = true;
        }

        Disconnect(null);
    }

    /// <summary>
    /// Gives the connector a new engine for conversation <paramref name="kcpKey"/>, tuned for latency
    /// (no-delay, 10 ms interval, fast resend after 2, no congestion window, windows of 128).
    /// </summary>
    /// <param name="kcpKey">The conversation id.</param>
    /// <param name="udpSendAction">Sends each datagram of the engine; its user value is <see cref="IPEndPoint"/>.</param>
    public void InitKCP(uint kcpKey, KcpOutput udpSendAction)
    {
        var engine = new KcpEngine(kcpKey, udpSendAction, IPEndPoint);
        engine.NoDelay(true, 10, 2, true);
        engine.WndSize(128, 128);
        kcpClient = engine;
    }

    private IPEndPoint ParseNspForKcp(string nsp)
    {
        var endPoint = Nsp.ParseKcp(nsp, out var key);
        KcpKey = key;
        return endPoint;
    }
}
