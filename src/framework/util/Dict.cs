namespace Quillon;

/// <summary>
/// Helpers over dictionaries.
/// </summary>
public static class Dict
{
    /// <summary>
    /// Copies the keys of <paramref name="source"/> into a new array, in the dictionary's own order.
    /// </summary>
    /// <typeparam name="TKey">The key type.</typeparam>
    /// <typeparam name="TValue">The value type.</typeparam>
    /// <param name="source">The dictionary to read.</param>
    /// <returns>A new array of the keys.</returns>
    public static TKey[] Keys<TKey, TValue>(IDictionary<TKey, TValue> source)
    {
        Guard.Requires<ArgumentNullException>(source != null);

        var keys = new TKey[source.Count];
        var at = 0;
        foreach (var pair in source)
        {
            keys[at++] = pair.Key;
        }

        return keys;
    }
}
