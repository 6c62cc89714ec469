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

        DefaultFormatService = IsDefault(type, "FormatService", typeof(string));
        NoneOverridden = !type
            .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(static m => m.IsVirtual
                && m.DeclaringType != typeof(Container)
                && m.GetBaseDefinition().DeclaringType == typeof(Container)
                && m.Name != nameof(Container.Flush));

        var userParams = typeof(object[]).MakeByRefType();
        DefaultUserParams = IsDefault(type, "GetCompactInjectUserParams", typeof(ParameterInfo), userParams)
            && IsDefault(type, "CheckCompactInjectUserParams", typeof(ParameterInfo), typeof(object[]))
            && IsDefault(type, "GetDependenciesFromUserParams", typeof(ParameterInfo), userParams)
            && IsDefault(type, "GuardUserParamsCount", typeof(int));
    }

    /// <summary>
    /// True when the container type overrides none of the container's overridable operations that take
    /// part in making a service (every one but <see cref="Container.Flush"/>), so that making may follow
    /// the plans kept per binding instead of asking each hook.
    /// </summary>
    public bool NoneOverridden { get; }

    /// <summary>True when <c>FormatService</c> is the default, a pure trim that may be remembered per name.</summary>
    public bool DefaultFormatService { get; }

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
