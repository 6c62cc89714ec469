namespace Quillon;

/// <summary>
/// Lets a provider declare the type under which it counts when the application refuses a second provider of one kind.
/// </summary>
public interface IServiceProviderType
{
    /// <summary>Gets the type under which the provider counts for duplicate detection.</summary>
    Type BaseType { get; }
}
