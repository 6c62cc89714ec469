namespace Quillon;

/// <summary>
/// Marks a writable public property for injection, or names the service to inject into a constructor
/// parameter or property. Without an alias the service named after the declared type is injected.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter | AttributeTargets.Property)]
public class InjectAttribute : Attribute
{
    /// <summary>Initializes a mark that injects the service named after the declared type.</summary>
    public InjectAttribute()
    {
    }

    /// <summary>Initializes a mark that injects the service named <paramref name="alias"/>.</summary>
    /// <param name="alias">The service name to inject.</param>
    public InjectAttribute(string alias)
    {
        Alias = alias;
    }

    /// <summary>Gets the service name to inject; null or empty for the service named after the declared type.</summary>
    public string? Alias { get; }
}
