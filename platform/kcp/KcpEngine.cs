using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quillon.Kcp.Engine;

namespace Quillon.Kcp;

/// <summary>
/// One end of a KCP conversation: a reliable, ordered, message-based ARQ protocol carried in datagrams.
/// </summary>
/// <remarks>
/// <para>
/// The engine does no I/O and reads no clock. The caller feeds it each received datagram (<see cref="Input"/>),
/// queues messages (<see cref="Send"/>), takes whole messages out (<see cref="PeekSize"/>, <see cref="Recv"/>)
/// and drives its timers with the current time (<see cref="Update"/>, <see cref="Check"/>). Everything the
/// engine sends goes out through the <see cref="KcpOutput"/> function given at construction, on the thread that
/// calls <see cref="Update"/>, before <see cref="Update"/> returns.
/// </para>
/// <para>
/// Times are milliseconds on a 32-bit clock of the caller's choice that wraps; the engine compares two times by
/// their signed 32-bit difference, so the clock may wrap as long as the times it compares lie within 2^31 ms.
/// </para>
/// <para>
/// Segments follow the standard KCP wire format (a 24-byte little-endian header; commands push 81,
/// acknowledge 82, window probe 83, window size 84), so the engine interoperates with other standard
/// implementations. Lost segments are resent after a retransmission time-out that backs off, or at once after
/// a number of acknowledgements of later segments (fast resend); flow is limited by the peer's advertised
/// window, the engine's send window and, unless switched off, a congestion window; a peer that advertises a
/// zero window is probed.
/// </para>
/// <para>
/// Not safe for concurrent use: the caller serialises every call (for example under one lock). Steady traffic
/// allocates nothing: segments and their buffers are pooled.
/// </para>
/// </remarks>
/// <example>
/// <code>
/// var engine = new KcpEngine(conv, (buffer, size, user) => socket.SendTo(buffer.AsSpan(0, size), (EndPoint)user!), peer);
/// engine.NoDelay(true, 10, 2, true);
/// engine.WndSize(128, 128);
///
/// engine.Send(message, peer);                    // queue a message
/// if (engine.Input(datagram) &lt; 0) { /* not a datagram of this conversation */ }
/// while (engine.PeekSize() is var size and &gt;= 0)  // take out whole messages
/// {
///     var received = new byte[size];
///     engine.Recv(received);
/// }
///
/// engine.Update(now);                            // send what is due
/// var next = engine.Check(now);                  // when to update next
/// </code>
/// </example>
public sealed partial class KcpEngine
{
    /// <summary>Bytes of the header in front of every segment.</summary>
    public const int HeaderSize = SegmentHeader.Size;

    /// <summary>The default maximum datagram size, in bytes.</summary>
    public const int DefaultMtu = 1400;

    /// <summary>The most segments (fragments) one message may be cut into.</summary>
    public const int MaxFragments = 255;

    /// <summary>The send and receive windows, in segments, until <see cref="WndSize"/> changes them.</summary>
    public const int DefaultWindow = 32;

    /// <summary>The retransmission time-out (ms) before any round trip has been measured.</summary>
    public const int DefaultRto = 200;

    /// <summary>The least retransmission time-out (ms) with no-delay off.</summary>
    public const int MinRtoNormal = 100;

    /// <summary>The least retransmission time-out (ms) with no-delay on.</summary>
    public const int MinRtoNoDelay = 30;

    /// <summary>The greatest retransmission time-out (ms).</summary>
    public const int MaxRto = 60000;

    /// <summary>The update interval (ms) until <see cref="NoDelay"/> changes it.</summary>
    public const int DefaultInterval = 100;

    private const int ProbeInit = 7000;      // ms before the first window probe
    private const int ProbeLimit = 120000;   // ms, the longest wait between window probes
    private const int ThreshInit = 2;        // segments, initial slow-start threshold
    private const int ThreshMin = 2;         // segments
    private const int FastAckLimit = 5;      // transmissions after which a segment is no longer fast-resent
    private const int AskSend = 1;           // a window probe is to be sent
    private const int AskTell = 2;           // our window size is to be told

    private readonly uint _conv;             // conversation id
    private readonly KcpOutput _output;
    private readonly int _mtu;               // bytes, the largest datagram sent
    private readonly int _mss;               // bytes, the largest segment payload (MTU less the header)
    private readonly byte[] _buffer;         // the datagram being assembled; handed to the output function
    private readonly SegmentPool _pool;
    private object? _user;                   // handed to every output call

    private uint _sndUna;                    // oldest unacknowledged sequence number
    private uint _sndNxt;                    // next sequence number to send
    private uint _rcvNxt;                    // next sequence number expected

    private uint _ssthresh = ThreshInit;     // segments, slow-start threshold
    private int _rxRttVal;                   // ms, round-trip time variation
    private int _rxSrtt;                     // ms, smoothed round-trip time
    private int _rxRto = DefaultRto;         // ms, current retransmission time-out
    private int _rxMinRto = MinRtoNormal;    // ms, least retransmission time-out

    private uint _sndWnd = DefaultWindow;    // segments, send window
    private uint _rcvWnd = DefaultWindow;    // segments, receive window
    private uint _rmtWnd = DefaultWindow;    // segments, the peer's free receive window as last advertised
    private uint _cwnd = 1;                  // segments, congestion window
    private uint _incr;                      // bytes, congestion-avoidance accumulator
    private int _probe;                      // AskSend | AskTell

    private uint _current;                   // ms, the time of the latest Update
    private uint _interval = DefaultInterval; // ms between flushes
    private uint _tsFlush;                   // ms, time of the next flush
    private bool _updated;                   // Update has been called at least once
    private uint _tsProbe;                   // ms, time of the next window probe
    private uint _probeWait;                 // ms, current wait between window probes

    private bool _noDelay;
    private int _fastResend;                 // acknowledgements of later segments that trigger a resend; 0 off
    private bool _noCwnd;                    // congestion window switched off

    /// <summary>Messages cut into segments and not yet sent; they move to the send buffer as the window opens.</summary>
    private readonly Queue<Segment> _sndQueue = new();

    /// <summary>Sent segments; slot i is sequence number <see cref="_sndUna"/> + i, null once acknowledged.</summary>
    private readonly SegmentDeque _sndBuf = new();

    /// <summary>Segments of the send buffer not yet acknowledged.</summary>
    private int _sndBufLive;

    /// <summary>Segments received ahead of <see cref="_rcvNxt"/>, in slot <c>sn &amp; _rcvMask</c>.</summary>
    private Segment?[] _rcvSlots;
    private uint _rcvMask;
    private int _rcvBufCount;

    /// <summary>Segments received in order, waiting for <see cref="Recv"/>.</summary>
    private readonly Queue<Segment> _rcvQueue = new();

    /// <summary>
    /// Leading segments of <see cref="_rcvQueue"/> that belong to whole messages. Only these count against the
    /// receive window: the fragments of a message not yet whole wait on the network, not on the application,
    /// so a message of more fragments than the window can still be assembled.
    /// </summary>
    private int _rcvQueueWhole;

    /// <summary>Acknowledgements to send with the next flush: sequence number and timestamp of each push.</summary>
    private (uint Sn, uint Ts)[] _ackList = new (uint, uint)[32];
    private int _ackCount;

    /// <summary>
    /// Makes an engine for one conversation with the defaults: MTU <see cref="DefaultMtu"/>, retransmission
    /// time-out <see cref="DefaultRto"/> ms (at least <see cref="MinRtoNormal"/> ms), send, receive and peer
    /// windows <see cref="DefaultWindow"/>, update interval <see cref="DefaultInterval"/> ms, no-delay, fast
    /// resend and congestion-window switch as for <c>NoDelay(false, 100, 0, false)</c>.
    /// </summary>
    /// <param name="conversation">The conversation id written into every segment and required of every received one.</param>
    /// <param name="output">Called with every datagram to send (see <see cref="KcpOutput"/>).</param>
    /// <param name="user">The user value handed to <paramref name="output"/> until a <see cref="Send"/> replaces it.</param>
    /// <exception cref="ArgumentNullException"><paramref name="output"/> is null.</exception>
    public KcpEngine(uint conversation, KcpOutput output, object? user)
    {
        ArgumentNullException.ThrowIfNull(output);
        _conv = conversation;
        _output = output;
        _user = user;
        _mtu = DefaultMtu;
        _mss = _mtu - HeaderSize;
        _buffer = new byte[_mtu];
        _pool = new SegmentPool(_mss);
        _incr = (uint)_mss;
        _rcvSlots = new Segment?[DefaultWindow];
        _rcvMask = DefaultWindow - 1;
    }

    /// <summary>The conversation id.</summary>
    public uint Conversation => _conv;

    /// <summary>The user value handed to the output function: the latest given to <see cref="Send"/> or the constructor.</summary>
    public object? User => _user;

    /// <summary>The maximum datagram size, in bytes.</summary>
    public int Mtu => _mtu;

    /// <summary>The maximum payload of one segment, in bytes: <see cref="Mtu"/> less <see cref="HeaderSize"/>.</summary>
    public int Mss => _mss;

    /// <summary>The current retransmission time-out, in milliseconds.</summary>
    public int Rto => _rxRto;

    /// <summary>The least retransmission time-out, in milliseconds.</summary>
    public int MinRto => _rxMinRto;

    /// <summary>The update interval, in milliseconds.</summary>
    public int Interval => (int)_interval;

    /// <summary>The send window, in segments.</summary>
    public int SendWindow => (int)_sndWnd;

    /// <summary>The receive window, in segments.</summary>
    public int ReceiveWindow => (int)_rcvWnd;

    /// <summary>The peer's free receive window as it last advertised it, in segments.</summary>
    public int RemoteWindow => (int)_rmtWnd;

    /// <summary>
    /// The number of segments waiting: queued by <see cref="Send"/> and not yet sent, or sent and not yet
    /// acknowledged.
    /// </summary>
    public int WaitSnd => _sndBufLive + _sndQueue.Count;

    /// <summary>
    /// Queues <paramref name="message"/> as one message, cut into segments of at most <see cref="Mss"/> bytes.
    /// Nothing is sent before the next <see cref="Update"/>.
    /// </summary>
    /// <param name="message">The message; the engine copies it. An empty message is sent as one empty segment.</param>
    /// <param name="user">Replaces the kept user value; handed to every later call of the output function.</param>
    /// <returns>0 when queued; -2 when the message needs more than <see cref="MaxFragments"/> segments (nothing is queued).</returns>
    public int Send(ReadOnlySpan<byte> message, object? user)
    {
        _user = user;

        var count = message.Length <= _mss ? 1 : (int)(((long)message.Length + _mss - 1) / _mss);
        if (count > MaxFragments)
        {
            return -2;
        }

        for (var i = 0; i < count; i++)
        {
            var size = Math.Min(message.Length, _mss);
            var segment = _pool.Rent();
            segment.SetData(message[..size]);
            segment.Fragment = (byte)(count - i - 1);
            _sndQueue.Enqueue(segment);
            message = message[size..];
        }

        return 0;
    }

    /// <summary>The size of the next whole message waiting to be received.</summary>
    /// <returns>
    /// Its size in bytes, or -1 when no whole message is waiting. 0 means an empty message is waiting;
    /// <see cref="Recv"/> takes it out (returning 0).
    /// </returns>
    public int PeekSize()
    {
        if (_rcvQueueWhole == 0)
        {
            return -1;
        }

        var size = 0;
        foreach (var segment in _rcvQueue)
        {
            size += segment.Length;
            if (segment.Fragment == 0)
            {
                break;
            }
        }

        return size;
    }

    /// <summary>Takes the next whole message out of the engine and copies it into <paramref name="buffer"/>.</summary>
    /// <param name="buffer">Receives the message; it must hold at least <see cref="PeekSize"/> bytes.</param>
    /// <returns>
    /// The message's size (0 for an empty message); -1 when nothing has been received, -2 when the next message
    /// is not yet whole, -3 when <paramref name="buffer"/> is too small (the message stays in the engine).
    /// </returns>
    public int Recv(Span<byte> buffer)
    {
        if (_rcvQueue.Count == 0)
        {
            return -1;
        }

        var size = PeekSize();
        if (size < 0)
        {
            return -2;
        }

        if (size > buffer.Length)
        {
            return -3;
        }

        var windowWasFull = _rcvQueueWhole >= _rcvWnd;
        var copied = 0;
        while (_rcvQueue.TryDequeue(out var segment))
        {
            segment.Data.CopyTo(buffer[copied..]);
            copied += segment.Length;
            _rcvQueueWhole--;
            var last = segment.Fragment == 0;
            _pool.Return(segment);
            if (last)
            {
                break;
            }
        }

        MoveReceived();

        // The peer saw a zero window: tell it at once that there is room again.
        if (windowWasFull && _rcvQueueWhole < _rcvWnd)
        {
            _probe |= AskTell;
        }

        AssertInvariants();
        return copied;
    }

    /// <summary>
    /// The no-delay setting: trades bandwidth for latency.
    /// </summary>
    /// <param name="noDelay">
    /// On: the least retransmission time-out becomes <see cref="MinRtoNoDelay"/> ms (else
    /// <see cref="MinRtoNormal"/>), a first transmission's resend time gets no extra margin, and a resent
    /// segment's time-out grows by half instead of doubling.
    /// </param>
    /// <param name="interval">The update interval in milliseconds, kept between 10 and 5000.</param>
    /// <param name="fastResend">
    /// Resend a segment at once when this many acknowledgements of later segments have skipped it; 0 switches
    /// fast resend off.
    /// </param>
    /// <param name="noCongestionWindow">True switches the congestion window off: only the send window and the peer's window limit the flow.</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="fastResend"/> is negative.</exception>
    public void NoDelay(bool noDelay, int interval, int fastResend, bool noCongestionWindow)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fastResend);
        _noDelay = noDelay;
        _rxMinRto = noDelay ? MinRtoNoDelay : MinRtoNormal;
        _interval = (uint)Math.Clamp(interval, 10, 5000);
        _fastResend = fastResend;
        _noCwnd = noCongestionWindow;
    }

    /// <summary>The window-size setting.</summary>
    /// <param name="sendWindow">The send window: the most segments in flight, in segments (1 to 65535).</param>
    /// <param name="receiveWindow">The receive window: the most segments held for the application, in segments (1 to 65535).</param>
    /// <exception cref="ArgumentOutOfRangeException">A window is below 1 or above 65535.</exception>
    public void WndSize(int sendWindow, int receiveWindow)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sendWindow, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sendWindow, ushort.MaxValue);
        ArgumentOutOfRangeException.ThrowIfLessThan(receiveWindow, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(receiveWindow, ushort.MaxValue);
        _sndWnd = (uint)sendWindow;
        _rcvWnd = (uint)receiveWindow;
        if (receiveWindow > _rcvSlots.Length)
        {
            GrowReceiveSlots(receiveWindow);
        }
    }

    /// <summary>Moves the segments that follow on in order from the receive buffer to the receive queue.</summary>
    private void MoveReceived()
    {
        while (_rcvBufCount > 0)
        {
            ref var slot = ref _rcvSlots[_rcvNxt & _rcvMask];
            if (slot is null || _rcvQueueWhole >= _rcvWnd || _rcvQueue.Count >= _rcvWnd + MaxFragments)
            {
                break;
            }

            _rcvQueue.Enqueue(slot);
            if (slot.Fragment == 0)
            {
                _rcvQueueWhole = _rcvQueue.Count;
            }

            slot = null;
            _rcvBufCount--;
            _rcvNxt++;
        }
    }

    private void GrowReceiveSlots(int window)
    {
        var slots = new Segment?[(int)BitOperations.RoundUpToPowerOf2((uint)window)];
        var mask = (uint)slots.Length - 1;
        foreach (var segment in _rcvSlots)
        {
            if (segment is not null)
            {
                slots[segment.Sn & mask] = segment;
            }
        }

        _rcvSlots = slots;
        _rcvMask = mask;
    }

    /// <summary>The free receive window advertised to the peer.</summary>
    private ushort WndUnused() => _rcvQueueWhole < _rcvWnd ? (ushort)(_rcvWnd - _rcvQueueWhole) : (ushort)0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int TimeDiff(uint later, uint earlier) => (int)(later - earlier);

    [Conditional("DEBUG")]
    private void AssertInvariants()
    {
        Debug.Assert(_sndBuf.Count == (int)(_sndNxt - _sndUna), "the send buffer spans una to nxt");
        Debug.Assert(_sndBufLive <= _sndBuf.Count, "live segments are within the send buffer");
        Debug.Assert(_sndBuf.Count == 0 || _sndBuf[0] is not null, "the front of the send buffer is unacknowledged");
        Debug.Assert(_rcvQueueWhole >= 0 && _rcvQueueWhole <= _rcvQueue.Count, "whole messages are within the receive queue");
    }
}
