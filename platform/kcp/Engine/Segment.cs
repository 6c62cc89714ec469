namespace Quillon.Kcp.Engine;

/// <summary>
/// One segment kept by the engine: its header fields, its data and, for sent segments, the retransmission state.
/// Segments are pooled (<see cref="SegmentPool"/>) together with their data buffers.
/// </summary>
internal sealed class Segment
{
    private byte[] _data;

    public Segment(int capacity) => _data = new byte[capacity];

    /// <summary>Fragments still to come after this one in its message; 0 on the last.</summary>
    public byte Fragment;

    /// <summary>Sequence number.</summary>
    public uint Sn;

    /// <summary>Time (ms) of the latest transmission; echoed back by the acknowledgement.</summary>
    public uint Ts;

    /// <summary>Time (ms) at which the segment is retransmitted if still unacknowledged.</summary>
    public uint ResendTs;

    /// <summary>Current retransmission time-out of this segment (ms).</summary>
    public uint Rto;

    /// <summary>Acknowledgements of later segments seen since the last transmission.</summary>
    public uint FastAck;

    /// <summary>Transmissions so far; 0 until first sent.</summary>
    public uint Xmit;

    /// <summary>Bytes of data.</summary>
    public int Length;

    /// <summary>The data.</summary>
    public Span<byte> Data => _data.AsSpan(0, Length);

    /// <summary>Sets the data, growing the buffer only for a segment longer than any this one held before.</summary>
    public void SetData(ReadOnlySpan<byte> data)
    {
        if (data.Length > _data.Length)
        {
            _data = new byte[data.Length];
        }

        data.CopyTo(_data);
        Length = data.Length;
    }

    /// <summary>Clears the state of the segment's previous use.</summary>
    public void Reset()
    {
        Fragment = 0;
        Sn = Ts = ResendTs = Rto = FastAck = Xmit = 0;
        Length = 0;
    }
}
