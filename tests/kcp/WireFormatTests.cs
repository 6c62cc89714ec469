using System.Buffers.Binary;
using Quillon.Kcp.Engine;

namespace Quillon.Kcp.Tests;

/// <summary>Pins the bytes each command puts on the wire.</summary>
public class WireFormatTests
{
    private const uint Conv = 0x04030201;
    private static readonly byte[] s_convBytes = [0x01, 0x02, 0x03, 0x04];

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the lists and engines start fresh.
    /// </summary>
    private readonly List<byte[]> _sentByA = [];
    private readonly List<byte[]> _sentByB = [];
    private readonly KcpEngine _a;
    private readonly KcpEngine _b;

    public WireFormatTests()
    {
        _a = new KcpEngine(Conv, (buffer, size, _) => _sentByA.Add(buffer[..size]), null);
        _b = new KcpEngine(Conv, (buffer, size, _) => _sentByB.Add(buffer[..size]), null);
    }

    [Fact]
    public void HeaderSize_IsTheSumOfItsFields()
    {
        Assert.Equal(24, KcpEngine.HeaderSize);
        Assert.Equal(4 + 1 + 1 + 2 + 4 + 4 + 4 + 4, KcpEngine.HeaderSize);
        Assert.Equal(SegmentHeader.Size, SegmentHeader.LenOffset + sizeof(uint));
        Assert.Equal(KcpEngine.DefaultMtu - KcpEngine.HeaderSize, _a.Mss);
        Assert.Equal([81, 82, 83, 84], Enum.GetValues<KcpCommand>().Select(c => (int)c));
    }

    [Fact]
    public void Push_CarriesTheMessageWithSequenceAndTimestamp()
    {
        _a.Send(new byte[] { 0xAA, 0xBB, 0xCC }, null);
        _a.Update(1000);

        var datagram = Assert.Single(_sentByA);
        Assert.Equal(
            [.. s_convBytes, 81, 0, 32, 0, 0xE8, 0x03, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0, 0xAA, 0xBB, 0xCC],
            datagram);
    }

    [Fact]
    public void Ack_EchoesSequenceAndTimestamp_WithCumulativeUnaAndFreeWindow()
    {
        _a.Send(new byte[] { 0xAA }, null);
        _a.Update(1000);
        Assert.Equal(0, _b.Input(_sentByA[0]));
        _b.Update(5000);

        var datagram = Assert.Single(_sentByB);

        // One segment waits for the application, so 31 of 32 are free; una 1: sequence number 0 has arrived.
        Assert.Equal([.. s_convBytes, 82, 0, 31, 0, 0xE8, 0x03, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0], datagram);
    }

    [Fact]
    public void Fragments_CountDownToZero_OneSegmentPerDatagramAtFullSize()
    {
        // Without a congestion window all three fragments can leave in the one update below.
        _a.NoDelay(false, 100, 0, noCongestionWindow: true);
        _a.Send(new byte[2 * _a.Mss + 1], null);
        _a.Update(0);

        // The message has 2 * 1376 + 1 bytes, so the datagrams are 1376 + 24, again 1376 + 24, and
        // 1 + 24.
        Assert.Equal([1400, 1400, 25], _sentByA.Select(d => d.Length));
        Assert.Equal([2, 1, 0], _sentByA.Select(d => (int)d[SegmentHeader.FrgOffset]));
        Assert.Equal([0u, 1u, 2u], _sentByA.Select(d => BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(SegmentHeader.SnOffset))));
    }

    [Fact]
    public void SmallSegments_ShareOneDatagram_AcknowledgementsFirst()
    {
        _a.Send(new byte[] { 1 }, null);
        _a.Update(100);
        _b.Input(_sentByA[0]);
        _b.Send(new byte[] { 2 }, null);
        // One update flushes both the pending acknowledgement and the new push, 24 + 24 + 1 = 49
        // bytes in all.
        _b.Update(200);

        var datagram = Assert.Single(_sentByB);
        Assert.Equal(2 * KcpEngine.HeaderSize + 1, datagram.Length);
        Assert.Equal(82, datagram[SegmentHeader.CmdOffset]);
        Assert.Equal(81, datagram[KcpEngine.HeaderSize + SegmentHeader.CmdOffset]);
        Assert.Equal(2, datagram[^1]);
    }

    [Fact]
    public void WindowAsk_IsSentWhenThePeerWindowStaysClosed()
    {
        // The peer tells a zero window; after 7 s the engine asks again.
        _a.Input(Segment(cmd: 84, wnd: 0));
        _a.Update(0);
        Assert.Empty(_sentByA);
        Assert.Equal(0, _a.RemoteWindow);

        _a.Update(7000);

        var datagram = Assert.Single(_sentByA);
        Assert.Equal([.. s_convBytes, 83, 0, 32, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], datagram);
    }

    [Fact]
    public void WindowTell_AnswersAWindowAsk()
    {
        _b.Input(Segment(cmd: 83, wnd: 32));
        _b.Update(0);

        var datagram = Assert.Single(_sentByB);
        Assert.Equal([.. s_convBytes, 84, 0, 32, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], datagram);
    }

    [Fact]
    public void WindowField_IsTheFreeReceiveWindow()
    {
        // A window above 255 needs both bytes of the field: 300 - 5 unread segments = 295, or
        // 0x0127.
        _b.WndSize(128, 300);
        for (uint sn = 0; sn < 5; sn++)
        {
            _b.Input(Segment(cmd: 81, wnd: 32, sn: sn, data: [7]));
        }

        _b.Update(0);
        Assert.Equal(295, BinaryPrimitives.ReadUInt16LittleEndian(_sentByB[0].AsSpan(SegmentHeader.WndOffset)));
    }

    /// <summary>Builds one raw segment of conversation <see cref="Conv"/>.</summary>
    internal static byte[] Segment(byte cmd, ushort wnd = 32, uint sn = 0, uint una = 0, uint ts = 0, byte frg = 0, byte[]? data = null, uint conv = Conv)
    {
        // The length field follows the data given, so a test that wants a wrong length must cut or
        // patch the result. The command is cast without a check, which allows undefined ones such
        // as 99.
        data ??= [];
        var bytes = new byte[KcpEngine.HeaderSize + data.Length];
        new SegmentHeader { Conv = conv, Cmd = (KcpCommand)cmd, Frg = frg, Wnd = wnd, Ts = ts, Sn = sn, Una = una, Len = (uint)data.Length }
            .Write(bytes);
        data.CopyTo(bytes, KcpEngine.HeaderSize);
        return bytes;
    }
}
