using System.Buffers.Binary;

namespace Quillon.Kcp.Engine;

/// <summary>
/// The 24-byte header in front of every segment. All fields are little-endian:
/// <code>
///  0               4   5   6       8               12              16              20              24
///  +---------------+---+---+-------+---------------+---------------+---------------+---------------+------
///  |     conv      |cmd|frg|  wnd  |      ts       |      sn       |      una      |      len      | data
///  +---------------+---+---+-------+---------------+---------------+---------------+---------------+------
///
///  conv  conversation id, the same for every segment of one conversation
///  cmd   81 push, 82 acknowledge, 83 window probe (ask), 84 window size (tell)
///  frg   push: fragments of the same message still to follow (counts down to 0 on its last segment)
///  wnd   the sender's free receive window, in segments
///  ts    push: time (ms) of this transmission; acknowledge: the ts of the push it acknowledges
///  sn    push: sequence number; acknowledge: the sequence number acknowledged
///  una   the sender's next expected sequence number: everything before it has arrived (cumulative)
///  len   bytes of data after the header (0 except on push)
/// </code>
/// One datagram carries one or more segments back to back, at most the MTU in all.
/// </summary>
internal struct SegmentHeader
{
    public const int ConvOffset = 0;
    public const int CmdOffset = 4;
    public const int FrgOffset = 5;
    public const int WndOffset = 6;
    public const int TsOffset = 8;
    public const int SnOffset = 12;
    public const int UnaOffset = 16;
    public const int LenOffset = 20;

    /// <summary>Bytes of one header.</summary>
    public const int Size = 24;

    public uint Conv;
    public KcpCommand Cmd;
    public byte Frg;
    public ushort Wnd;
    public uint Ts;
    public uint Sn;
    public uint Una;
    public uint Len;

    /// <summary>Writes the header into the first <see cref="Size"/> bytes of <paramref name="destination"/>.</summary>
    public readonly void Write(Span<byte> destination)
    {
        destination = destination[..Size];
        BinaryPrimitives.WriteUInt32LittleEndian(destination[ConvOffset..], Conv);
        destination[CmdOffset] = (byte)Cmd;
        destination[FrgOffset] = Frg;
        BinaryPrimitives.WriteUInt16LittleEndian(destination[WndOffset..], Wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[TsOffset..], Ts);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[SnOffset..], Sn);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[UnaOffset..], Una);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[LenOffset..], Len);
    }

    /// <summary>Reads a header from the first <see cref="Size"/> bytes of <paramref name="source"/>.</summary>
    public static SegmentHeader Read(ReadOnlySpan<byte> source)
    {
        source = source[..Size];
        return new SegmentHeader
        {
            Conv = BinaryPrimitives.ReadUInt32LittleEndian(source[ConvOffset..]),
            Cmd = (KcpCommand)source[CmdOffset],
            Frg = source[FrgOffset],
            Wnd = BinaryPrimitives.ReadUInt16LittleEndian(source[WndOffset..]),
            Ts = BinaryPrimitives.ReadUInt32LittleEndian(source[TsOffset..]),
            Sn = BinaryPrimitives.ReadUInt32LittleEndian(source[SnOffset..]),
            Una = BinaryPrimitives.ReadUInt32LittleEndian(source[UnaOffset..]),
            Len = BinaryPrimitives.ReadUInt32LittleEndian(source[LenOffset..]),
        };
    }
}
