namespace Quillon;

/// <summary>
/// The names of the services being made, innermost on top. Enumerates innermost first, as a stack does.
/// </summary>
internal sealed class NameStack(int capacity) : IEnumerable<string>
{
    /// <summary>The names, outermost first; every slot at or above the count is null.</summary>
    private string?[] _names = new string?[capacity];

    public int Count { get; private set; }

    /// <summary>The outermost name; the stack must not be empty.</summary>
    public string Bottom => _names[0]!;

    public void Push(string name)
    {
        if (Count == _names.Length)
        {
            Array.Resize(ref _names, _names.Length * 2);
        }

        _names[Count++] = name;
    }

    public void Pop() => _names[--Count] = null;

    public bool Contains(string name)
    {
        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public void Clear()
    {
        Array.Clear(_names, 0, Count);
        Count = 0;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (var i = Count - 1; i >= 0; i--)
        {
            yield return _names[i]!;
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
