using System.Net;
using Quillon.Socket.Threading;

namespace Quillon.Socket;

using System.Net.Sockets;

public abstract partial class SocketConnector
{
    /// <summary>Milliseconds between two checks of the connect watcher.</summary>
    private const int WatchInterval = 1000;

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
    /// fails. <see cref="OnAccepted"/> and the open callback are raised on the calling thread; every accepted
    /// peer is handed to <see cref="OnConnected"/> as a new connector in <see cref="SocketStatus.Establish"/>,
    /// whose receiving starts once the handlers have returned. The status of this connector does not change.
    /// </summary>
    /// <param name="callback">The open callback; may be null.</param>
    /// <returns>The handle of the first accept, or null when it failed to start.</returns>
    /// <exception cref="InvalidOperationException">The connector has no end point, or is connecting or connected.</exception>
    /// <exception cref="SocketException">Binding or listening failed.</exception>
    public IAsyncResult? Accept(Action<OpenResults, Exception?>? callback)
    {
        var endPoint = EnsureCanOpen();
        OpenStates states;
        lock (SyncRoot)
        {
            EnsureClosedOrInitial();
            Reset();
        }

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
            states.InUse = false;
            Close(ex, socket);
            return null;
        }

        states.TakeHandle()?.Complete(synchronously: true);
        ContinueAccept(states);
        return handle;
    }

    private void EndAccept(OpenStates states)
    {
        states.TakeHandle()?.Complete(synchronously: false);
        ContinueAccept(states);
    }

    /// <summary>Handles the accept that just completed and starts the next, looping while they complete at once.</summary>
    private void ContinueAccept(OpenStates states)
    {
        var listener = states.Socket!;
        while (CompleteAccept(states, listener))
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
                Close(ex, listener);
                return;
            }
        }
    }

    /// <summary>Hands the accepted peer to the listener's handlers as a new connector.</summary>
    /// <returns>True to accept the next peer.</returns>
    private bool CompleteAccept(OpenStates states, Socket listener)
    {
        var peer = states.AcceptSocket;
        states.AcceptSocket = null;
        SocketProxyConnector? proxy = null;
        try
        {
            if (states.SocketError != SocketError.Success)
            {
                throw new SocketException((int)states.SocketError);
            }

            proxy = new SocketProxyConnector(peer!);
            TriggerOnConnected(proxy);
            proxy.StartReceive(peer!);
            return true;
        }
        catch (Exception ex)
        {
            if (proxy is null)
            {
                // Nobody owns the peer's socket yet.
                peer?.Dispose();
            }

            EndAcceptChain(states);
            Close(ex, listener);
            return false;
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
