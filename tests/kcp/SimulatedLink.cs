namespace Quillon.Kcp.Tests;

/// <summary>
/// One direction of an in-memory datagram link that can drop, duplicate, delay and so reorder datagrams, driven
/// by a seeded generator so that every run is the same. Allocation-free once warm: datagram copies are pooled.
/// </summary>
internal sealed class SimulatedLink(int seed, double loss = 0, double duplicate = 0, int minDelay = 0, int maxDelay = 0)
{
    private readonly Random _random = new(seed);
    private readonly PriorityQueue<(byte[] Data, int Size), (uint Due, long Order)> _inFlight = new();
    private readonly Stack<byte[]> _pool = new();
    private long _order;

    /// <summary>Datagrams for which this returns true are dropped, whatever the loss rate.</summary>
    public Func<ReadOnlyMemory<byte>, bool>? Drop { get; set; }

    /// <summary>Called with every datagram handed to the link, before loss.</summary>
    public Action<uint, ReadOnlyMemory<byte>>? Tap { get; set; }

    public int Sent { get; private set; }

    /// <summary>Fills the pool of datagram copies, so that a measurement sees no growth of the link's own.</summary>
    public void Prefill(int datagrams)
    {
        for (var i = 0; i < datagrams; i++)
        {
            _pool.Push(new byte[KcpEngine.DefaultMtu]);
        }
    }

    public int Pending => _inFlight.Count;

    public void Send(byte[] buffer, int size, uint now)
    {
        Sent++;
        Tap?.Invoke(now, buffer.AsMemory(0, size));
        if (Drop?.Invoke(buffer.AsMemory(0, size)) == true || _random.NextDouble() < loss)
        {
            return;
        }

        Enqueue(buffer, size, now);
        if (_random.NextDouble() < duplicate)
        {
            Enqueue(buffer, size, now);
        }
    }

    /// <summary>Hands every datagram due by <paramref name="now"/> to <paramref name="receiver"/>, in due order.</summary>
    public void Deliver(uint now, KcpEngine receiver)
    {
        while (_inFlight.TryPeek(out var packet, out var key) && (int)(now - key.Due) >= 0)
        {
            _inFlight.Dequeue();
            var result = receiver.Input(packet.Data.AsSpan(0, packet.Size));
            if (result != 0)
            {
                Assert.Fail($"Input refused a datagram of the link: {result}");
            }

            _pool.Push(packet.Data);
        }
    }

    private void Enqueue(byte[] buffer, int size, uint now)
    {
        var copy = _pool.TryPop(out var pooled) ? pooled : new byte[KcpEngine.DefaultMtu];
        buffer.AsSpan(0, size).CopyTo(copy);
        var delay = (uint)_random.Next(minDelay, maxDelay + 1);
        _inFlight.Enqueue((copy, size), (now + delay, _order++));
    }
}
