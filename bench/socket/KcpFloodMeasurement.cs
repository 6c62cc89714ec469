using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Quillon.Kcp;
using Quillon.Socket;

namespace Quillon.Bench.Socket;

using System.Net.Sockets;

/// <summary>
/// Floods a KCP server (an echoing router accepting on 127.0.0.1) the way a hostile peer would, and reports what
/// the flood left behind: conversations, events, memory, and whether conversations still echo.
/// </summary>
/// <remarks>
/// <para>
/// Phases: a legitimate conversation that pings once a second throughout; 100,000 garbage datagrams (random
/// bytes and lengths, sent as fast as the socket takes them); push segments with random conversation ids for
/// the given seconds (default 60), one every millisecond; then a new legitimate conversation, retried until it
/// echoes.
/// </para>
/// <para>Run: <c>dotnet run -c Release --project bench -- kcp-flood [seconds]</c>.</para>
/// </remarks>
internal static class KcpFloodMeasurement
{
    public const string Command = "kcp-flood";

    private const int GarbageDatagrams = 100_000;
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(90);

    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        var server = new KcpConnector("kcp://0@127.0.0.1:0");
        long connected = 0, closed = 0, errors = 0, messages = 0;
        server.OnConnected += (_, _) => Interlocked.Increment(ref connected);
        server.OnClosed += (connector, ex) =>
        {
            if (Interlocked.Increment(ref closed) == 1 || ReferenceEquals(connector, server))
            {
                Console.WriteLine("  OnClosed: " + (ReferenceEquals(connector, server) ? "the server" : "a conversation") + ": " + ex?.Message);
            }
        };
        server.OnError += (_, ex) =>
        {
            Interlocked.Increment(ref errors);
            Console.WriteLine("  OnError: " + ex.Message);
        };
        server.OnMessage += (connector, segment) =>
        {
            Interlocked.Increment(ref messages);
            connector.Send(segment.Array, segment.Offset, segment.Count);
        };
        server.Accept(null);
        var router = KCPRouter.GetInstance();
        var target = router.LocalEndPoint!;

        Report("before", router, connected, closed, errors, messages);

        using var steady = new Client(1, target);
        var steadyRoundTrip = steady.Echo("hello-1"u8.ToArray(), s_patience);
        Console.WriteLine($"steady conversation echoes: {steadyRoundTrip.TotalMilliseconds:F0} ms");
        using var pinging = new Timer(_ => steady.Send("ping"u8.ToArray()), null, 1000, 1000);

        using var hostile = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        hostile.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var random = new Random(18);
        var buffer = new byte[1400];
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < GarbageDatagrams; i++)
        {
            var length = random.Next(1, buffer.Length + 1);
            random.NextBytes(buffer.AsSpan(0, length));
            hostile.SendTo(buffer.AsSpan(0, length), SocketFlags.None, target);
        }

        Console.WriteLine($"{GarbageDatagrams} garbage datagrams sent in {watch.Elapsed.TotalSeconds:F1} s");
        Thread.Sleep(2000);
        Report("after garbage", router, connected, closed, errors, messages);

        var segment = new byte[24 + 8];
        long pushes = 0;
        watch.Restart();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            BinaryPrimitives.WriteUInt32LittleEndian(segment, (uint)random.Next());
            segment[4] = 81;
            BinaryPrimitives.WriteUInt16LittleEndian(segment.AsSpan(6), 128);
            BinaryPrimitives.WriteUInt32LittleEndian(segment.AsSpan(20), 8);
            hostile.SendTo(segment, SocketFlags.None, target);
            pushes++;
            Thread.Sleep(1);
        }

        Console.WriteLine($"{pushes} push segments with random conversation ids sent in {watch.Elapsed.TotalSeconds:F0} s");
        Thread.Sleep(1000);
        Report("after pushes", router, connected, closed, errors, messages);

        watch.Restart();
        steady.Echo("still-here-2"u8.ToArray(), s_patience);
        Console.WriteLine($"steady conversation echoes again: after {watch.Elapsed.TotalSeconds:F1} s");

        watch.Restart();
        using var fresh = new Client(2, target);
        var freshRoundTrip = fresh.Echo("brand-new-3"u8.ToArray(), s_patience, retry: TimeSpan.FromSeconds(1));
        Console.WriteLine($"new conversation after the flood echoes: after {watch.Elapsed.TotalSeconds:F1} s (last round trip {freshRoundTrip.TotalMilliseconds:F0} ms)");
        Report("end", router, connected, closed, errors, messages);

        server.Dispose();
        return 0;
    }

    private static void Report(string when, KCPRouter router, long connected, long closed, long errors, long messages)
    {
        var managed = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        using var process = Process.GetCurrentProcess();
        var workingSet = process.WorkingSet64 / (1024.0 * 1024.0);
        Console.WriteLine(
            $"[{when}] conversations {router.ConversationCount}, OnConnected {Interlocked.Read(ref connected)}, " +
            $"OnClosed {Interlocked.Read(ref closed)}, OnError {Interlocked.Read(ref errors)}, OnMessage {Interlocked.Read(ref messages)}; " +
            $"managed heap {managed:F1} MB, working set {workingSet:F1} MB");
    }

    /// <summary>A legitimate KCP client on a socket of its own: an engine driven by a thread of its own.</summary>
    private sealed class Client : IDisposable
    {
        private readonly System.Net.Sockets.Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly KcpEngine _engine;
        private readonly Thread _thread;
        private readonly System.Collections.Concurrent.BlockingCollection<byte[]> _received = [];
        private readonly byte[] _buffer = new byte[4096];
        private volatile bool _stopped;

        public Client(uint conversation, IPEndPoint server)
        {
            _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _socket.Connect(server);
            _engine = new KcpEngine(conversation, (data, size, _) => _socket.Send(data.AsSpan(0, size)), null);
            _engine.NoDelay(true, 10, 2, true);
            _engine.WndSize(128, 128);
            _thread = new Thread(Run) { IsBackground = true, Name = "KCP flood client" };
            _thread.Start();
        }

        public void Send(byte[] message)
        {
            lock (_engine)
            {
                _engine.Send(message, null);
            }
        }

        /// <summary>
        /// Sends <paramref name="message"/> (again every <paramref name="retry"/>) until it comes back. The echo
        /// is looked for in the byte stream: the server's queue joins what arrives between two of its passes.
        /// </summary>
        /// <returns>The time from the last send to the echo.</returns>
        public TimeSpan Echo(byte[] message, TimeSpan patience, TimeSpan? retry = null)
        {
            var deadline = DateTime.UtcNow + patience;
            var stream = new List<byte>();
            while (DateTime.UtcNow < deadline)
            {
                var sent = Stopwatch.StartNew();
                Send(message);
                var wait = retry ?? patience;
                while (_received.TryTake(out var answer, wait))
                {
                    stream.AddRange(answer);
                    if (CollectionsMarshal.AsSpan(stream).IndexOf(message) >= 0)
                    {
                        return sent.Elapsed;
                    }
                }
            }

            throw new TimeoutException("No echo of " + message.Length + " bytes.");
        }

        public void Dispose()
        {
            _stopped = true;
            _thread.Join();
            _socket.Dispose();
        }

        private void Run()
        {
            while (!_stopped)
            {
                if (_socket.Poll(2000, SelectMode.SelectRead))
                {
                    var size = _socket.Receive(_buffer);
                    lock (_engine)
                    {
                        _engine.Input(_buffer.AsSpan(0, size));
                        int next;
                        while ((next = _engine.PeekSize()) >= 0)
                        {
                            var message = new byte[next];
                            _engine.Recv(message);
                            _received.Add(message);
                        }
                    }
                }

                lock (_engine)
                {
                    _engine.Update(unchecked((uint)Environment.TickCount64));
                }
            }
        }
    }
}
