using System.Net;
using BenchmarkDotNet.Attributes;
using Quillon.Socket;

namespace Quillon.Bench.Socket;

using System.Net.Sockets;

/// <summary>
/// Echoes 1 MiB over loopback TCP in 1024-byte sends: through a <see cref="TcpConnector"/> pair (a client and
/// the proxy its listener accepted, which sends every message back), against a plain blocking socket pair with
/// 1024-byte writes and an echo thread. Both keep at most <see cref="Window"/> bytes unanswered (so that no
/// send queue overflows) and, once there, wait until half of them have come back.
/// </summary>
public class TcpEchoBenchmarks
{
    private const int Total = 1 << 20;
    private const int ChunkSize = 1024;
    private const int Window = 32 * 1024;

    private readonly byte[] _chunk = new byte[ChunkSize];
    private readonly byte[] _receiveBuffer = new byte[ChunkSize];
    private readonly ManualResetEventSlim _progress = new(false);

    private ListeningConnector _listener = null!;
    private TcpConnector _client = null!;
    private long _received;

    /// <summary>The count of answered bytes the sending thread waits for; the receiving side wakes it only then.</summary>
    private long _wakeAt;

    private System.Net.Sockets.Socket _plainListener = null!;
    private System.Net.Sockets.Socket _plainClient = null!;
    private System.Net.Sockets.Socket _plainServer = null!;
    private Thread _plainEcho = null!;

    [GlobalSetup]
    public void Setup()
    {
        Random.Shared.NextBytes(_chunk);

        _listener = new ListeningConnector();
        _listener.OnConnected += static (proxy, _) =>
            proxy.OnMessage += static (self, segment) => self.Send(segment.Array, segment.Offset, segment.Count);
        _listener.Accept(null);

        var connected = new ManualResetEventSlim(false);
        _client = new TcpConnector("tcp://" + _listener.LocalEndPoint);
        _client.OnMessage += (_, segment) =>
        {
            if (Interlocked.Add(ref _received, segment.Count) >= Volatile.Read(ref _wakeAt))
            {
                _progress.Set();
            }
        };
        _client.OnConnected += (_, _) => connected.Set();
        _client.Connect(null);
        if (!connected.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("The connector pair did not connect.");
        }

        _plainListener = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _plainListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _plainListener.Listen(1);
        _plainClient = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plainClient.Connect(_plainListener.LocalEndPoint!);
        _plainServer = _plainListener.Accept();
        _plainServer.NoDelay = true;
        _plainEcho = new Thread(EchoPlain) { IsBackground = true };
        _plainEcho.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _listener.Dispose();
        _plainClient.Dispose();
        _plainEcho.Join(TimeSpan.FromSeconds(5));
        _plainServer.Dispose();
        _plainListener.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BytesPerOperation(Total)]
    public void PlainSocketPair()
    {
        long sent = 0;
        long got = 0;
        while (sent < Total)
        {
            _plainClient.Send(_chunk, 0, ChunkSize, SocketFlags.None);
            sent += ChunkSize;
            if (sent - got < Window)
            {
                continue;
            }

            while (sent - got > Window / 2)
            {
                got += _plainClient.Receive(_receiveBuffer, 0, ChunkSize, SocketFlags.None);
            }
        }

        while (got < Total)
        {
            got += _plainClient.Receive(_receiveBuffer, 0, ChunkSize, SocketFlags.None);
        }
    }

    [Benchmark]
    [BytesPerOperation(Total)]
    public void ConnectorPair()
    {
        Interlocked.Exchange(ref _received, 0);
        long sent = 0;
        while (sent < Total)
        {
            if (sent - Interlocked.Read(ref _received) >= Window)
            {
                WaitUntilAnswered(sent - (Window / 2));
            }

            while (_client.Send(_chunk, 0, ChunkSize) == SendResults.Faild)
            {
                if (!_client.Connected)
                {
                    throw new InvalidOperationException("The connector closed.");
                }

                // The queue is full (the window keeps it from filling, so this is a safety net).
                Thread.Sleep(1);
            }

            sent += ChunkSize;
        }

        WaitUntilAnswered(Total);
    }

    /// <summary>Waits until at least <paramref name="bytes"/> bytes have come back.</summary>
    private void WaitUntilAnswered(long bytes)
    {
        Volatile.Write(ref _wakeAt, bytes);
        while (Interlocked.Read(ref _received) < bytes)
        {
            _progress.Reset();
            if (Interlocked.Read(ref _received) < bytes)
            {
                _progress.Wait(100);
            }
        }
    }

    private void EchoPlain()
    {
        var buffer = new byte[ChunkSize];
        try
        {
            int n;
            while ((n = _plainServer.Receive(buffer)) > 0)
            {
                _plainServer.Send(buffer, 0, n, SocketFlags.None);
            }
        }
        catch (SocketException)
        {
            // The pair is being torn down.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>A listener that tells the port it was given.</summary>
    private sealed class ListeningConnector() : TcpConnector("tcp://127.0.0.1:0")
    {
        public IPEndPoint LocalEndPoint => (IPEndPoint)Socket!.LocalEndPoint!;
    }
}
