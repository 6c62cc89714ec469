namespace Quillon.Kcp.Engine;

/// <summary>
/// Keeps segments that the engine no longer holds so that steady traffic allocates none. One pool per engine,
/// used under the engine's caller's serialisation like the rest of the engine.
/// </summary>
internal sealed class SegmentPool(int segmentCapacity)
{
    private readonly Stack<Segment> _free = new();

    public int FreeCount => _free.Count;

    public Segment Rent() => _free.TryPop(out var segment) ? segment : new Segment(segmentCapacity);

    public void Return(Segment segment)
    {
        segment.Reset();
        _free.Push(segment);
    }
}
