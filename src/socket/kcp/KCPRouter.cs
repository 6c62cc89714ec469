using System.Diagnostics;
using System.Net;
using Quillon.Socket.Threading;

namespace Quillon.Socket;

using System.Net.Sockets;

/// <summary>
/// Carries every KCP conversation of the process over one UDP socket: routes each incoming datagram to the
/// connector of its conversation id (making and announcing a connector for an id not seen before), feeds the
/// engines, delivers whole messages, moves queued bytes into the engines and sends the engines' output.
/// </summary>
/// <remarks>
/// <para>
/// A process-wide singleton, made on first use. A send thread and a receive thread serve it, each sleeping
/// 10 ms between passes; a close ends that pair (a run), and the next <see cref="Connect"/> or
/// <see cref="Accept"/> starts a new one. A thread of an ended run never runs another pass.
/// </para>
/// <para>
/// The router's lock is the <see cref="KcpConnector.SyncRoot"/> of its <see cref="master"/>. Both passes and
/// <see cref="Close"/> hold it throughout, so the table and every engine are touched only under it. Lock
/// order: the router's lock, then a connector's <see cref="KcpConnector.SyncRoot"/> (the send step); nothing
/// takes them the other way round.
/// </para>
/// </remarks>
internal sealed partial class KCPRouter : IDisposable
{
    /// <summary>Seconds a connect may take.</summary>
    private const float ConnectTimeoutSeconds = 30.0f;

    /// <summary>
    /// The most conversations the table holds. Past it a new conversation id makes room only by removing one
    /// silent for <see cref="IdleConversationTimeout"/>; otherwise its datagrams are dropped.
    /// </summary>
    internal const int MaxConversations = 1024;

    /// <summary>Seconds a conversation must have been silent before a new one may take its place in a full table.</summary>
    internal const int IdleConversationSeconds = 30;

    /// <summary>Guards the first creation of <see cref="instance"/> only.</summary>
    private static readonly Lock s_instanceLock = new();

#pragma warning disable IDE1006 // the router's documented field names
    private static volatile KCPRouter? instance;

    /// <summary>Milliseconds each thread sleeps between passes.</summary>
    private readonly int threadTimeOut = 10;

    /// <summary>Epoch of the engine clock.</summary>
    private static readonly DateTime UTCTimeBegin = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Receives one datagram at a time; used only by the receive pass, under the router's lock.</summary>
    private readonly byte[] ReceiveBuffer = new byte[4096];

    /// <summary>The connectors the threads serve, by conversation id, in the order they entered. Guarded by the router's lock.</summary>
    private readonly OrderedDictionary<uint, KcpConnector> connectors = new();

    /// <summary>Router-clock time (s) at which the current connect times out.</summary>
    private float connectTimeout;

    /// <summary>The watcher of the current connect.</summary>
    private StoppableThread? timeOutThread;

    /// <summary>The connector that connected or accepted; its lock is the router's lock.</summary>
    private volatile KcpConnector? master;
#pragma warning restore IDE1006

    /// <summary>Measures the router clock from the router's creation.</summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    /// <summary>Serialises starting a run against another start; the run's threads are not under it.</summary>
    private readonly Lock _runLock = new();

    private Socket? _socket;

    /// <summary>Seconds added to the router clock by tests that skip ahead.</summary>
    private double _clockSkew;

    /// <summary>The current run of the send and receive threads.</summary>
    private volatile Run? _currentRun;

    /// <summary>The end point a client connected to, the only sender it takes datagrams from; null when accepting.</summary>
    private volatile IPEndPoint? _peer;

    /// <summary>The full table has been reported since a conversation was last let in. Guarded by the router's lock.</summary>
    private bool _limitReported;

    // The two passes and what each does when it fails, made once.
    private readonly Action<KcpConnector, Run> _sendPass;
    private readonly Action<KcpConnector, Run, Exception> _sendPassFailed;
    private readonly Action<KcpConnector, Run> _receivePass;
    private readonly Action<KcpConnector, Run, Exception> _receivePassFailed;

    private KCPRouter()
    {
        _sendPass = StartSend;
        _sendPassFailed = (_, _, exception) => Close(exception, Socket);
        _receivePass = ReceivePass;

        // A close inside the pass ends it without an error.
        _receivePassFailed = static (current, run, exception) =>
        {
            if (run.IsOn)
            {
                current.TriggerOnError(exception);
            }
        };
        Reset();
        StartRun();
    }

    /// <summary>Gets the router clock: seconds since the router was made.</summary>
    internal float Timestamp => (float)((_clock.ElapsedMilliseconds * 0.001) + Volatile.Read(ref _clockSkew));

    /// <summary>Gets whether the current run of the send and receive threads is on.</summary>
    internal bool ThreadIsRunning => _currentRun?.IsOn ?? false;

    /// <summary>Gets the send and receive threads of the current run, or nulls when it has ended.</summary>
    internal (Thread? Sender, Thread? Receiver) Threads => _currentRun is { IsOn: true } run ? (run.Sender, run.Receiver) : (null, null);

    /// <summary>Gets the local end point of the router's socket, or null while closed.</summary>
    internal IPEndPoint? LocalEndPoint => Socket?.LocalEndPoint as IPEndPoint;

    /// <summary>Gets or sets the most conversations the table holds; <see cref="MaxConversations"/> unless a test lowers it.</summary>
    internal int ConversationLimit { get; set; } = MaxConversations;

    /// <summary>Gets or sets how long a conversation must have been silent before a new one may take its place in a full table.</summary>
    internal TimeSpan IdleConversationTimeout { get; set; } = TimeSpan.FromSeconds(IdleConversationSeconds);

    /// <summary>Gets the number of connectors in the table.</summary>
    internal int ConversationCount
    {
        get
        {
            var current = master;
            if (current is null)
            {
                return 0;
            }

            lock (current.SyncRoot)
            {
                return connectors.Count;
            }
        }
    }

    /// <summary>Gets the connector that connected or accepted last.</summary>
    internal KcpConnector? Master => master;

    /// <summary>The one socket of all KCP connectors; null while the router is closed.</summary>
    private Socket? Socket
    {
        get => Volatile.Read(ref _socket);
        set => Volatile.Write(ref _socket, value);
    }

    /// <summary>Whether the router has been made.</summary>
    /// <returns>True once <see cref="GetInstance"/> has made it.</returns>
    public static bool IsValid() => instance is not null;

    /// <summary>Gets the router, making it (and starting its threads) on first use.</summary>
    /// <returns>The router.</returns>
    public static KCPRouter GetInstance()
    {
        if (instance is { } made)
        {
            return made;
        }

        lock (s_instanceLock)
        {
            return instance ??= new KCPRouter();
        }
    }

    /// <summary>
    /// The engine clock for a UTC time: milliseconds since 1970-01-01, rounded to the nearest (a half to the even
    /// neighbour), low 32 bits.
    /// </summary>
    /// <param name="utc">The time.</param>
    /// <returns>The clock value; it wraps every 2^32 ms.</returns>
    internal static uint EngineClock(DateTime utc)
    {
        var ticks = (utc - UTCTimeBegin).Ticks;
        var milliseconds = Math.DivRem(ticks, TimeSpan.TicksPerMillisecond, out var rest);
        const long Half = TimeSpan.TicksPerMillisecond / 2;
        if (rest > Half || (rest == Half && (milliseconds & 1) != 0))
        {
            milliseconds++;
        }
        else if (rest < -Half || (rest == -Half && (milliseconds & 1) != 0))
        {
            milliseconds--;
        }

        return unchecked((uint)milliseconds);
    }

    /// <summary>Moves the router clock forward, as if <paramref name="seconds"/> had passed.</summary>
    internal void SkipClock(double seconds) => Volatile.Write(ref _clockSkew, Volatile.Read(ref _clockSkew) + seconds);

    /// <summary>
    /// Connects <paramref name="connector"/> as master: raises its <see cref="KcpConnector.OnConnecting"/>, gives
    /// it a new engine and starts a UDP connect to its end point, watched for 30 s. An open router is closed
    /// first.
    /// </summary>
    /// <param name="connector">The new master.</param>
    /// <param name="callback">Not used: the connector keeps its own open callback.</param>
    /// <returns>The handle of the socket's connect, or null when it failed to start.</returns>
    /// <exception cref="InvalidOperationException">The connector has no end point.</exception>
#pragma warning disable IDE0060 // callback: the connector keeps its own open callback; the router's form takes one too
    public IAsyncResult? Connect(KcpConnector connector, Action<OpenResults, Exception?>? callback)
#pragma warning restore IDE0060
    {
        Guard.NotNull(connector, nameof(connector));
        Close(null, Socket);
        StartRunIfEnded();
        master = connector;
        var endPoint = connector.IPEndPoint ?? throw new InvalidOperationException("Please call Connect(IPEndPoint,AddressFamily) first");

        connectTimeout = Timestamp + ConnectTimeoutSeconds;
        connector.TriggerOnConnecting(connector);
        Reset();

        var watcher = new StoppableThread(WatchTimeOut, "KCP connect watcher");
        timeOutThread = watcher;
        watcher.Start();

        connector.InitKCP(connector.KcpKey, HandleKcpSend);
        var made = new Socket(endPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _peer = endPoint;
        Socket = made;
        return BeginConnect(made, endPoint);
    }

    /// <summary>
    /// Listens with <paramref name="connector"/> as master: binds the UDP socket to its end point; every peer is
    /// then served by a conversation connector announced through the master's
    /// <see cref="KcpConnector.OnConnected"/>. An open router is closed first.
    /// </summary>
    /// <param name="connector">The new master; it gets no engine and stays out of the table.</param>
    /// <param name="callback">Not used: the connector keeps its own open callback.</param>
    /// <returns>False when the connector has no end point.</returns>
    /// <exception cref="SocketException">The end point cannot be bound.</exception>
#pragma warning disable IDE0060 // callback: the connector keeps its own open callback; the router's form takes one too
    public bool Accept(KcpConnector connector, Action<OpenResults, Exception?>? callback)
#pragma warning restore IDE0060
    {
        Guard.NotNull(connector, nameof(connector));
        Close(null, Socket);
        StartRunIfEnded();
        master = connector;
        if (connector.IPEndPoint is not { } endPoint)
        {
            return false;
        }

        Reset();
        var made = new Socket(endPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            made.Bind(endPoint);
        }
        catch
        {
            made.Dispose();
            throw;
        }

        _peer = null;
        Socket = made;
        connector.TriggerOnAccepted(connector);
        connector.TriggerOpenCallback(null);
        return true;
    }

    /// <summary>Closes the router without an exception.</summary>
    public void Dispose() => Close(null, Socket);

    /// <summary>Closes the router; <see cref="KcpConnector.OnClosed"/> of the master carries <paramref name="exception"/>.</summary>
    /// <param name="exception">Why the router closes, or null.</param>
    /// <returns><see cref="CloseResults.Closed"/>.</returns>
    public CloseResults Disconnect(Exception? exception)
    {
        Close(exception, Socket);
        return CloseResults.Closed;
    }

    /// <summary>Whether <paramref name="connector"/> is the master or a connector of the table.</summary>
    internal bool Serves(KcpConnector connector)
    {
        var current = master;
        if (current is null)
        {
            return false;
        }

        if (ReferenceEquals(current, connector))
        {
            return true;
        }

        lock (current.SyncRoot)
        {
            return connectors.TryGetValue(connector.Engine?.Conversation ?? connector.KcpKey, out var served)
                && ReferenceEquals(served, connector);
        }
    }

    /// <summary>Closes the socket, ends the run, stops the watcher, empties the table and raises the master's <see cref="KcpConnector.OnClosed"/>.</summary>
    /// <returns><see cref="CloseResults.BeClosed"/> when nothing was open.</returns>
#pragma warning disable IDE0060 // socket: the router closes whatever socket it holds; the argument is kept for the connectors' form of Close
    private CloseResults Close(Exception? exception, Socket? socket)
#pragma warning restore IDE0060
    {
        var current = master;
        if (current is null)
        {
            return CloseResults.BeClosed;
        }

        lock (current.SyncRoot)
        {
            var open = Socket;
            if (open is null)
            {
                return CloseResults.BeClosed;
            }

            if (open.Connected)
            {
                try
                {
                    open.Shutdown(SocketShutdown.Both);
                }
                catch (Exception ex)
                {
                    current.TriggerOnError(ex);
                }
            }

            open.Close();
            EndRun();
            Reset();
            _limitReported = false;

            // Emptied before the master hears of the close, so that a handler that reconnects keeps its new entry.
            connectors.Clear();
            current.TriggerOnClosed(current, exception);
            return CloseResults.Closed;
        }
    }

    /// <summary>Forgets the socket (without closing it) and asks the connect watcher to stop; never waits for it.</summary>
    private void Reset()
    {
        Socket = null;

        // A watcher that is running a close (maybe the one that called this) ends once that close returns.
        var watcher = timeOutThread;
        if (watcher is { IsRunning: true })
        {
            watcher.RequestStop();
        }

        timeOutThread = null;
    }

    private void WatchTimeOut(StoppableThread self)
    {
        var watched = master;
        if (watched is null || watched.Status == SocketStatus.Establish)
        {
            return;
        }

        while (self.Sleep(1000))
        {
            switch (watched.Status)
            {
                case SocketStatus.Connecting when Timestamp >= connectTimeout:
                    Close(new TimeoutException("Socket connect timeout"), Socket);
                    return;
                case SocketStatus.Establish:
                    return;
            }
        }
    }

    private IAsyncResult? BeginConnect(Socket connecting, IPEndPoint endPoint)
    {
        try
        {
            return connecting.BeginConnect(endPoint, EndConnect, connecting);
        }
        catch (Exception ex)
        {
            master?.TriggerOpenCallback(ex);
            Close(ex, connecting);
            return null;
        }
    }

    private void EndConnect(IAsyncResult result)
    {
        var connecting = (Socket)result.AsyncState!;
        var current = master;
        if (current is null)
        {
            return;
        }

        try
        {
            try
            {
                connecting.EndConnect(result);
            }
            catch (Exception ex)
            {
                // A completion of a socket the router has moved on from must not close a newer connection.
                if (ReferenceEquals(connecting, Socket))
                {
                    current.TriggerOpenCallback(ex);
                    Close(ex, connecting);
                }

                return;
            }

            if (!ReferenceEquals(connecting, Socket) || current.Status != SocketStatus.Connecting)
            {
                return;
            }

            // The peer as the socket sees it, which is the form a datagram's sender comes in.
            if (connecting.RemoteEndPoint is IPEndPoint connected)
            {
                _peer = connected;
            }

            current.TriggerOpenCallback(null);

            // The callback may have closed the router, or held this thread until the connect timed out.
            if (!ReferenceEquals(connecting, Socket) || current.Status != SocketStatus.Connecting)
            {
                return;
            }

            current.TriggerOnConnected(current);
            lock (current.SyncRoot)
            {
                if (ReferenceEquals(connecting, Socket))
                {
                    connectors[current.KcpKey] = current;
                }
            }
        }
        catch (Exception ex)
        {
            // Nothing may escape onto the platform's completion thread.
            current.TriggerOnError(ex);
        }
    }
}
