using System.Reflection;

namespace Quillon;

/// <summary>
/// The application's shared dispatcher. It behaves as <see cref="Dispatcher"/> and also carries the
/// application's dependency resolver.
/// </summary>
internal sealed class GlobalDispatcher : Dispatcher
{
    /// <summary>Makes the dispatcher with the resolver the application hands it.</summary>
    /// <param name="dependResolved">
    /// Answers parameter descriptions and user parameters with the argument values to pass.
    /// </param>
    /// <exception cref="ArgumentNullException"><paramref name="dependResolved"/> is null.</exception>
    public GlobalDispatcher(Func<ParameterInfo[], object?[]?, object?[]> dependResolved)
        : this(dependResolved, new Lock())
    {
    }

    /// <summary>Makes the dispatcher with the resolver and the lock of the application that owns it.</summary>
    /// <param name="dependResolved">
    /// Answers parameter descriptions and user parameters with the argument values to pass.
    /// </param>
    /// <param name="syncRoot">The application's container lock, which guards this dispatcher too.</param>
    /// <exception cref="ArgumentNullException"><paramref name="dependResolved"/> is null.</exception>
    internal GlobalDispatcher(Func<ParameterInfo[], object?[]?, object?[]> dependResolved, Lock syncRoot)
        : base(syncRoot)
    {
        Guard.Requires<ArgumentNullException>(dependResolved != null);
        DependResolved = dependResolved;
    }

    /// <summary>Gets the dependency resolver given at construction.</summary>
    internal Func<ParameterInfo[], object?[]?, object?[]> DependResolved { get; }
}
