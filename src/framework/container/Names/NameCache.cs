using System.Runtime.CompilerServices;

namespace Quillon;

/// <summary>
/// What requested names lead to, found by the very string instance asked for: callers pass the same constants
/// and type names again and again, and an identity hash is far cheaper than hashing a full type name.
/// Holds only entries made since the names last changed: the container empties it at every change.
/// </summary>
/// <remarks>
/// Two ways per set: an entry goes in the second way and moves the one there to the first, so two names that
/// share a set both stay. Written under the container's lock only. Slots are written as whole references
/// with release semantics and entries never change, so <see cref="Find"/> may also run without the lock
/// (see <c>Container.FindWithoutLock</c>).
/// </remarks>
internal sealed class NameCache
{
    private const int Sets = 64;

    private readonly NameEntry?[] _slots = new NameEntry?[Sets * 2];

    /// <summary>Moves on at every <see cref="Clear"/>: an entry made at another version is no longer current.</summary>
    public int Version { get; private set; }

    /// <summary>The entry for exactly <paramref name="requested"/>, or null.</summary>
    public NameEntry? Find(string requested)
    {
        var first = SetOf(requested);
        var entry = Volatile.Read(ref _slots[first + 1]);
        if (entry is not null && ReferenceEquals(entry.Requested, requested))
        {
            return entry;
        }

        entry = Volatile.Read(ref _slots[first]);
        return entry is not null && ReferenceEquals(entry.Requested, requested) ? entry : null;
    }

    public void Add(NameEntry entry)
    {
        var first = SetOf(entry.Requested);
        Volatile.Write(ref _slots[first], _slots[first + 1]);
        Volatile.Write(ref _slots[first + 1], entry);
    }

    public void Clear()
    {
        Array.Clear(_slots);
        Version++;
    }

    private static int SetOf(string requested) => (RuntimeHelpers.GetHashCode(requested) & (Sets - 1)) * 2;
}
