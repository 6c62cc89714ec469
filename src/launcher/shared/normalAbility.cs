/// <summary>An ability of the game module, known by id and type; a map key and a compared value.</summary>
public struct normalAbility : IEquatable<normalAbility>
{
    /// <summary>The ability's id.</summary>
    public int id;

    /// <summary>The ability's type.</summary>
    public int type;

    /// <summary>True when both fields are equal.</summary>
    /// <param name="other">The value to compare with.</param>
    public readonly bool Equals(normalAbility other) => id == other.id && type == other.type;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is normalAbility other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(id, type);

    /// <summary>True when both fields are equal.</summary>
    /// <param name="left">The first value.</param>
    /// <param name="right">The second value.</param>
    public static bool operator ==(normalAbility left, normalAbility right) => left.Equals(right);

    /// <summary>True when a field differs.</summary>
    /// <param name="left">The first value.</param>
    /// <param name="right">The second value.</param>
    public static bool operator !=(normalAbility left, normalAbility right) => !left.Equals(right);
}
