using System.Diagnostics;
using System.Globalization;
using Quillon.Socket;

namespace Quillon.Bench.Socket;

/// <summary>
/// Measures one KCP conversation on loopback between two routers: this process connects a client, a child
/// process (this program again) accepts. A router serves one master, so each side needs a process of its own.
/// </summary>
/// <remarks>
/// <para>Round trip: 64-byte messages, one at a time, echoed by the peer; median and 99th percentile.</para>
/// <para>Throughput: the client keeps its send queue full; the peer answers once it has all the bytes.</para>
/// <para>
/// Design bounds: each router passes every 10 ms and hands at most one 1024-byte chunk per connector to its
/// engine per send pass, so one way carries at most 1024 bytes per 10 ms; a message crosses a send pass and a
/// receive pass on each side, about four passes, 40 ms, for a round trip.
/// </para>
/// <para>Run: <c>dotnet run -c Release --project bench -- kcp-loopback</c>.</para>
/// </remarks>
internal static class KcpLoopbackMeasurement
{
    public const string Command = "kcp-loopback";
    public const string PeerCommand = "kcp-loopback-peer";

    private const uint Conversation = 4242;
    private const int RoundTrips = 300;
    private const int Warmup = 20;
    private const int MessageSize = 64;
    private const int ThroughputBytes = 512 * 1024;
    private const double BoundBytesPerSecond = 1024 / 0.010;
    private const double BoundRoundTripMs = 40;
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);

    public static int Run()
    {
        using var peer = StartPeer(out var port);
        try
        {
            var client = (ISocket)new SocketManagerFactory().Create($"kcp://{Conversation}@127.0.0.1:{port}");
            var inbox = new BlockingCollectionOfSegments();
            client.OnMessage += (_, segment) => inbox.Add(segment.Count);
            client.OnClosed += static (_, ex) =>
            {
                if (ex is not null)
                {
                    Console.Error.WriteLine("The conversation broke: " + ex.Message);
                }
            };
            using var connected = new ManualResetEventSlim(false);
            client.OnConnected += (_, _) => connected.Set();
            client.Connect(null);
            if (!connected.Wait(s_patience))
            {
                throw new TimeoutException("The client did not connect.");
            }

            MeasureRoundTrips(client, inbox);
            MeasureThroughput(client, inbox);
            ((IDisposable)client).Dispose();
            return 0;
        }
        finally
        {
            peer.StandardInput.Close();
            if (!peer.WaitForExit(10000))
            {
                peer.Kill();
            }
        }
    }

    /// <summary>The child: accepts on 127.0.0.1, echoes 64-byte messages, answers a flood once it is whole.</summary>
    public static int RunPeer()
    {
        var server = (ISocket)new SocketManagerFactory().Create("kcp://0@127.0.0.1:0");
        long flood = 0;
        server.OnMessage += (connector, segment) =>
        {
            if (segment.Count == MessageSize && flood == 0)
            {
                connector.Send(segment.Array, segment.Offset, segment.Count);
                return;
            }

            flood += segment.Count;
            if (flood >= ThroughputBytes)
            {
                flood = 0;
                connector.Send([1], 0, 1);
            }
        };
        server.Accept(null);
        Console.WriteLine("port " + LocalPort());
        Console.Out.Flush();

        // Ends when the parent closes our standard input.
        Console.In.ReadToEnd();
        ((IDisposable)server).Dispose();
        return 0;
    }

    private static void MeasureRoundTrips(ISocket client, BlockingCollectionOfSegments inbox)
    {
        var message = new byte[MessageSize];
        var samples = new List<double>(RoundTrips);
        for (var i = 0; i < Warmup + RoundTrips; i++)
        {
            var started = Stopwatch.GetTimestamp();
            client.Send(message, 0, message.Length);
            var got = 0;
            while (got < MessageSize)
            {
                got += inbox.Take(s_patience);
            }

            if (i >= Warmup)
            {
                samples.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }

        samples.Sort();
        var median = Percentile(samples, 0.50);
        var p99 = Percentile(samples, 0.99);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"round trip of {MessageSize} bytes over {RoundTrips} trips: median {median:F1} ms ({median / BoundRoundTripMs:P0} of the {BoundRoundTripMs} ms bound), p99 {p99:F1} ms ({p99 / BoundRoundTripMs:P0}), min {samples[0]:F1} ms, max {samples[^1]:F1} ms"));
    }

    private static void MeasureThroughput(ISocket client, BlockingCollectionOfSegments inbox)
    {
        var chunk = new byte[1024];
        chunk[0] = 1;
        var started = Stopwatch.GetTimestamp();
        var sent = 0;
        while (sent < ThroughputBytes)
        {
            if (client.Send(chunk, 0, chunk.Length) == SendResults.Success)
            {
                sent += chunk.Length;
            }
            else
            {
                Thread.Sleep(1);
            }
        }

        inbox.Take(s_patience);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var rate = ThroughputBytes / seconds;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"one-way throughput of {ThroughputBytes} bytes: {rate / 1024:F1} KiB/s in {seconds:F2} s ({rate / BoundBytesPerSecond:P1} of the bound, 1024 bytes per 10 ms pass = {BoundBytesPerSecond / 1024:F0} KiB/s)"));
    }

    private static double Percentile(List<double> sorted, double fraction)
        => sorted[System.Math.Clamp((int)System.Math.Ceiling(fraction * sorted.Count) - 1, 0, sorted.Count - 1)];

    private static int LocalPort() => KCPRouter.GetInstance().LocalEndPoint!.Port;

    private static Process StartPeer(out int port)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(KcpLoopbackMeasurement).Assembly.Location);
        }

        start.ArgumentList.Add(PeerCommand);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The peer did not start.");
        var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The peer ended at once.");
        port = int.Parse(line["port ".Length..], CultureInfo.InvariantCulture);
        return process;
    }

    /// <summary>Message sizes handed from the receive thread to the measuring thread.</summary>
    private sealed class BlockingCollectionOfSegments
    {
        private readonly System.Collections.Concurrent.BlockingCollection<int> _sizes = [];

        public void Add(int size) => _sizes.Add(size);

        public int Take(TimeSpan patience)
            => _sizes.TryTake(out var size, patience) ? size : throw new TimeoutException("No message came back.");
    }

    /// <summary>A connector manager with the library's makers, as the provider sets it up.</summary>
    private sealed class SocketManagerFactory
    {
        private readonly SocketManager _manager = new();

        public SocketManagerFactory() => _manager.Extend("kcp", static nsp => new KcpConnector(nsp));

        public ISocket Create(string nsp) => _manager.Create(nsp);
    }
}
