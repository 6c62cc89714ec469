namespace Quillon;

/// <summary>
/// The user parameters of each make in progress, innermost on top, pushed and popped with the build stack.
/// Makes of needed services pass none, and an empty array is not stored: for them a push and a pop only move
/// the count.
/// </summary>
internal sealed class UserParamsStack(int capacity)
{
    /// <summary>Each make's user parameters; null for none. Every frame at or above the count is null.</summary>
    private Frame[] _frames = new Frame[capacity];

    public int Count { get; private set; }

    public void Push(object?[] userParams)
    {
        if (Count == _frames.Length)
        {
            Array.Resize(ref _frames, _frames.Length * 2);
        }

        if (userParams.Length > 0)
        {
            _frames[Count].UserParams = userParams;
        }

        Count++;
    }

    public object?[] Pop()
    {
        ref var frame = ref _frames[--Count];
        var userParams = frame.UserParams ?? [];
        frame.UserParams = null;
        return userParams;
    }

    public void Clear()
    {
        Array.Clear(_frames, 0, Count);
        Count = 0;
    }

    /// <summary>A frame as a value type, so that storing it checks no array variance.</summary>
    private struct Frame
    {
        public object?[]? UserParams;
    }
}
