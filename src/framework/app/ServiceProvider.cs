namespace Quillon;

/// <summary>
/// The usual base of a service provider: <see cref="Register"/> binds the services, <see cref="Init"/> does
/// nothing unless overridden.
/// </summary>
public abstract class ServiceProvider : IServiceProvider
{
    /// <summary>Initializes the provider.</summary>
    protected ServiceProvider()
    {
    }

    /// <inheritdoc />
    public virtual void Init()
    {
    }

    /// <inheritdoc />
    public abstract void Register();
}
