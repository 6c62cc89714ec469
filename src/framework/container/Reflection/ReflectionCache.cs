using System.Collections.Concurrent;
using System.Reflection;

namespace Quillon;

/// <summary>
/// What the container reads by reflection, remembered per type and member. Types and members do not change
/// while the process runs, so the cache is shared by every container and never emptied.
/// </summary>
internal static class ReflectionCache
{
    private static readonly ConcurrentDictionary<Type, TypePlan> s_types = new();
    private static readonly ConcurrentDictionary<object, string?> s_injectAliases = new(ReferenceEqualityComparer.Instance);
    private static readonly ConcurrentDictionary<Type, bool> s_convertible = new();
    private static readonly ConcurrentDictionary<ParameterInfo, ParameterPlan> s_parameters = new(ReferenceEqualityComparer.Instance);

    /// <summary>The parameter lists of the constructors in <see cref="s_types"/>, by the very array the plan holds.</summary>
    private static readonly ConcurrentDictionary<ParameterInfo[], ParameterPlan[]> s_parameterLists = new(ReferenceEqualityComparer.Instance);

    /// <summary>The public instance constructors (in declaration order) and the injectable properties of a type.</summary>
    public static TypePlan GetTypePlan(Type type) => s_types.GetOrAdd(type, static t => new TypePlan(t, GetConstructors(t), GetInjectableProperties(t)));

    /// <summary>What constructor injection reads of a parameter.</summary>
    public static ParameterPlan GetParameterPlan(ParameterInfo parameter)
        => s_parameters.GetOrAdd(parameter, static p => new ParameterPlan(p));

    /// <summary>
    /// What constructor injection reads of each parameter of a list: for the list a constructor's plan holds,
    /// its own plans; for any other list, plans gathered anew (such lists are not kept).
    /// </summary>
    public static ParameterPlan[] GetParameterPlans(ParameterInfo[] parameters)
        => s_parameterLists.TryGetValue(parameters, out var plans) ? plans : Array.ConvertAll(parameters, GetParameterPlan);

    private static ConstructorPlan[] GetConstructors(Type type)
        => Array.ConvertAll(type.GetConstructors(), static c =>
        {
            var plan = new ConstructorPlan(c);
            s_parameterLists.TryAdd(plan.Parameters, plan.ParameterPlans);
            return plan;
        });

    /// <summary>The public instance properties, inherited ones included, that have a setter and an inject mark.</summary>
    private static PropertyPlan[] GetInjectableProperties(Type type)
    {
        var plans = new List<PropertyPlan>();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.SetMethod is { } setter && property.IsDefined(typeof(InjectAttribute), false))
            {
                plans.Add(new PropertyPlan(property, setter));
            }
        }

        return plans.ToArray();
    }

    /// <summary>The alias of the member's own inject mark; null without a mark.</summary>
    public static string? GetInjectAlias(ParameterInfo parameter)
        => s_injectAliases.GetOrAdd(parameter, static p => ((ParameterInfo)p).GetCustomAttribute<InjectAttribute>(false)?.Alias);

    /// <inheritdoc cref="GetInjectAlias(ParameterInfo)"/>
    public static string? GetInjectAlias(PropertyInfo property)
        => s_injectAliases.GetOrAdd(property, static p => ((PropertyInfo)p).GetCustomAttribute<InjectAttribute>(false)?.Alias);

    /// <summary>True for a type that cannot be built: null, abstract, an interface, an array or an enumeration.</summary>
    public static bool IsUnableType([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] Type? type)
        => type is null || type.IsAbstract || type.IsInterface || type.IsArray || type.IsEnum;

    /// <summary>True for a class (strings, arrays and delegates included) or an interface.</summary>
    public static bool IsClassOrInterface(Type type) => type.IsClass || type.IsInterface;

    /// <summary>True for a type that the platform's general conversion can convert to.</summary>
    public static bool IsConvertible(Type type)
        => s_convertible.GetOrAdd(type, static t => typeof(IConvertible).IsAssignableFrom(t));

    /// <summary>The default value of an optional parameter, as a value of the parameter's type.</summary>
    public static object? GetDefaultValue(ParameterInfo parameter)
    {
        if (!parameter.HasDefaultValue)
        {
            return null;
        }

        var value = parameter.DefaultValue;
        var type = Nullable.GetUnderlyingType(parameter.ParameterType) ?? parameter.ParameterType;

        // Metadata keeps an enumeration's default as its underlying number.
        return value is not null && type.IsEnum && !type.IsInstanceOfType(value) ? Enum.ToObject(type, value) : value;
    }
}
