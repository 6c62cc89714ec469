using System.Buffers.Binary;
using System.Diagnostics;
using Quillon.Socket;

namespace Quillon.Samples.GameModule;

/// <summary>
/// Measures the round trip to an echo peer over one connector: <see cref="Tick"/> sends a small ping
/// once a second, and the echoed ping gives the round-trip time. The connector's events come on its
/// own threads; the main thread reads <see cref="Status"/> and <see cref="LastRoundTrip"/>.
/// </summary>
internal sealed class EchoClient : IDisposable
{
    /// <summary>Ping record: the magic "QPNG" and the sequence number, 4 bytes each, little-endian.</summary>
    internal const int RecordSize = 8;

    private const uint Magic = 0x474E5051; // "QPNG"
    private const int InFlight = 16;

    private readonly ISocket _socket;
    private readonly object _lock = new();
    private readonly long[] _sentAt = new long[InFlight];   // Stopwatch timestamps, by sequence number % InFlight
    private readonly uint[] _sentSeq = new uint[InFlight];
    private readonly byte[] _pending = new byte[RecordSize]; // a record cut between two messages
    private readonly byte[] _ping = new byte[RecordSize];
    private int _pendingCount;
    private uint _nextSeq;
    private double _nextPingAt;
    private long _lastRoundTripTicks = -1;
    private int _echoes;
    private volatile string _status = "connecting";

    /// <summary>Connects <paramref name="socket"/>; pings start once it is connected.</summary>
    internal EchoClient(ISocket socket)
    {
        _socket = socket;
        _socket.OnConnected += (_, _) => _status = "connected";
        _socket.OnClosed += (_, e) => _status = e is null ? "closed" : "closed: " + e.Message;
        _socket.OnMessage += (_, data) => Receive(data);
        _socket.Connect((result, e) =>
        {
            if (result != OpenResults.Success)
            {
                _status = "connect failed: " + e?.Message;
            }
        });
    }

    /// <summary>The connection's state, in words.</summary>
    internal string Status => _status;

    /// <summary>The last measured round trip, or null before the first echo.</summary>
    internal TimeSpan? LastRoundTrip
    {
        get
        {
            long ticks = Interlocked.Read(ref _lastRoundTripTicks);
            return ticks < 0 ? null : Stopwatch.GetElapsedTime(0, ticks);
        }
    }

    /// <summary>The number of echoes received.</summary>
    internal int Echoes => Volatile.Read(ref _echoes);

    /// <summary>Sends the next ping when a second has passed since the last one; call once a frame.</summary>
    /// <param name="now">The engine's time, in seconds.</param>
    internal void Tick(double now)
    {
        if (!_socket.Connected || now < _nextPingAt)
        {
            return;
        }

        _nextPingAt = now + 1.0;
        lock (_lock)
        {
            uint seq = _nextSeq++;
            _sentSeq[seq % InFlight] = seq;
            _sentAt[seq % InFlight] = Stopwatch.GetTimestamp();
            BinaryPrimitives.WriteUInt32LittleEndian(_ping, Magic);
            BinaryPrimitives.WriteUInt32LittleEndian(_ping.AsSpan(4), seq);
        }

        _socket.Send(_ping, 0, RecordSize);
    }

    /// <summary>Closes the connector.</summary>
    public void Dispose() => _socket.Disconnect(null);

    /// <summary>Takes echoed bytes; the transport carries a byte stream, so records may arrive cut or joined.</summary>
    private void Receive(ArraySegment<byte> data)
    {
        lock (_lock)
        {
            foreach (byte b in data.AsSpan())
            {
                _pending[_pendingCount++] = b;
                if (_pendingCount < RecordSize)
                {
                    continue;
                }

                _pendingCount = 0;
                if (BinaryPrimitives.ReadUInt32LittleEndian(_pending) != Magic)
                {
                    continue;
                }

                uint seq = BinaryPrimitives.ReadUInt32LittleEndian(_pending.AsSpan(4));
                if (_sentSeq[seq % InFlight] == seq && _sentAt[seq % InFlight] != 0)
                {
                    Interlocked.Exchange(ref _lastRoundTripTicks, Stopwatch.GetTimestamp() - _sentAt[seq % InFlight]);
                    _sentAt[seq % InFlight] = 0;
                    Interlocked.Increment(ref _echoes);
                }
            }
        }
    }
}
