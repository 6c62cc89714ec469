using BenchmarkDotNet.Attributes;
using Quillon.Kcp;

namespace Quillon.Bench.Kcp;

/// <summary>
/// Moves 1024 messages of 1024 bytes from one engine to another over an in-memory link, with the socket
/// library's tuning (no-delay, 10 ms interval, fast resend 2, no congestion window, windows 128), on a virtual
/// clock that advances one interval per step. The baseline copies the same bytes through the same link with
/// no protocol at all (and no loss): the limit of the link itself.
/// </summary>
public class KcpEngineBenchmarks
{
    private const int MessageSize = 1024;
    private const int Messages = 1024;

    private readonly byte[] _message = new byte[MessageSize];
    private readonly byte[] _received = new byte[MessageSize];
    private MemoryLink _toB = null!;
    private MemoryLink _toA = null!;
    private MemoryLink _raw = null!;
    private KcpEngine _a = null!;
    private KcpEngine _b = null!;
    private Action<ReadOnlySpan<byte>> _inputA = null!;
    private Action<ReadOnlySpan<byte>> _inputB = null!;
    private Action<ReadOnlySpan<byte>> _copyOut = null!;
    private uint _now;

    /// <summary>Share of datagrams lost in each direction.</summary>
    [Params(0.0, 0.1)]
    public double Loss { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Random.Shared.NextBytes(_message);
        _toB = new MemoryLink(Loss, 1);
        _toA = new MemoryLink(Loss, 2);
        _raw = new MemoryLink(0, 3);
        _a = new KcpEngine(1, (buffer, size, _) => _toB.Send(buffer, size), null);
        _b = new KcpEngine(1, (buffer, size, _) => _toA.Send(buffer, size), null);
        foreach (var engine in new[] { _a, _b })
        {
            engine.NoDelay(true, 10, 2, true);
            engine.WndSize(128, 128);
        }

        _inputA = datagram => _a.Input(datagram);
        _inputB = datagram => _b.Input(datagram);
        _copyOut = datagram => datagram.CopyTo(_received);

        // Warm the pools.
        Transfer();
    }

    [Benchmark(Baseline = true)]
    [BytesPerOperation(MessageSize * Messages)]
    public void RawCopy()
    {
        for (var i = 0; i < Messages; i++)
        {
            _raw.Send(_message, MessageSize);
            _raw.Deliver(_copyOut);
        }
    }

    [Benchmark]
    [BytesPerOperation(MessageSize * Messages)]
    public int Transfer()
    {
        var sent = 0;
        var received = 0;
        while (received < Messages)
        {
            while (sent < Messages && _a.WaitSnd < 256)
            {
                _a.Send(_message, null);
                sent++;
            }

            _toB.Deliver(_inputB);
            _toA.Deliver(_inputA);
            _a.Update(_now);
            _b.Update(_now);
            while (_b.Recv(_received) > 0)
            {
                received++;
            }

            _now += 10;
        }

        return received;
    }
}
