using System.Reflection;

namespace Quillon;

/// <summary>
/// One injectable property with a fast invoker of its setter.
/// </summary>
internal sealed class PropertyPlan
{
    private readonly MethodInvoker _setter;

    public PropertyPlan(PropertyInfo info, MethodInfo setMethod)
    {
        Info = info;
        _setter = MethodInvoker.Create(setMethod);
    }

    public PropertyInfo Info { get; }

    /// <summary>Sets the property; the setter's own exceptions come out unwrapped.</summary>
    public void SetValue(object target, object? value) => _setter.Invoke(target, value);
}
