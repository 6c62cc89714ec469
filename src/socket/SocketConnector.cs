using System.Net;
using Quillon.Socket.Addressing;
using Quillon.Socket.Events;
using Quillon.Socket.Threading;

namespace Quillon.Socket;

using System.Net.Sockets;

/// <summary>
/// The base of the connectors that own one operating-system socket each (<see cref="TcpConnector"/>,
/// <see cref="UdpConnector"/>): connects to or listens on the end point of its address string, queues outgoing
/// bytes (65536 at most) with one send of at most 1024 bytes in flight, delivers received bytes through
/// <see cref="OnMessage"/>, and closes itself on socket failures, on the peer's orderly close and when a
/// connect has not completed within <see cref="ConnectTimeout"/>.
/// </summary>
/// <remarks>
/// Completions run on the platform's I/O threads. <see cref="SyncRoot"/>, a re-entrant lock, guards the status
/// changes, the send queue and the sending and closing flags; handlers that run inside it may call the
/// connector again.
/// </remarks>
public abstract partial class SocketConnector : ISocket, IDisposable
{
    /// <summary>Capacity of the send queue, in bytes.</summary>
    internal const int QueueSize = 65536;

    /// <summary>Seconds a close waits for the send queue to drain before it closes anyway, by default.</summary>
    internal const int PendingCloseTimeoutSeconds = 30;

    /// <summary>Largest chunk handed to one socket send, and largest receive of a stream.</summary>
    internal const int ChunkSize = 1024;

    private readonly SocketEvents _events = new();

    /// <summary>The current socket; read without the lock by completions and the watcher.</summary>
    private Socket? _socket;

    /// <summary>A <see cref="SocketStatus"/>; read without the lock.</summary>
    private int _status;

#pragma warning disable IDE1006 // the connector's documented field names
    /// <summary>A socket send is in flight. Guarded by <see cref="SyncRoot"/>.</summary>
    private bool sending;

    /// <summary>A close waits for the queue to drain. Guarded by <see cref="SyncRoot"/>.</summary>
    private bool closing;

    /// <summary>Seconds the current connect has been watched. Guarded by <see cref="SyncRoot"/>.</summary>
    private float timestamp;

    /// <summary>The connect deadline on the <see cref="timestamp"/> scale. Guarded by <see cref="SyncRoot"/>.</summary>
    private float connectTimeout;

    /// <summary>The watcher of the current connect. Guarded by <see cref="SyncRoot"/>.</summary>
    private StoppableThread? timeOutThread;
#pragma warning restore IDE1006

    private long _sentBytes;
    private long _receiveBytes;

    /// <summary>
    /// The socket <see cref="Accept"/> listens on, closed by <see cref="Dispose"/> or the next <see cref="Accept"/>.
    /// Written under <see cref="SyncRoot"/>; read without it by the accept chain.
    /// </summary>
    private Socket? _listenSocket;

    /// <summary>Ends a close that waits for the queue when the queue has not drained in time. Guarded by <see cref="SyncRoot"/>.</summary>
    private Timer? _pendingCloseTimer;

    /// <summary>Initializes a connector for the end point of a TCP or UDP address string.</summary>
    /// <param name="nsp">The address string, for example <c>tcp://127.0.0.1:9000</c>.</param>
    /// <exception cref="ArgumentException">The string lacks fields.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The address field is too short, or the port is outside 0 to 65535.</exception>
    /// <exception cref="FormatException">The address or the port is not a number.</exception>
    protected SocketConnector(string nsp)
        : this()
        => IPEndPort = MakeEndPoint(nsp);

    private SocketConnector()
    {
        Status = SocketStatus.Initial;
        PendingSentBuffer = new RingBuffer(QueueSize, true);
        OpenDataStates = new OpenStates(this);
        ReceiveDataStates = new ReceiveStates(this);
        SentDataStates = new SentStates(this);
        SyncRoot = new object();
        Reset();
    }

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
    /// Raised for every receive, with at most 1024 bytes. The segment views the connector's receive buffer and
    /// is valid only while the handlers run; copy what must be kept.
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

    /// <inheritdoc />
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

    /// <inheritdoc />
    public bool Connected => Status == SocketStatus.Establish;

    /// <summary>Gets the number of bytes the socket reported as sent; every close resets it to 0.</summary>
    public long SentBytes => Interlocked.Read(ref _sentBytes);

    /// <summary>Gets the number of bytes received; every close resets it to 0.</summary>
    public long ReceiveBytes => Interlocked.Read(ref _receiveBytes);

    /// <inheritdoc />
    public SocketStatus Status
    {
        get => (SocketStatus)Volatile.Read(ref _status);
        protected set => Volatile.Write(ref _status, (int)value);
    }

    /// <summary>Gets or sets the current socket: null before the first open and after every close.</summary>
    protected Socket? Socket
    {
        get => Volatile.Read(ref _socket);
        set => Volatile.Write(ref _socket, value);
    }

    /// <summary>Gets or sets the end point to connect to or listen on.</summary>
    protected IPEndPoint? IPEndPort { get; set; }

    /// <summary>Gets the send queue: bytes taken by <see cref="Send"/> and not yet handed to the socket.</summary>
    protected RingBuffer PendingSentBuffer { get; }

    /// <summary>Gets the connector's re-entrant lock.</summary>
    protected object SyncRoot { get; }

    /// <summary>Gets the record of the current connect or accept chain.</summary>
    protected OpenStates OpenDataStates { get; private set; }

    /// <summary>Gets the record of the current receive chain.</summary>
    protected ReceiveStates ReceiveDataStates { get; private set; }

    /// <summary>Gets the record of the current send chain.</summary>
    protected SentStates SentDataStates { get; private set; }

    /// <summary>
    /// Gets or sets how long a close without an exception waits for the send queue to drain (a peer that never
    /// reads would hold it for ever); then the connector closes with a <see cref="TimeoutException"/>.
    /// </summary>
    internal TimeSpan PendingCloseTimeout { get; set; } = TimeSpan.FromSeconds(PendingCloseTimeoutSeconds);

    /// <summary>Gets the direction a close shuts the socket down in.</summary>
    protected virtual SocketShutdown SocketShutdown => SocketShutdown.Both;

    /// <summary>Gets the seconds a connect may take before the connector closes with a time-out.</summary>
    protected virtual float ConnectTimeout => 30.0f;

    /// <inheritdoc />
    public CloseResults Disconnect(Exception? exception) => Close(exception, Socket);

    /// <summary>
    /// Closes the connector without an exception (deferred while a send is in flight), and stops listening if
    /// <see cref="Accept"/> was called.
    /// </summary>
    public virtual void Dispose()
    {
        Close(null, Socket);

        Socket? listener;
        lock (SyncRoot)
        {
            listener = TakeListener();
        }

        listener?.Close();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Closes <paramref name="socket"/> if it is still the connector's socket. Without an exception and with a
    /// send in flight, the close waits until the queue has drained.
    /// </summary>
    /// <param name="exception">Why the connector closes, handed to <see cref="OnClosed"/>; null for an orderly close.</param>
    /// <param name="socket">The socket the caller acts on.</param>
    /// <returns>
    /// <see cref="CloseResults.BeClosed"/> when <paramref name="socket"/> is not the current socket or nothing is open,
    /// <see cref="CloseResults.Pending"/> when the close is deferred, else <see cref="CloseResults.Closed"/>.
    /// </returns>
    protected CloseResults Close(Exception? exception, Socket? socket)
    {
        lock (SyncRoot)
        {
            // A completion of an older socket must not close a newer connection.
            if (!ReferenceEquals(socket, Socket) || socket is null)
            {
                return CloseResults.BeClosed;
            }

            if (Status is SocketStatus.Initial or SocketStatus.Closed)
            {
                return CloseResults.BeClosed;
            }

            if (exception is null && sending)
            {
                closing = true;
                _pendingCloseTimer ??= new Timer(
                    static state =>
                    {
                        var (connector, socket) = ((SocketConnector, Socket))state!;
                        connector.EndPendingClose(socket);
                    },
                    (this, socket),
                    PendingCloseTimeout,
                    Timeout.InfiniteTimeSpan);
                return CloseResults.Pending;
            }

            Status = SocketStatus.Closed;

            // Reset while still holding the lock, so that a Connect racing with this close cannot have its
            // fresh state wiped afterwards.
            Reset();
        }

        try
        {
            if (socket.Connected)
            {
                try
                {
                    socket.Shutdown(SocketShutdown);
                }
                catch (Exception ex)
                {
                    TriggerError(ex);
                }
            }

            socket.Close();
        }
        finally
        {
            TriggerOnClosed(exception);
        }

        return CloseResults.Closed;
    }

    /// <summary>
    /// Forgets the socket (without closing it), empties the send queue, clears the flags and counters and asks
    /// the connect watcher to stop. Never waits for the watcher.
    /// </summary>
    protected void Reset()
    {
        lock (SyncRoot)
        {
            Socket = null;
            PendingSentBuffer.Flush();
            sending = false;
            closing = false;
            timestamp = 0;
            Interlocked.Exchange(ref _sentBytes, 0);
            Interlocked.Exchange(ref _receiveBytes, 0);

            // A watcher that is running the time-out close (possibly this very call) ends once the close returns.
            timeOutThread?.RequestStop();
            timeOutThread = null;

            _pendingCloseTimer?.Dispose();
            _pendingCloseTimer = null;
        }
    }

    /// <summary>Closes with a time-out when a close still waits for the queue of <paramref name="socket"/> to drain.</summary>
    private void EndPendingClose(Socket socket)
    {
        try
        {
            lock (SyncRoot)
            {
                if (!closing || !ReferenceEquals(socket, Socket))
                {
                    return;
                }
            }

            Close(new TimeoutException("Socket close timeout: the send queue did not drain"), socket);
        }
        catch (Exception ex)
        {
            // Nothing may escape onto the timer's thread.
            ReportSafely(ex);
        }
    }

    /// <summary>Gets the size of the buffer every receive goes into: the most bytes one receive delivers.</summary>
    private protected virtual int ReceiveSize => ChunkSize;

    /// <summary>Gets the protocol of the sockets <see cref="MakeSocket"/> makes.</summary>
    protected virtual ProtocolType GetDefaultProtocolType() => ProtocolType.Tcp;

    /// <summary>Reads the end point of a TCP or UDP address string.</summary>
    /// <param name="nsp">The address string.</param>
    /// <returns>The end point.</returns>
    protected virtual IPEndPoint MakeEndPoint(string nsp) => Nsp.MakeEndPoint(nsp);

    /// <summary>Makes a stream socket for the address family of <see cref="IPEndPort"/>.</summary>
    /// <returns>A new socket.</returns>
    protected virtual Socket MakeSocket()
        => new(IPEndPort!.AddressFamily, SocketType.Stream, GetDefaultProtocolType());

    /// <summary>Raises <see cref="OnAccepted"/>.</summary>
    /// <param name="payload">The payload; null in this library.</param>
    protected virtual void TriggerOnAccepted(object? payload) => Report(_events.Accepted.Raise(this, payload));

    /// <summary>Raises <see cref="OnConnecting"/>.</summary>
    /// <param name="ipEndPoint">The end point being connected to.</param>
    protected virtual void TriggerOnConnecting(IPEndPoint ipEndPoint) => Report(_events.Connecting.Raise(this, ipEndPoint));

    /// <summary>Raises <see cref="OnConnected"/> with <paramref name="socket"/> as first argument and a null payload.</summary>
    /// <param name="socket">The connector that is now connected: this one, or an accepted peer's.</param>
    protected virtual void TriggerOnConnected(ISocket socket) => Report(_events.Connected.Raise<object?>(socket, null));

    /// <summary>Raises <see cref="OnClosed"/>.</summary>
    /// <param name="exception">Why the connector closed; null for an orderly close.</param>
    protected virtual void TriggerOnClosed(Exception? exception) => Report(_events.Closed.Raise(this, exception));

    /// <summary>Raises <see cref="OnMessage"/>.</summary>
    /// <param name="receive">The received bytes.</param>
    protected virtual void TriggerOnMessage(ArraySegment<byte> receive) => Report(_events.Message.Raise(this, receive));

    /// <summary>Raises <see cref="OnBufferFull"/>.</summary>
    /// <param name="data">The array that did not fit.</param>
    protected virtual void TriggerOnBufferFull(byte[] data) => Report(_events.BufferFull.Raise(this, data));

    /// <summary>Raises <see cref="OnBufferDrain"/>.</summary>
    protected virtual void TriggerOnBufferDrain() => Report(_events.BufferDrain.Raise(this));

    /// <summary>Raises <see cref="OnError"/>; exceptions of its handlers are dropped.</summary>
    /// <param name="exception">The exception to report.</param>
    protected virtual void TriggerError(Exception exception) => _ = _events.Error.Raise(this, exception);

    private void Report(Exception? exception)
    {
        if (exception is not null)
        {
            TriggerError(exception);
        }
    }

    /// <summary>Reports an exception that would otherwise escape onto a platform thread.</summary>
    private void ReportSafely(Exception exception)
    {
        try
        {
            TriggerError(exception);
        }
        catch
        {
            // An overridden raiser failed too; there is nobody left to tell.
        }
    }
}
