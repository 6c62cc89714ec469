namespace Quillon;

/// <summary>
/// The handle of one binding of the service container.
/// </summary>
public interface IBindData : IBindable<IBindData>
{
    /// <summary>Gets a value indicating whether the service is shared: the container keeps one instance of it.</summary>
    bool IsStatic { get; }

    /// <summary>Makes the service name of <typeparamref name="T"/> another name of this binding.</summary>
    /// <typeparam name="T">The type whose service name becomes an alias.</typeparam>
    /// <returns>This binding.</returns>
    IBindData Alias<T>();

    /// <summary>
    /// Adds a resolving function, run in the order added each time the container makes or is given an
    /// instance for this binding; its result replaces the instance.
    /// </summary>
    /// <param name="func">Takes the binding and the instance and returns the instance to use.</param>
    /// <returns>This binding.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="func"/> is null.</exception>
    IBindData OnResolving(Func<IBindData, object?, object?> func);
}
