using System.Reflection;

namespace Quillon;

/// <summary>
/// The container's store of method bindings.
/// </summary>
internal sealed class MethodContainer
{
    /// <summary>Per target object, the names of its bound methods.</summary>
    private readonly Dictionary<object, List<string>> targetToMethodsMappings;

    /// <summary>Method bindings by name.</summary>
    private readonly Dictionary<string, MethodBind> methodMappings;

    private readonly Container container;

    /// <summary>The owning container's (possibly overridden) dependency resolution.</summary>
    private readonly Func<Bindable, ParameterInfo[], object?[]?, object?[]?> dependenciesResolved;

    private readonly object syncRoot;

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
