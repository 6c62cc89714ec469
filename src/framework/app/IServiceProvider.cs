namespace Quillon;

/// <summary>
/// A service provider: binds its services when registered and is initialised by the application's
/// <see cref="QuilFramework.Init"/> in ascending priority.
/// </summary>
public interface IServiceProvider
{
    /// <summary>Initialises the provider's services.</summary>
    void Init();

    /// <summary>Binds the provider's services; runs when the provider is registered.</summary>
    void Register();
}
