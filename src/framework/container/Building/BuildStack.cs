namespace Quillon;

/// <summary>
/// The services being made, innermost on top, each with the user parameters of its make: the build stack and
/// the user-parameter stack, which always move together, kept as one. Enumerates the names innermost first, as
/// a stack does.
/// </summary>
internal sealed class BuildStack(int capacity) : IEnumerable<string>
{
    /// <summary>The frames, outermost first; every frame at or above the count is empty.</summary>
    private Frame[] _frames = new Frame[capacity];

    public int Count { get; private set; }

    /// <summary>The outermost name; the stack must not be empty.</summary>
    public string Bottom => _frames[0].Name!;

    /// <summary>Pushes a make of <paramref name="name"/> with its user parameters; an empty array is not stored.</summary>
    public void Push(string name, object?[] userParams)
    {
        var count = Count;
        if (count == _frames.Length)
        {
            Grow();
        }

        ref var frame = ref _frames[count];
        frame.Name = name;
        if (userParams.Length > 0)
        {
            frame.UserParams = userParams;
        }

        Count = count + 1;
    }

    /// <summary>Pops the innermost make; the stack must not be empty.</summary>
    public void Pop() => _frames[--Count] = default;

    public bool Contains(string name)
    {
        var frames = _frames;
        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(frames[i].Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public void Clear()
    {
        Array.Clear(_frames, 0, Count);
        Count = 0;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (var i = Count - 1; i >= 0; i--)
        {
            yield return _frames[i].Name!;
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    private void Grow() => Array.Resize(ref _frames, _frames.Length * 2);

    /// <summary>One make in progress, as a value type, so that storing it checks no array variance.</summary>
    private struct Frame
    {
        public string? Name;

        /// <summary>The make's user parameters; null for none.</summary>
        public object?[]? UserParams;
    }
}
