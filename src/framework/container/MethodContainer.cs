using System.Reflection;

namespace Quillon;

/// <summary>
/// The container's store of method bindings.
/// </summary>
internal sealed class MethodContainer
{
#pragma warning disable IDE1006 // the method container's documented field names
    /// <summary>Per target object, the names of its bound methods.</summary>
    private readonly Dictionary<object, List<string>> targetToMethodsMappings;

    /// <summary>Method bindings by name.</summary>
    private readonly Dictionary<string, MethodBind> methodMappings;

    // The store's documented state: method bindings would resolve through these, and nothing binds methods yet.
#pragma warning disable IDE0052 // Kept for the registration side of method bindings, which does not exist yet.
    private readonly Container container;

    /// <summary>The owning container's (possibly overridden) dependency resolution.</summary>
    private readonly Func<Bindable, ParameterInfo[], object?[]?, object?[]?> dependenciesResolved;
#pragma warning restore IDE0052

    private readonly object syncRoot;
#pragma warning restore IDE1006

    internal MethodContainer(Container container, Func<Bindable, ParameterInfo[], object?[]?, object?[]?> dependenciesResolved)
    {
        this.container = container;
        this.dependenciesResolved = dependenciesResolved;
        targetToMethodsMappings = [];
        methodMappings = new(StringComparer.Ordinal);
        syncRoot = new object();
    }

    /// <summary>Forgets every method binding.</summary>
    public void Flush()
    {
        lock (syncRoot)
        {
            targetToMethodsMappings.Clear();
            methodMappings.Clear();
        }
    }
}
