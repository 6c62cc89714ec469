using System.Reflection;

namespace Quillon;

/// <summary>
/// One constructor parameter as constructor injection reads it: its type, name, kind and default value.
/// </summary>
internal sealed class ParameterPlan
{
    public ParameterPlan(ParameterInfo info)
    {
        Info = info;
        Type = info.ParameterType;
        Name = info.Name ?? string.Empty;
        IsClassOrInterface = ReflectionCache.IsClassOrInterface(Type);
        IsOptional = info.IsOptional;
        DefaultValue = ReflectionCache.GetDefaultValue(info);
        DeclaringType = info.Member.DeclaringType;
    }

    public ParameterInfo Info { get; }

    /// <summary>The declared type.</summary>
    public Type Type { get; }

    /// <summary>The parameter's name; empty when it has none.</summary>
    public string Name { get; }

    /// <summary>Whether <see cref="Type"/> is a class (strings, arrays and delegates included) or an interface.</summary>
    public bool IsClassOrInterface { get; }

    public bool IsOptional { get; }

    /// <summary>The default value of an optional parameter, as a value of its type; null without one.</summary>
    public object? DefaultValue { get; }

    /// <summary>The class that declares the constructor.</summary>
    public Type? DeclaringType { get; }

    /// <summary>
    /// The service <c>GetParamNeedsService</c> gives for this parameter in a container whose type overrides no
    /// hook: filled by the first such container that needs it, the same name for all of them. Two containers
    /// may fill it at once with equal texts (a benign race).
    /// </summary>
    public string? PreparedNeed { get; set; }
}
