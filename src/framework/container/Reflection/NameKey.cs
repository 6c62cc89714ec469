using System.Runtime.CompilerServices;

namespace Quillon;

/// <summary>
/// A requested name compared by identity: the very string instance, hashed by its object identity.
/// As a value type with its own equality it lets the dictionary's lookups inline.
/// </summary>
internal readonly struct NameKey(string name) : IEquatable<NameKey>
{
    private readonly string _name = name;

    public bool Equals(NameKey other) => ReferenceEquals(_name, other._name);

    public override bool Equals(object? obj) => obj is NameKey other && Equals(other);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(_name);
}
