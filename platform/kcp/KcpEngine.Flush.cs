using Quillon.Kcp.Engine;

namespace Quillon.Kcp;

public sealed partial class KcpEngine
{
    /// <summary>
    /// Runs the engine's timers at time <paramref name="current"/>: once per update interval it flushes
    /// acknowledgements, window probes and answers, new segments as the windows allow, and resends of lost
    /// segments, all through the output function before this call returns.
    /// </summary>
    /// <param name="current">The current time, milliseconds on the caller's 32-bit clock.</param>
    public void Update(uint current)
    {
        _current = current;
        if (!_updated)
        {
            _updated = true;
            _tsFlush = current;
        }

        var slap = TimeDiff(current, _tsFlush);
        if (slap is >= 10000 or < -10000)
        {
            // The clock jumped: start the flush schedule afresh.
            _tsFlush = current;
            slap = 0;
        }

        if (slap >= 0)
        {
            _tsFlush += _interval;
            if (TimeDiff(current, _tsFlush) >= 0)
            {
                _tsFlush = current + _interval;
            }

            Flush();
        }
    }

    /// <summary>
    /// The time at which <see cref="Update"/> is next due, so that a caller with many engines need not update
    /// each of them every few milliseconds. Calling <see cref="Update"/> before then is harmless: it flushes
    /// only once per interval, so acknowledgements and new segments wait for the next flush either way.
    /// </summary>
    /// <param name="current">The current time, milliseconds on the caller's 32-bit clock.</param>
    /// <returns><paramref name="current"/> when an update is due now, else the time of the next flush or resend, at most one interval ahead.</returns>
    public uint Check(uint current)
    {
        if (!_updated)
        {
            return current;
        }

        var tsFlush = _tsFlush;
        var slap = TimeDiff(current, tsFlush);
        if (slap is >= 10000 or < -10000)
        {
            tsFlush = current;
        }

        if (TimeDiff(current, tsFlush) >= 0)
        {
            return current;
        }

        var minimal = TimeDiff(tsFlush, current);
        for (var i = 0; i < _sndBuf.Count; i++)
        {
            if (_sndBuf[i] is not { } segment)
            {
                continue;
            }

            var diff = TimeDiff(segment.ResendTs, current);
            if (diff <= 0)
            {
                return current;
            }

            minimal = Math.Min(minimal, diff);
        }

        minimal = Math.Min(minimal, (int)_interval);
        return current + (uint)minimal;
    }

    /// <summary>Sends everything that is due, packing segments into datagrams of at most <see cref="Mtu"/> bytes.</summary>
    private void Flush()
    {
        var current = _current;
        var offset = 0;
        var header = new SegmentHeader
        {
            Conv = _conv,
            Cmd = KcpCommand.Ack,
            Wnd = WndUnused(),
            Una = _rcvNxt,
        };

        // Phase 1: acknowledgements, each echoing the sequence number and timestamp of its push.
        for (var i = 0; i < _ackCount; i++)
        {
            (header.Sn, header.Ts) = _ackList[i];
            WriteSegment(ref offset, header, ReadOnlySpan<byte>.Empty);
        }

        _ackCount = 0;

        // Phase 2: window probing. A peer with a zero window is asked for its window, after 7 s and then
        // at growing intervals up to 120 s, since the segment that reopens it may be lost.
        if (_rmtWnd == 0)
        {
            if (_probeWait == 0)
            {
                _probeWait = ProbeInit;
                _tsProbe = current + _probeWait;
            }
            else if (TimeDiff(current, _tsProbe) >= 0)
            {
                _probeWait = Math.Min(Math.Max(_probeWait, ProbeInit) * 3 / 2, ProbeLimit);
                _tsProbe = current + _probeWait;
                _probe |= AskSend;
            }
        }
        else
        {
            _tsProbe = 0;
            _probeWait = 0;
        }

        header.Sn = 0;
        header.Ts = 0;
        if ((_probe & AskSend) != 0)
        {
            header.Cmd = KcpCommand.WindowAsk;
            WriteSegment(ref offset, header, ReadOnlySpan<byte>.Empty);
        }

        if ((_probe & AskTell) != 0)
        {
            header.Cmd = KcpCommand.WindowTell;
            WriteSegment(ref offset, header, ReadOnlySpan<byte>.Empty);
        }

        _probe = 0;

        // Phase 3: move queued segments into the send buffer as far as the windows allow.
        var cwnd = Math.Min(_sndWnd, _rmtWnd);
        if (!_noCwnd)
        {
            cwnd = Math.Min(_cwnd, cwnd);
        }

        while (TimeDiff(_sndNxt, _sndUna + cwnd) < 0 && _sndQueue.TryDequeue(out var queued))
        {
            queued.Sn = _sndNxt++;
            queued.Ts = current;
            queued.ResendTs = current;
            queued.Rto = (uint)_rxRto;
            queued.FastAck = 0;
            queued.Xmit = 0;
            _sndBuf.PushBack(queued);
            _sndBufLive++;
        }

        // Phase 4: first transmissions, resends after a time-out, fast resends.
        var resent = _fastResend > 0 ? (uint)_fastResend : uint.MaxValue;
        var rtoMin = _noDelay ? 0u : (uint)_rxRto >> 3;
        var lost = false;
        var change = false;
        header.Cmd = KcpCommand.Push;

        for (var i = 0; i < _sndBuf.Count; i++)
        {
            if (_sndBuf[i] is not { } segment)
            {
                continue;
            }

            var needSend = false;
            if (segment.Xmit == 0)
            {
                needSend = true;
                segment.Xmit++;
                segment.Rto = (uint)_rxRto;
                segment.ResendTs = current + segment.Rto + rtoMin;
            }
            else if (TimeDiff(current, segment.ResendTs) >= 0)
            {
                needSend = true;
                segment.Xmit++;
                var step = _noDelay ? segment.Rto / 2 : Math.Max(segment.Rto, (uint)_rxRto);
                segment.Rto = Math.Min(segment.Rto + step, MaxRto);
                segment.ResendTs = current + segment.Rto;
                lost = true;
            }
            else if (segment.FastAck >= resent && segment.Xmit <= FastAckLimit)
            {
                needSend = true;
                segment.Xmit++;
                segment.FastAck = 0;
                segment.ResendTs = current + segment.Rto;
                change = true;
            }

            if (needSend)
            {
                segment.Ts = current;
                header.Frg = segment.Fragment;
                header.Ts = current;
                header.Sn = segment.Sn;
                WriteSegment(ref offset, header, segment.Data);
            }
        }

        if (offset > 0)
        {
            _output(_buffer, offset, _user);
        }

        // Phase 5: congestion control. A fast resend halves the threshold to what is in flight; a time-out
        // restarts slow start from one segment.
        if (change)
        {
            var inflight = _sndNxt - _sndUna;
            _ssthresh = Math.Max(inflight / 2, ThreshMin);
            _cwnd = _ssthresh + resent;
            _incr = _cwnd * (uint)_mss;
        }

        if (lost)
        {
            _ssthresh = Math.Max(cwnd / 2, ThreshMin);
            _cwnd = 1;
            _incr = (uint)_mss;
        }

        if (_cwnd < 1)
        {
            _cwnd = 1;
            _incr = (uint)_mss;
        }

        AssertInvariants();
    }

    /// <summary>Appends one segment to the datagram being assembled, first sending the datagram if the segment would not fit.</summary>
    private void WriteSegment(ref int offset, SegmentHeader header, ReadOnlySpan<byte> data)
    {
        if (offset + HeaderSize + data.Length > _mtu)
        {
            _output(_buffer, offset, _user);
            offset = 0;
        }

        header.Len = (uint)data.Length;
        header.Write(_buffer.AsSpan(offset));
        data.CopyTo(_buffer.AsSpan(offset + HeaderSize));
        offset += HeaderSize + data.Length;
    }
}
