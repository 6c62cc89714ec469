namespace Quillon.Bench.Kcp;

/// <summary>
/// One direction of an in-memory datagram link with seeded loss; datagrams sent during a step are delivered
/// in the next. Copies are pooled, so the link allocates nothing once warm.
/// </summary>
internal sealed class MemoryLink(double loss, int seed)
{
    private readonly Random _random = new(seed);
    private readonly Queue<(byte[] Data, int Size)> _inFlight = new();
    private readonly Stack<byte[]> _pool = new();

    public void Send(byte[] buffer, int size)
    {
        if (loss > 0 && _random.NextDouble() < loss)
        {
            return;
        }

        var copy = _pool.TryPop(out var pooled) ? pooled : new byte[2048];
        buffer.AsSpan(0, size).CopyTo(copy);
        _inFlight.Enqueue((copy, size));
    }

    public void Deliver(Action<ReadOnlySpan<byte>> receive)
    {
        for (var n = _inFlight.Count; n > 0; n--)
        {
            var (data, size) = _inFlight.Dequeue();
            receive(data.AsSpan(0, size));
            _pool.Push(data);
        }
    }
}
