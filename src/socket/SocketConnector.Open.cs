using System.Net;
using Quillon.Socket.Threading;

namespace Quillon.Socket;

using System.Net.Sockets;

public abstract partial class SocketConnector
{
    /// <summary>Milliseconds between two checks of the connect watcher.</summary>
    private const int WatchInterval = 1000;

    /// <summary>Milliseconds a listener waits after an accept that failed before it accepts again.</summary>
    private const int AcceptRetryDelay = 100;

    /// <summary>
    /// Connects to the end point of the address string. <see cref="OnConnecting"/> is raised on the calling
    /// thread; the open callback and <see cref="OnConnected"/> follow when the connect completes, or the open
    /// callback with <see cref="OpenResults.Faild"/> and then <see cref="OnClosed"/> when it fails.
    /// </summary>
    /// <param name="callback">The open callback; may be null.</param>
    /// <returns>The handle of the started connect, or null when it failed to start.</returns>
    /// <exception cref="InvalidOperationException">The connector has no end point, or is connecting or connected.</exception>
    public IAsyncResult? Connect(Action<OpenResults, Exception?>? callback)
    {
        var endPoint = EnsureCanOpen();
        lock (SyncRoot)
        {
            EnsureClosedOrInitial();
            connectTimeout = ConnectTimeout;
            Status = SocketStatus.Connecting;
            Reset();

            // Started under the lock so that a close racing with this connect always finds the watcher to stop.
            var watcher = new StoppableThread(WatchTimeOut, "Quillon connect watcher");
            timeOutThread = watcher;
            watcher.Start();
        }

        Socket socket;
        try
        {
            socket = MakeSocket();
        }
        catch
        {
            // No socket means nothing could ever leave Connecting: give the status back and stop the watcher.
            lock (SyncRoot)
            {
                if (Status == SocketStatus.Connecting && Socket is null)
                {
                    Status = SocketStatus.Closed;
                    Reset();
                }
            }

            throw;
        }

        Socket = socket;
        return BeginConnect(socket, endPoint, callback);
    }

    /// <summary>
    /// Listens on the end point of the address string (backlog 5) and accepts peers until the listening socket
    /// is closed (by <see cref="Dispose"/> or a later <see cref="Accept"/>, which closes it first).
    /// <see cref="OnAccepted"/> and the open callback are raised on the calling thread; every accepted peer is
    /// handed to <see cref="OnConnected"/> as a new connector in <see cref="SocketStatus.Establish"/>, whose
    /// receiving starts once the handlers have returned. A peer that cannot be accepted is reported through
    /// <see cref="OnError"/> and accepting goes on. The status of this connector does not change.
    /// </summary>
    /// <param name="callback">The open callback; may be null.</param>
    /// <returns>The handle of the first accept, or null when it failed to start.</returns>
    /// <exception cref="InvalidOperationException">The connector has no end point, or is connecting or connected.</exception>
    /// <exception cref="SocketException">Binding or listening failed.</exception>
    public IAsyncResult? Accept(Action<OpenResults, Exception?>? callback)
    {
        var endPoint = EnsureCanOpen();
        OpenStates states;
        Socket? previous;
        lock (SyncRoot)
        {
            EnsureClosedOrInitial();
            previous = TakeListener();
            Reset();
        }

        // Closed before the new bind, so that listening again on the same port works.
        previous?.Close();

        var socket = MakeSocket();
        try
        {
            socket.Bind(endPoint);
            socket.Listen(5);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        lock (SyncRoot)
        {
            Socket = socket;
            _listenSocket = socket;
            states = AcquireOpenStates();
            states.Socket = socket;
            states.Callback = callback;
        }

        TriggerOnAccepted(null);
        TriggerOpenCallback(callback, null);
        return BeginAccept(states, socket);
    }

    private IPEndPoint EnsureCanOpen()
        => IPEndPort ?? throw new InvalidOperationException("There is NO valid ip address and port!");

    private void EnsureClosedOrInitial()
    {
        var current = Status;
        if (current is not (SocketStatus.Initial or SocketStatus.Closed))
        {
            throw new InvalidOperationException("Current status [" + current + "] can not connect");
        }
    }

    /// <summary>Gives the open record to a new chain; an older socket's chain may still hold it.</summary>
    private OpenStates AcquireOpenStates()
    {
        var states = OpenDataStates;
        if (states.InUse)
        {
            states = new OpenStates(this);
            OpenDataStates = states;
        }

        states.InUse = true;
        return states;
    }

    private IAsyncResult? BeginConnect(Socket socket, IPEndPoint ipEndPoint, Action<OpenResults, Exception?>? callback)
    {
        TriggerOnConnecting(ipEndPoint);

        OpenStates states;
        lock (SyncRoot)
        {
            states = AcquireOpenStates();
        }

        states.Socket = socket;
        states.Callback = callback;
        states.RemoteEndPoint = ipEndPoint;
        var handle = new SocketAsyncResult(states);
        states.Handle = handle;

        try
        {
            if (socket.ConnectAsync(states))
            {
                return handle;
            }
        }
        catch (Exception ex)
        {
            states.InUse = false;
            TriggerOpenCallback(callback, ex);
            Close(ex, socket);
            return null;
        }

        states.TakeHandle()?.Complete(synchronously: true);
        EndConnect(states);
        return handle;
    }

    private void EndConnect(OpenStates states)
    {
        var socket = states.Socket!;
        var callback = states.Callback;
        var error = states.SocketError;
        states.TakeHandle()?.Complete(synchronously: false);
        states.Socket = null;
        states.Callback = null;
        states.InUse = false;

        if (error != SocketError.Success)
        {
            var exception = new SocketException((int)error);
            TriggerOpenCallback(callback, exception);
            Close(exception, socket);
            return;
        }

        lock (SyncRoot)
        {
            // Closed or timed out meanwhile, possibly already connecting again on a newer socket.
            if (Status != SocketStatus.Connecting || !ReferenceEquals(socket, Socket))
            {
                return;
            }

            Status = SocketStatus.Establish;
            TriggerOpenCallback(callback, null);
        }

        TriggerOnConnected(this);
        StartReceive(socket);
    }

    /// <summary>Forgets the listening socket, for the caller to close. Called with <see cref="SyncRoot"/> held.</summary>
    private Socket? TakeListener()
    {
        var listener = _listenSocket;
        _listenSocket = null;
        if (listener is not null && ReferenceEquals(listener, Socket))
        {
            Socket = null;
        }

        return listener;
    }

    /// <summary>Whether the listening socket has been closed by this connector, which ends its accept chain.</summary>
    private bool IsClosedListener(Socket listener) => !ReferenceEquals(Volatile.Read(ref _listenSocket), listener);

    private IAsyncResult? BeginAccept(OpenStates states, Socket socket)
    {
        var handle = new SocketAsyncResult(states);
        states.Handle = handle;
        states.AcceptSocket = null;

        try
        {
            if (socket.AcceptAsync(states))
            {
                return handle;
            }
        }
        catch (Exception ex)
        {
            states.Handle = null;
            EndAcceptChain(states);
            Close(ex, socket);
            return null;
        }

        states.TakeHandle()?.Complete(synchronously: true);
        if (CompleteAccept(states, socket))
        {
            AcceptNext(states, socket);
        }

        return handle;
    }

    private void EndAccept(OpenStates states)
    {
        states.TakeHandle()?.Complete(synchronously: false);
        var listener = states.Socket!;
        if (CompleteAccept(states, listener))
        {
            AcceptNext(states, listener);
        }
    }

    /// <summary>Starts the next accept, handling accepts that complete at once in a loop.</summary>
    private void AcceptNext(OpenStates states, Socket listener)
    {
        while (true)
        {
            states.AcceptSocket = null;
            try
            {
                if (listener.AcceptAsync(states))
                {
                    return;
                }
            }
            catch (Exception ex)
            {
                EndAcceptChain(states);
                if (!IsClosedListener(listener) && ex is not ObjectDisposedException)
                {
                    TriggerError(ex);
                }

                return;
            }

            if (!CompleteAccept(states, listener))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Hands the accepted peer to the listener's handlers as a new connector. A failure that concerns one peer
    /// is reported through <see cref="OnError"/>; only the close of the listening socket ends the chain.
    /// </summary>
    /// <returns>True to accept the next peer at once.</returns>
    private bool CompleteAccept(OpenStates states, Socket listener)
    {
        var peer = states.AcceptSocket;
        states.AcceptSocket = null;
        var error = states.SocketError;
        if (error != SocketError.Success)
        {
            peer?.Dispose();
            if (IsClosedListener(listener) || error == SocketError.OperationAborted)
            {
                EndAcceptChain(states);
                return false;
            }

            // The accept itself failed (a peer gone before it was taken, or no descriptors left): report it and
            // try again shortly rather than spin on a failure that repeats at once.
            TriggerError(new SocketException((int)error));
            _ = AcceptAgainLaterAsync(states, listener);
            return false;
        }

        SocketProxyConnector? proxy = null;
        try
        {
            proxy = new SocketProxyConnector(peer!);
            TriggerOnConnected(proxy);
            proxy.StartReceive(peer!);
        }
        catch (Exception ex)
        {
            // The peer is not served: close its connection rather than leave it open with nobody receiving.
            if (proxy is null)
            {
                peer?.Dispose();
            }
            else
            {
                proxy.Disconnect(ex);
            }

            TriggerError(ex);
        }

        return true;
    }

    private async Task AcceptAgainLaterAsync(OpenStates states, Socket listener)
    {
        try
        {
            await Task.Delay(AcceptRetryDelay).ConfigureAwait(false);
            if (IsClosedListener(listener))
            {
                EndAcceptChain(states);
                return;
            }

            AcceptNext(states, listener);
        }
        catch (Exception ex)
        {
            ReportSafely(ex);
        }
    }

    private static void EndAcceptChain(OpenStates states)
    {
        states.Socket = null;
        states.Callback = null;
        states.InUse = false;
    }

    private void TriggerOpenCallback(Action<OpenResults, Exception?>? callback, Exception? exception)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            if (exception is not null)
            {
                callback(OpenResults.Faild, exception);
            }
            else
            {
                callback(OpenResults.Success, null);
            }
        }
        catch (Exception ex)
        {
            TriggerError(ex);
        }
    }

    /// <summary>Body of the watcher thread of one connect: closes with a time-out when the deadline passes.</summary>
    private void WatchTimeOut(StoppableThread watcher)
    {
        try
        {
            var last = Environment.TickCount64;
            if (Status == SocketStatus.Establish)
            {
                return;
            }

            while (watcher.Sleep(WatchInterval))
            {
                Socket? expired;
                lock (SyncRoot)
                {
                    // Checked under the lock that Reset takes, so a stopped watcher never acts on a newer connect.
                    if (watcher.IsStopRequested)
                    {
                        return;
                    }

                    var now = Environment.TickCount64;
                    timestamp += (now - last) * 0.001f;
                    last = now;

                    if (Status != SocketStatus.Connecting)
                    {
                        return;
                    }

                    if (timestamp < connectTimeout)
                    {
                        continue;
                    }

                    expired = Socket;
                }

                Close(new TimeoutException("Socket connect timeout"), expired);
                return;
            }
        }
        catch (Exception ex)
        {
            ReportSafely(ex);
        }
    }
}
