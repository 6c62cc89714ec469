using System.Reflection;

namespace Quillon;

/// <summary>
/// The container's store of method bindings.
/// </summary>
internal sealed class MethodContainer
{
#pragma warning disable IDE1006 // the method store's documented field name
    /// <summary>Per target object, the names of its bound methods.</summary>
    private readonly Dictionary<object, List<string>> targetToMethodsMappings;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the method store's documented field name
    /// <summary>Method bindings by name.</summary>
    private readonly Dictionary<string, MethodBind> methodMappings;
#pragma warning restore IDE1006

#pragma warning disable IDE1006, IDE0052 // the method store's documented field name; kept for method bindings, which nothing makes yet
    /// <summary>The owning container.</summary>
    private readonly Container container;
#pragma warning restore IDE1006, IDE0052

#pragma warning disable IDE1006, IDE0052 // the method store's documented field name; kept for method bindings, which nothing makes yet
    /// <summary>The owning container's (possibly overridden) dependency resolution.</summary>
    private readonly Func<Bindable, ParameterInfo[], object?[]?, object?[]?> dependenciesResolved;
#pragma warning restore IDE1006, IDE0052

#pragma warning disable IDE1006 // the method store's documented field name
    /// <summary>Guards the two maps.</summary>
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
