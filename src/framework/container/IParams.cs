namespace Quillon;

/// <summary>
/// A table of named arguments that a caller of <see cref="IContainer.Make"/> may pass among its user
/// parameters; a constructor parameter takes the value stored under its name.
/// </summary>
public interface IParams
{
    /// <summary>Gets the value stored under <paramref name="key"/>.</summary>
    /// <param name="key">A parameter name.</param>
    /// <param name="value">The value, when the table has the key.</param>
    /// <returns>True when the table has the key.</returns>
    bool TryGetValue(string key, out object? value);
}
