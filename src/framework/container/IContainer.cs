namespace Quillon;

/// <summary>
/// The service container: services are known by name, by convention a full type name (<see cref="Type2Service"/>).
/// </summary>
public interface IContainer
{
    /// <summary>Binds <paramref name="service"/> to a type that the container builds by reflection.</summary>
    /// <param name="service">The service name.</param>
    /// <param name="concrete">The type to build.</param>
    /// <param name="isStatic">True for a shared service, of which the container keeps one instance.</param>
    /// <returns>The new binding.</returns>
    IBindData Bind(string service, Type concrete, bool isStatic);

    /// <summary>Binds <paramref name="service"/> to a factory.</summary>
    /// <param name="service">The service name.</param>
    /// <param name="concrete">Makes the service from the container and the caller's user parameters.</param>
    /// <param name="isStatic">True for a shared service, of which the container keeps one instance.</param>
    /// <returns>The new binding.</returns>
    IBindData Bind(string service, Func<IContainer, object?[], object?> concrete, bool isStatic);

    /// <summary>Returns the stored instance of a service, or builds a new one.</summary>
    /// <param name="service">The service name or an alias of it.</param>
    /// <param name="userParams">Arguments for the service's constructor; null or empty when there are none.</param>
    /// <returns>The instance; null only when null is stored or a resolving function returned null.</returns>
    object? Make(string service, params object?[]? userParams);

    /// <summary>Returns the service name of a type: its full name.</summary>
    /// <param name="type">The type.</param>
    /// <returns>The service name.</returns>
    string Type2Service(Type type);
}
