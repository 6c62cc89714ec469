using System.Collections;

namespace Quillon;

/// <summary>
/// A set of unique elements kept in ascending score order, as a probabilistic skip list.
/// Among equal scores the most recently added element comes first; adding a present element moves it.
/// </summary>
/// <remarks>
/// The set takes no lock. Adding during an enumeration on the same thread is allowed: a node added after
/// the enumerator's position is visited later, one added before it is not, and moved elements are skipped
/// at their old place.
/// </remarks>
/// <typeparam name="TElement">The element type; equality decides whether an element is present.</typeparam>
/// <typeparam name="TScore">The score type, ordered by its natural ordering.</typeparam>
public sealed class SortSet<TElement, TScore> : IEnumerable<TElement>
    where TElement : notnull
    where TScore : IComparable<TScore>
{
    private const int RandomRange = 65535;

#pragma warning disable IDE1006 // the set's fields keep their documented names
    private readonly int maxLevel;
    private readonly Dictionary<TElement, TScore> dict = new();
    private readonly SkipNode header;
    private readonly double probability;
    private readonly System.Random random = new(Environment.TickCount);
#pragma warning restore IDE1006

    /// <summary>Scratch predecessor list for one insertion or removal; emptied after use.</summary>
    private readonly SkipNode?[] _update;

#pragma warning disable IDE1006 // the set's fields keep their documented names
    private int level = 1;
#pragma warning disable IDE0052 // tail is kept up to date although no operation reads it
    private SkipNode? tail;
#pragma warning restore IDE1006, IDE0052

    /// <summary>
    /// Initializes an empty set.
    /// </summary>
    /// <param name="probable">The chance of each further level of a node, above 0 and below 1.</param>
    /// <param name="maxLevel">The highest node height allowed, above 0.</param>
    /// <exception cref="ArgumentOutOfRangeException">An argument is out of range.</exception>
    public SortSet(double probable = 0.25, int maxLevel = 32)
    {
        Guard.Requires<ArgumentOutOfRangeException>(maxLevel > 0);
        Guard.Requires<ArgumentOutOfRangeException>(probable < 1);
        Guard.Requires<ArgumentOutOfRangeException>(probable > 0);

        this.maxLevel = maxLevel;
        probability = probable * RandomRange;
        header = new SkipNode(default!, default!, maxLevel);
        _update = new SkipNode?[maxLevel];
    }

    /// <summary>Gets the number of elements.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Adds <paramref name="element"/> with <paramref name="score"/>, or moves it to that score when it is present.
    /// </summary>
    /// <param name="element">The element.</param>
    /// <param name="score">Its score.</param>
    /// <exception cref="ArgumentNullException">The element or the score is null.</exception>
    public void Add(TElement element, TScore score)
    {
        Guard.Requires<ArgumentNullException>(element != null);
        Guard.Requires<ArgumentNullException>(score != null);

        if (dict.TryGetValue(element, out var stored))
        {
            Remove(element, stored);
        }

        AddElement(element, score);
    }

    /// <summary>Removes every element.</summary>
    public void Clear()
    {
        Array.Clear(header.Level);
        tail = null;
        level = 1;
        dict.Clear();
        Count = 0;
    }

    /// <summary>Returns an enumerator that walks the elements in ascending score order.</summary>
    /// <returns>The enumerator.</returns>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<TElement> IEnumerable<TElement>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static int Compare(TScore left, TScore right) => left.CompareTo(right);

    private void AddElement(TElement element, TScore score)
    {
        dict.Add(element, score);

        var cursor = header;
        for (var i = level - 1; i >= 0; i--)
        {
            while (cursor.Level[i].Forward is { } next && Compare(next.Score, score) < 0)
            {
                cursor = next;
            }

            _update[i] = cursor;
        }

        var height = GetRandomLevel();
        if (height > level)
        {
            for (var i = level; i < height; i++)
            {
                _update[i] = header;
            }

            level = height;
        }

        var node = new SkipNode(element, score, height);
        for (var i = 0; i < height; i++)
        {
            var predecessor = _update[i]!;
            node.Level[i].Forward = predecessor.Level[i].Forward;
            predecessor.Level[i].Forward = node;
        }

        node.Backward = _update[0] == header ? null : _update[0];
        if (node.Level[0].Forward is { } following)
        {
            following.Backward = node;
        }
        else
        {
            tail = node;
        }

        Array.Clear(_update);
        Count++;
    }

    private bool Remove(TElement element, TScore score)
    {
        var cursor = header;
        for (var i = level - 1; i >= 0; i--)
        {
            while (cursor.Level[i].Forward is { } next && Compare(next.Score, score) < 0)
            {
                cursor = next;
            }

            _update[i] = cursor;
        }

        // Past equal-score nodes that hold other elements.
        var comparer = EqualityComparer<TElement>.Default;
        var candidate = cursor.Level[0].Forward;
        while (candidate is not null && Compare(candidate.Score, score) == 0 && !comparer.Equals(candidate.Element, element))
        {
            candidate = candidate.Level[0].Forward;
        }

        if (candidate is null || Compare(candidate.Score, score) != 0)
        {
            Array.Clear(_update);
            return false;
        }

        dict.Remove(element);
        DeleteNode(candidate);
        Array.Clear(_update);
        return true;
    }

    private void DeleteNode(SkipNode node)
    {
        // On each level the node's predecessor lies at or after the last lower-score node, and may hold an
        // equal score; walk there from the search's predecessor.
        for (var i = 0; i < node.Level.Length; i++)
        {
            var predecessor = _update[i]!;
            while (predecessor.Level[i].Forward != node)
            {
                predecessor = predecessor.Level[i].Forward!;
            }

            // The node keeps its own links so that an enumerator standing on it can go on.
            predecessor.Level[i].Forward = node.Level[i].Forward;
        }

        if (node.Level[0].Forward is { } following)
        {
            following.Backward = node.Backward;
        }
        else
        {
            tail = node.Backward;
        }

        while (level > 1 && header.Level[level - 1].Forward is null)
        {
            level--;
        }

        node.IsDeleted = true;
        Count--;
    }

    private int GetRandomLevel()
    {
        var height = 1;
        while (probability > random.Next(0, RandomRange))
        {
            height++;
        }

        return Math.Min(height, maxLevel);
    }

    /// <summary>
    /// Walks a <see cref="SortSet{TElement, TScore}"/> in ascending score order, newest first among equal scores.
    /// </summary>
    public struct Enumerator : IEnumerator<TElement>
    {
#pragma warning disable IDE1006 // the enumerator's fields keep their documented names
        private readonly SortSet<TElement, TScore> sortSet;
        private SkipNode? current;
#pragma warning restore IDE1006

        internal Enumerator(SortSet<TElement, TScore> sortSet)
        {
            this.sortSet = sortSet;
            current = sortSet.header;
        }

        /// <summary>Gets the element the enumerator stands on.</summary>
        /// <exception cref="RuntimeException">The enumerator has passed the end.</exception>
        public readonly TElement Current
            => current is null ? throw new RuntimeException("Can not get Current element") : current.Element;

        readonly object? IEnumerator.Current => Current;

        /// <summary>Moves to the next element that is still in the set.</summary>
        /// <returns>Whether an element was reached.</returns>
        public bool MoveNext()
        {
            if (current is null)
            {
                return false;
            }

            var node = current.Level[0].Forward;
            while (node is { IsDeleted: true })
            {
                node = node.Level[0].Forward;
            }

            current = node;
            return node is not null;
        }

        /// <summary>Puts the enumerator back before the first element.</summary>
        public void Reset() => current = sortSet.header;

        /// <summary>Does nothing.</summary>
        public readonly void Dispose()
        {
        }
    }

    private sealed class SkipNode
    {
        public SkipNode(TElement element, TScore score, int height)
        {
            Element = element;
            Score = score;
            Level = new SkipNodeLevel[height];
        }

        public TElement Element { get; }

        public TScore Score { get; }

        public bool IsDeleted { get; set; }

        /// <summary>The previous node at the bottom level; null for the first node.</summary>
        public SkipNode? Backward { get; set; }

        public SkipNodeLevel[] Level { get; }
    }

    private struct SkipNodeLevel
    {
        public SkipNode? Forward;
    }
}
