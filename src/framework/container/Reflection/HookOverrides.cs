using System.Collections.Concurrent;
using System.Reflection;

namespace Quillon;

/// <summary>
/// Which of the container's decision hooks a container type leaves at their defaults. Where a hook is not
/// overridden the container calls its default body directly, handing it what it already knows (the type's
/// plan, the chosen constructor); the result is the same as calling through the overridable slot.
/// </summary>
internal sealed class HookOverrides
{
    private static readonly ConcurrentDictionary<Type, HookOverrides> s_byType = new();

    private HookOverrides(Type type)
    {
        DefaultConstructorChoice = IsDefault(type, "GetConstructorsInjectParams", typeof(Bindable), typeof(Type), typeof(object[]));
        DefaultDependencies = IsDefault(type, "GetDependencies", typeof(Bindable), typeof(ParameterInfo[]), typeof(object[]));
        DefaultParamNeedsService = IsDefault(type, "GetParamNeedsService", typeof(ParameterInfo));
        DefaultCanInject = IsDefault(type, "CanInject", typeof(Type), typeof(object));
        DefaultIsUnableType = IsDefault(type, "IsUnableType", typeof(Type));

        var userParams = typeof(object[]).MakeByRefType();
        DefaultUserParams = IsDefault(type, "GetCompactInjectUserParams", typeof(ParameterInfo), userParams)
            && IsDefault(type, "CheckCompactInjectUserParams", typeof(ParameterInfo), typeof(object[]))
            && IsDefault(type, "GetDependenciesFromUserParams", typeof(ParameterInfo), userParams)
            && IsDefault(type, "GuardUserParamsCount", typeof(int));
    }

    public bool DefaultConstructorChoice { get; }

    public bool DefaultDependencies { get; }

    public bool DefaultParamNeedsService { get; }

    public bool DefaultCanInject { get; }

    public bool DefaultIsUnableType { get; }

    /// <summary>True when the compact and positional user-parameter steps are the default ones.</summary>
    public bool DefaultUserParams { get; }

    public static HookOverrides Of(Type containerType) => s_byType.GetOrAdd(containerType, static t => new HookOverrides(t));

    private static bool IsDefault(Type type, string name, params Type[] parameters)
        => type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, parameters)?.DeclaringType == typeof(Container);
}
