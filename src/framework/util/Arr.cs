namespace Quillon;

/// <summary>
/// Helpers over fixed-length arrays that are replaced as a whole.
/// </summary>
public static class Arr
{
    /// <summary>
    /// Concatenates every source array, source by source, into one new array.
    /// </summary>
    /// <typeparam name="T">The element type.</typeparam>
    /// <param name="sources">The arrays to join.</param>
    /// <returns>A new array holding every element of every source.</returns>
    public static T[] Merge<T>(params T[][] sources)
    {
        Guard.Requires<ArgumentNullException>(sources != null);

        var length = 0;
        foreach (var source in sources)
        {
            length += source.Length;
        }

        var merged = new T[length];
        var at = 0;
        foreach (var source in sources)
        {
            Array.Copy(source, 0, merged, at, source.Length);
            at += source.Length;
        }

        return merged;
    }

    /// <summary>
    /// Removes a range from <paramref name="source"/>, optionally putting <paramref name="replSource"/> in its place.
    /// </summary>
    /// <typeparam name="T">The element type.</typeparam>
    /// <param name="source">The array to change; replaced by the result.</param>
    /// <param name="start">The first index to remove; a negative value counts from the end.</param>
    /// <param name="length">How many elements to remove; absent removes to the end, a negative value leaves that many at the end.</param>
    /// <param name="replSource">The elements to insert in place of the removed range.</param>
    /// <returns>The removed elements.</returns>
    public static T[] Splice<T>(ref T[] source, int start, int? length = null, T[]? replSource = null)
    {
        Guard.Requires<ArgumentNullException>(source != null);

        Util.NormalizationPosition(source.Length, ref start, ref length);
        var count = length.GetValueOrDefault();

        var removed = new T[count];

        if (count == source.Length)
        {
            Array.Copy(source, removed, count);
            source = replSource ?? [];
            return removed;
        }

        Array.Copy(source, start, removed, 0, count);

        var tail = source.Length - start - count;
        T[] rebuilt;
        if (replSource is { Length: > 0 })
        {
            rebuilt = new T[source.Length + replSource.Length - count];
            Array.Copy(source, 0, rebuilt, 0, start);
            Array.Copy(replSource, 0, rebuilt, start, replSource.Length);
            Array.Copy(source, start + count, rebuilt, start + replSource.Length, tail);
        }
        else
        {
            rebuilt = new T[source.Length - count];
            Array.Copy(source, 0, rebuilt, 0, start);
            Array.Copy(source, start + count, rebuilt, start, tail);
        }

        source = rebuilt;
        return removed;
    }

    /// <summary>
    /// Returns the elements of <paramref name="source"/> that pass <paramref name="predicate"/>, in their order.
    /// </summary>
    /// <typeparam name="T">The element type.</typeparam>
    /// <param name="source">The array to filter.</param>
    /// <param name="predicate">The test an element must pass.</param>
    /// <returns>A new array exactly as long as the number of elements kept.</returns>
    public static T[] Filter<T>(T[] source, Predicate<T> predicate)
    {
        Guard.Requires<ArgumentNullException>(source != null);
        Guard.Requires<ArgumentNullException>(predicate != null);

        var kept = new List<T>(source.Length);
        foreach (var element in source)
        {
            if (predicate(element))
            {
                kept.Add(element);
            }
        }

        return kept.ToArray();
    }

    /// <summary>
    /// Removes the element at <paramref name="index"/>; a negative index counts from the end.
    /// </summary>
    /// <typeparam name="T">The element type.</typeparam>
    /// <param name="source">The array to change; replaced by the result.</param>
    /// <param name="index">The index of the element to remove.</param>
    /// <returns>The removed element, or the default value when nothing was removed.</returns>
    public static T? RemoveAt<T>(ref T[] source, int index)
    {
        Guard.Requires<ArgumentNullException>(source != null);
        Guard.Requires<ArgumentNullException>(index < source.Length);

        var removed = Splice(ref source, index, 1);
        return removed.Length > 0 ? removed[0] : default;
    }

    /// <summary>
    /// Puts every element in place with <paramref name="process"/>, calls <paramref name="completed"/>,
    /// then takes them away again with <paramref name="rollback"/> in reverse order, also when an exception is thrown.
    /// </summary>
    /// <typeparam name="T">The element type.</typeparam>
    /// <param name="source">The elements to put in place.</param>
    /// <param name="process">Called for each element, in order.</param>
    /// <param name="rollback">Called for each processed element, last first.</param>
    /// <param name="completed">Called once every element has been processed.</param>
    public static void Flash<T>(T[] source, Action<T> process, Action<T> rollback, Action completed)
    {
        Guard.Requires<ArgumentNullException>(source != null);

        if (source.Length == 0)
        {
            completed();
            return;
        }

        var counted = 0;
        try
        {
            foreach (var element in source)
            {
                counted++;
                process(element);
            }

            completed();
        }
        finally
        {
            while (--counted >= 0)
            {
                rollback(source[counted]);
            }
        }
    }
}
