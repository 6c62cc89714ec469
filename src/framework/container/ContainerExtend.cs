namespace Quillon;

/// <summary>
/// Binds and makes services named after a type.
/// </summary>
public static class ContainerExtend
{
    /// <summary>Binds the service named after <typeparamref name="TService"/> as shared, built from that type.</summary>
    /// <typeparam name="TService">The service type, also the type built.</typeparam>
    /// <param name="container">The container.</param>
    /// <returns>The new binding.</returns>
    public static IBindData Singleton<TService>(this IContainer container)
        => container.Bind(container.Type2Service(typeof(TService)), typeof(TService), true);

    /// <summary>Binds the service named after <typeparamref name="TService"/> as shared, made by a factory.</summary>
    /// <typeparam name="TService">The service type.</typeparam>
    /// <param name="container">The container.</param>
    /// <param name="concrete">Makes the service.</param>
    /// <returns>The new binding.</returns>
    public static IBindData Singleton<TService>(this IContainer container, Func<IContainer, object?[], object?> concrete)
        => container.Bind(container.Type2Service(typeof(TService)), concrete, true);

    /// <summary>Makes the service named after <typeparamref name="TService"/>.</summary>
    /// <typeparam name="TService">The service type.</typeparam>
    /// <param name="container">The container.</param>
    /// <param name="userParams">Arguments for the service's constructor.</param>
    /// <returns>The instance, or null (default) when the container gives null.</returns>
    /// <exception cref="InvalidCastException">The instance is not a <typeparamref name="TService"/>.</exception>
    public static TService Make<TService>(this IContainer container, params object?[] userParams)
    {
        var instance = container.Make(container.Type2Service(typeof(TService)), userParams);
        return instance is null ? default! : (TService)instance;
    }
}
