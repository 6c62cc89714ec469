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
    {
        Guard.Requires<ArgumentNullException>(dependResolved != null);
        DependResolved = dependResolved;
    }

    /// <summary>Gets the dependency resolver given at construction.</summary>
    internal Func<ParameterInfo[], object?[]?, object?[]> DependResolved { get; }
}
