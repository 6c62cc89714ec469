namespace Quillon.Kcp.Engine;

/// <summary>
/// A growable ring of segment slots with indexed access, used as the send buffer: slot <c>i</c> holds the
/// segment whose sequence number is the oldest unacknowledged one plus <c>i</c>, or null once it is acknowledged.
/// Acknowledged segments are marked, not shifted; the front is dropped as it becomes acknowledged.
/// </summary>
internal sealed class SegmentDeque
{
    private Segment?[] _slots = new Segment?[32];
    private int _head;
    private int _count;

    public int Count => _count;

    public Segment? this[int index]
    {
        get => _slots[(_head + index) & (_slots.Length - 1)];
        set => _slots[(_head + index) & (_slots.Length - 1)] = value;
    }

    public void PushBack(Segment segment)
    {
        if (_count == _slots.Length)
        {
            Grow();
        }

        _slots[(_head + _count) & (_slots.Length - 1)] = segment;
        _count++;
    }

    public Segment? PopFront()
    {
        var segment = _slots[_head];
        _slots[_head] = null;
        _head = (_head + 1) & (_slots.Length - 1);
        _count--;
        return segment;
    }

    private void Grow()
    {
        var slots = new Segment?[_slots.Length * 2];
        for (var i = 0; i < _count; i++)
        {
            slots[i] = this[i];
        }

        _slots = slots;
        _head = 0;
    }
}
