using Quillon.Kcp.Engine;

namespace Quillon.Kcp;

public sealed partial class KcpEngine
{
    /// <summary>Input result: a segment carries another conversation id.</summary>
    public const int InputWrongConversation = -1;

    /// <summary>Input result: a segment's data length runs past the end of the datagram.</summary>
    public const int InputTruncated = -2;

    /// <summary>Input result: a segment's command is none of the four KCP commands.</summary>
    public const int InputUnknownCommand = -3;

    /// <summary>
    /// Takes in one received datagram: acknowledgements, window updates and message data.
    /// </summary>
    /// <remarks>
    /// The whole datagram is checked before any of it is used, so a refused datagram changes nothing. Trailing
    /// bytes too few for another header are ignored. Acknowledgements of the datagram's push segments go out
    /// with the next flush (<see cref="Update"/>).
    /// </remarks>
    /// <param name="datagram">The datagram: one or more segments back to back.</param>
    /// <returns>
    /// 0 when taken in, also for a datagram shorter than one header (<see cref="HeaderSize"/> bytes), which is
    /// ignored; <see cref="InputWrongConversation"/>, <see cref="InputTruncated"/> or
    /// <see cref="InputUnknownCommand"/> (all negative) when the datagram is refused.
    /// </returns>
    public int Input(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length < HeaderSize)
        {
            return 0;
        }

        var check = Validate(datagram, _conv);
        if (check < 0)
        {
            return check;
        }

        var prevUna = _sndUna;
        var ackSeen = false;
        uint maxAck = 0;

        while (datagram.Length >= HeaderSize)
        {
            var header = SegmentHeader.Read(datagram);
            var data = datagram.Slice(HeaderSize, (int)header.Len);
            datagram = datagram[(HeaderSize + (int)header.Len)..];

            _rmtWnd = header.Wnd;
            ParseUna(header.Una);

            switch (header.Cmd)
            {
                case KcpCommand.Ack:
                    var rtt = TimeDiff(_current, header.Ts);
                    if (rtt >= 0)
                    {
                        UpdateRtt(rtt);
                    }

                    ParseAck(header.Sn);
                    if (!ackSeen || TimeDiff(header.Sn, maxAck) > 0)
                    {
                        ackSeen = true;
                        maxAck = header.Sn;
                    }

                    break;

                case KcpCommand.Push:
                    if (TimeDiff(header.Sn, _rcvNxt + _rcvWnd) < 0)
                    {
                        // Acknowledge duplicates too: the peer may have missed the earlier acknowledgement.
                        PushAck(header.Sn, header.Ts);
                        if (TimeDiff(header.Sn, _rcvNxt) >= 0)
                        {
                            ParseData(header, data);
                        }
                    }

                    break;

                case KcpCommand.WindowAsk:
                    _probe |= AskTell;
                    break;

                case KcpCommand.WindowTell:
                    // The window field, taken above, is all it carries.
                    break;
            }
        }

        if (ackSeen)
        {
            ParseFastAck(maxAck);
        }

        if (TimeDiff(_sndUna, prevUna) > 0)
        {
            GrowCongestionWindow();
        }

        AssertInvariants();
        return 0;
    }

    /// <summary>
    /// Checks, without an engine, whether <see cref="Input"/> of conversation <paramref name="conversation"/>
    /// would take <paramref name="datagram"/> in: every segment carries that conversation id, fits in the
    /// datagram and has one of the four KCP commands.
    /// </summary>
    /// <param name="datagram">The datagram.</param>
    /// <param name="conversation">The conversation id the segments must carry.</param>
    /// <returns>
    /// 0 when it would be taken in, also for a datagram shorter than one header (which <see cref="Input"/>
    /// ignores); else the negative result <see cref="Input"/> would give.
    /// </returns>
    public static int Validate(ReadOnlySpan<byte> datagram, uint conversation)
    {
        while (datagram.Length >= HeaderSize)
        {
            var header = SegmentHeader.Read(datagram);
            if (header.Conv != conversation)
            {
                return InputWrongConversation;
            }

            if (header.Len > (uint)(datagram.Length - HeaderSize))
            {
                return InputTruncated;
            }

            if (header.Cmd is not (KcpCommand.Push or KcpCommand.Ack or KcpCommand.WindowAsk or KcpCommand.WindowTell))
            {
                return InputUnknownCommand;
            }

            datagram = datagram[(HeaderSize + (int)header.Len)..];
        }

        return 0;
    }

    /// <summary>Drops every sent segment before <paramref name="una"/>: the peer has them all.</summary>
    private void ParseUna(uint una)
    {
        while (_sndBuf.Count > 0 && TimeDiff(una, _sndUna) > 0)
        {
            DropFront();
        }

        DropAcknowledgedFront();
    }

    /// <summary>Marks the sent segment <paramref name="sn"/> acknowledged.</summary>
    private void ParseAck(uint sn)
    {
        var index = TimeDiff(sn, _sndUna);
        if (index < 0 || index >= _sndBuf.Count)
        {
            return;
        }

        if (_sndBuf[index] is { } segment)
        {
            _sndBuf[index] = null;
            _pool.Return(segment);
            _sndBufLive--;
        }

        DropAcknowledgedFront();
    }

    /// <summary>Counts one skip for every unacknowledged segment sent before <paramref name="maxAck"/>.</summary>
    private void ParseFastAck(uint maxAck)
    {
        var skipped = TimeDiff(maxAck, _sndUna);
        if (skipped <= 0 || TimeDiff(maxAck, _sndNxt) >= 0)
        {
            return;
        }

        for (var i = 0; i < skipped; i++)
        {
            if (_sndBuf[i] is { } segment)
            {
                segment.FastAck++;
            }
        }
    }

    private void DropAcknowledgedFront()
    {
        while (_sndBuf.Count > 0 && _sndBuf[0] is null)
        {
            DropFront();
        }
    }

    private void DropFront()
    {
        if (_sndBuf.PopFront() is { } segment)
        {
            _pool.Return(segment);
            _sndBufLive--;
        }

        _sndUna++;
    }

    /// <summary>Folds one round-trip sample into the smoothed round-trip time and the retransmission time-out.</summary>
    private void UpdateRtt(int rtt)
    {
        // A round trip longer than the greatest time-out counts as that time-out (and keeps the sums in range).
        rtt = Math.Min(rtt, MaxRto);
        if (_rxSrtt == 0)
        {
            _rxSrtt = rtt;
            _rxRttVal = rtt / 2;
        }
        else
        {
            var delta = Math.Abs(rtt - _rxSrtt);
            _rxRttVal = (3 * _rxRttVal + delta) / 4;
            _rxSrtt = Math.Max((7 * _rxSrtt + rtt) / 8, 1);
        }

        var rto = _rxSrtt + Math.Max((int)_interval, 4 * _rxRttVal);
        _rxRto = Math.Clamp(rto, _rxMinRto, MaxRto);
    }

    private void PushAck(uint sn, uint ts)
    {
        if (_ackCount == _ackList.Length)
        {
            Array.Resize(ref _ackList, _ackList.Length * 2);
        }

        _ackList[_ackCount++] = (sn, ts);
    }

    /// <summary>Stores a push segment in the receive window (dropping a duplicate) and moves what follows on in order.</summary>
    private void ParseData(in SegmentHeader header, ReadOnlySpan<byte> data)
    {
        ref var slot = ref _rcvSlots[header.Sn & _rcvMask];
        if (slot is not null)
        {
            return;
        }

        var segment = _pool.Rent();
        segment.Sn = header.Sn;
        segment.Ts = header.Ts;
        segment.Fragment = header.Frg;
        segment.SetData(data);
        slot = segment;
        _rcvBufCount++;

        MoveReceived();
    }

    /// <summary>Slow start below the threshold, then congestion avoidance, never beyond the peer's window.</summary>
    private void GrowCongestionWindow()
    {
        if (_cwnd >= _rmtWnd)
        {
            return;
        }

        var mss = (uint)_mss;
        if (_cwnd < _ssthresh)
        {
            _cwnd++;
            _incr += mss;
        }
        else
        {
            if (_incr < mss)
            {
                _incr = mss;
            }

            _incr += mss * mss / _incr + mss / 16;
            if ((_cwnd + 1) * mss <= _incr)
            {
                _cwnd++;
            }
        }

        if (_cwnd > _rmtWnd)
        {
            _cwnd = _rmtWnd;
            _incr = _rmtWnd * mss;
        }
    }
}
