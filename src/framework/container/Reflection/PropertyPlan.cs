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
        IsClassOrInterface = ReflectionCache.IsClassOrInterface(info.PropertyType);
        _setter = MethodInvoker.Create(setMethod);
    }

    public PropertyInfo Info { get; }

    /// <summary>Whether the property's type is a class (strings, arrays and delegates included) or an interface.</summary>
    public bool IsClassOrInterface { get; }

    /// <summary>
    /// The service <c>GetPropertyNeedsService</c> gives for this property in a container whose type overrides
    /// no hook; filled as <see cref="ParameterPlan.PreparedNeed"/> is.
    /// </summary>
    public string? PreparedNeed { get; set; }

    /// <summary>Sets the property; the setter's own exceptions come out unwrapped.</summary>
    public void SetValue(object target, object? value) => _setter.Invoke(target, value);
}
