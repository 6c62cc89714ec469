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

    private readonly byte[] chunk = new byte[ChunkSize];
    private readonly byte[] receiveBuffer = new byte[ChunkSize];
    private readonly ManualResetEventSlim progress = new(false);

    private ListeningConnector listener = null!;
    private TcpConnector client = null!;
    private long received;

    /// <summary>The count of answered bytes the sending thread waits for; the receiving side wakes it only then.</summary>
    private long wakeAt;

    private System.Net.Sockets.Socket plainListener = null!;
    private System.Net.Sockets.Socket plainClient = null!;
    private System.Net.Sockets.Socket plainServer = null!;
    private Thread plainEcho = null!;

    [GlobalSetup]
    public void Setup()
    {
        Random.Shared.NextBytes(chunk);

        listener = new ListeningConnector();
        listener.OnConnected += static (proxy, _) =>
            proxy.OnMessage += static (self, segment) => self.Send(segment.Array, segment.Offset, segment.Count);
        listener.Accept(null);

        var connected = new ManualResetEventSlim(false);
        client = new TcpConnector("tcp://" + listener.LocalEndPoint);
        client.OnMessage += (_, segment) =>
        {
            if (Interlocked.Add(ref received, segment.Count) >= Volatile.Read(ref wakeAt))
            {
                progress.Set();
            }
        };
        client.OnConnected += (_, _) => connected.Set();
        client.Connect(null);
        if (!connected.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("The connector pair did not connect.");
        }

        plainListener = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        plainListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        plainListener.Listen(1);
        plainClient = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        plainClient.Connect(plainListener.LocalEndPoint!);
        plainServer = plainListener.Accept();
        plainServer.NoDelay = true;
        plainEcho = new Thread(EchoPlain) { IsBackground = true };
        plainEcho.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        listener.Dispose();
        plainClient.Dispose();
        plainEcho.Join(TimeSpan.FromSeconds(5));
        plainServer.Dispose();
        plainListener.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BytesPerOperation(Total)]
    public void PlainSocketPair()
    {
        long sent = 0;
        long got = 0;
        while (sent < Total)
        {
            plainClient.Send(chunk, 0, ChunkSize, SocketFlags.None);
            sent += ChunkSize;
            if (sent - got < Window)
            {
                continue;
            }

            while (sent - got > Window / 2)
            {
                got += plainClient.Receive(receiveBuffer, 0, ChunkSize, SocketFlags.None);
            }
        }

        while (got < Total)
        {
            got += plainClient.Receive(receiveBuffer, 0, ChunkSize, SocketFlags.None);
        }
    }

    [Benchmark]
    [BytesPerOperation(Total)]
    public void ConnectorPair()
    {
        Interlocked.Exchange(ref received, 0);
        long sent = 0;
        while (sent < Total)
        {
            if (sent - Interlocked.Read(ref received) >= Window)
            {
                WaitUntilAnswered(sent - (Window / 2));
            }

            while (client.Send(chunk, 0, ChunkSize) == SendResults.Faild)
            {
                if (!client.Connected)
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
        Volatile.Write(ref wakeAt, bytes);
        while (Interlocked.Read(ref received) < bytes)
        {
            progress.Reset();
            if (Interlocked.Read(ref received) < bytes)
            {
                progress.Wait(100);
            }
        }
    }

    private void EchoPlain()
    {
        var buffer = new byte[ChunkSize];
        try
        {
            int n;
            while ((n = plainServer.Receive(buffer)) > 0)
            {
                plainServer.Send(buffer, 0, n, SocketFlags.None);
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
