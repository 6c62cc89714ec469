using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Quillon;

// Constructor and property injection: the steps of a build by reflection, and the default bodies of the hooks
// that make them up. fromMake tells a step that the make itself called it, inside its operation: it may lend a
// spare argument array, and the services it needs are made without checking the lock again. Called through a
// hook's slot (by an override, or by code outside a make) a step assumes neither.
public partial class Container
{
    /// <summary>The longest argument arrays kept for reuse.</summary>
    private const int MaxSpareArguments = 8;

    /// <summary>The constructor each argument array of the default constructor choice was filled for.</summary>
    private static readonly ConditionalWeakTable<object?[], ConstructorPlan> s_filledFor = [];

    /// <summary>
    /// For a container whose type overrides no hook: one argument array per length that has been passed to its
    /// constructor and emptied; no code but the make saw it, so the next build with as many parameters fills it.
    /// Used inside operations only.
    /// </summary>
    private readonly SpareArguments[] _spareArguments = new SpareArguments[MaxSpareArguments + 1];

    /// <summary>
    /// Builds <paramref name="makeServiceType"/> by reflection: the constructor choice, then the constructor.
    /// Any failure but a chain too deep becomes the build failure of the service.
    /// </summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="makeServiceType">The type to build, or null.</param>
    /// <param name="userParams">The caller's user parameters.</param>
    /// <param name="typePlan">The type's plan when the caller has it; on return, the plan of the type built.</param>
    /// <returns>The new object, exactly of <paramref name="makeServiceType"/>; null when the type cannot be built.</returns>
    private object? CreateInstance(Bindable makeServiceBindData, Type? makeServiceType, object?[]? userParams, ref TypePlan? typePlan)
    {
        var unable = _prepared
            ? makeServiceType is null || (typePlan ??= ReflectionCache.GetTypePlan(makeServiceType)).IsUnable
            : IsUnableType(makeServiceType);
        if (unable)
        {
            return null;
        }

        try
        {
            typePlan ??= ReflectionCache.GetTypePlan(makeServiceType!);

            ConstructorPlan? constructor;
            object?[]? args;
            if (_prepared)
            {
                args = ChooseConstructor(makeServiceBindData, typePlan, userParams, fromMake: true, out constructor);
            }
            else
            {
                args = GetConstructorsInjectParams(makeServiceBindData, makeServiceType!, userParams);
                constructor = args is { Length: > 0 } ? FilledFor(args, makeServiceType!) : typePlan.Parameterless;
            }

            if (constructor is null)
            {
                // No plan for these arguments: the platform finds the public constructor that accepts them.
                return Activator.CreateInstance(
                    makeServiceType!,
                    BindingFlags.Public | BindingFlags.Instance | BindingFlags.DoNotWrapExceptions,
                    null,
                    args is { Length: > 0 } ? args : null,
                    null);
            }

            var instance = constructor.Invoke(args);
            if (_prepared)
            {
                KeepSpare(args);
            }

            return instance;
        }
        catch (Exception ex) when (ex is not DependencyChainTooDeepException)
        {
            throw MakeBuildFaildException(makeServiceBindData.Service!, makeServiceType, ex);
        }
    }

    /// <summary>The default constructor choice: the first constructor, in declaration order, whose parameters can all be filled.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="typePlan">The plan of the type being built.</param>
    /// <param name="userParams">The caller's user parameters; each attempt starts from all of them.</param>
    /// <param name="fromMake">True when the make itself asks (see the top of this file).</param>
    /// <param name="chosen">The constructor the arguments are for; null when the type has no public constructor.</param>
    /// <returns>The arguments; null for a parameterless constructor or none.</returns>
    private object?[]? ChooseConstructor(Bindable makeServiceBindData, TypePlan typePlan, object?[]? userParams, bool fromMake, out ConstructorPlan? chosen)
    {
        chosen = null;
        var constructors = typePlan.Constructors;
        if (constructors.Length == 0)
        {
            return null;
        }

        if (constructors.Length == 1)
        {
            // One constructor: its failure is the first and only one, thrown unchanged as below.
            var only = constructors[0];
            var onlyArgs = _prepared
                ? FillArguments(makeServiceBindData, only.ParameterPlans, userParams, fromMake, SlotsOf(makeServiceBindData, typePlan, only, fromMake))
                : GetDependencies(makeServiceBindData, only.Parameters, userParams);
            chosen = only;
            return onlyArgs;
        }

        ExceptionDispatchInfo? firstFailure = null;
        foreach (var constructor in constructors)
        {
            try
            {
                var args = _prepared
                    ? FillArguments(makeServiceBindData, constructor.ParameterPlans, userParams, fromMake, SlotsOf(makeServiceBindData, typePlan, constructor, fromMake))
                    : GetDependencies(makeServiceBindData, constructor.Parameters, userParams);
                chosen = constructor;
                return args;
            }
            catch (Exception ex) when (ex is not DependencyChainTooDeepException)
            {
                firstFailure ??= ExceptionDispatchInfo.Capture(ex);
            }
        }

        Guard.Requires<AssertException>(firstFailure is not null);
        firstFailure.Throw();
        return null;
    }

    /// <summary>The default <c>GetDependencies</c>: the values of one constructor's parameters.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="baseParams">The constructor's parameters.</param>
    /// <param name="userParams">The caller's user parameters.</param>
    /// <param name="fromMake">True when the make itself asks (see the top of this file).</param>
    /// <param name="slots">What each parameter got the last time, for a binding of this container; else empty.</param>
    /// <returns>The values in parameter order; null when there are no parameters.</returns>
    private object?[]? FillArguments(Bindable makeServiceBindData, ParameterPlan[] baseParams, object?[]? userParams, bool fromMake, Span<ParameterSlot> slots)
    {
        if (baseParams.Length == 0)
        {
            return null;
        }

        var results = fromMake && _prepared ? TakeSpare(baseParams.Length) : new object?[baseParams.Length];

        // From here on userParams is this attempt's own copy, which the compact and positional steps shrink.
        // The default user-parameter steps give nothing once no user parameter is left.
        var matcher = _prepared && userParams is null or [] ? null : GetParamsMatcher(ref userParams);

        for (var i = 0; i < baseParams.Length; i++)
        {
            var baseParam = baseParams[i];
            var param = matcher?.Invoke(baseParam.Info);
            if (!_prepared || userParams is not (null or []))
            {
                param ??= GetCompactInjectUserParams(baseParam.Info, ref userParams);
                param ??= GetDependenciesFromUserParams(baseParam.Info, ref userParams);
            }

            var fromUser = param is not null;
            string? needService = null;
            NameEntry? made = null;
            if (!fromUser)
            {
                // While the names are unchanged, the parameter's service is the one it led to the last time: a
                // stored instance is what the parameter gets; any other is made from that entry.
                NameEntry? known = null;
                if (slots.Length > 0 && slots[i].TryGet(_names.Version, out known) && known.HasInstance)
                {
                    results[i] = known.Instance;
                    continue;
                }

                needService = _prepared
                    ? baseParam.PreparedNeed ??= GetParamNeedsService(baseParam.Info)
                    : GetParamNeedsService(baseParam.Info);
                if (!_prepared)
                {
                    param = baseParam.IsClassOrInterface
                        ? ResloveClass(makeServiceBindData, needService, baseParam.Info)
                        : ResolvePrimitive(makeServiceBindData, needService, baseParam.Info);
                }
                else
                {
                    param = baseParam.IsClassOrInterface
                        ? ResolveClass(makeServiceBindData, needService, baseParam, fromMake, known, out made)
                        : ResolvePrimitive(makeServiceBindData, needService, baseParam, fromMake);
                }
            }

            if (!(_prepared ? IsInjectable(baseParam.Type, param) : CanInject(baseParam.Type, param)))
            {
                var error = "[" + makeServiceBindData.Service + "] Params inject type must be [" + baseParam.Type
                    + "] , But instance is [" + param?.GetType() + "]";
                error += fromUser
                    ? " Inject params from user incoming parameters."
                    : " Make service is [" + needService + "].";
                throw new UnresolvableException(error);
            }

            if (slots.Length > 0 && made is not null && (!made.HasInstance || ReferenceEquals(made.Instance, param)))
            {
                slots[i].Keep(made);
            }

            results[i] = param;
        }

        return results;
    }

    /// <summary>
    /// The default <c>ResloveClass</c>: the needed service; failing that, the "@" service of the parameter's name,
    /// or its default. <paramref name="made"/> is the cache entry of the service made for the parameter when the
    /// make itself asked (<paramref name="fromMake"/>), else null.
    /// </summary>
    private object? ResolveClass(Bindable makeServiceBindData, string service, ParameterPlan baseParam, bool fromMake, NameEntry? known, out NameEntry? made)
    {
        made = known;
        try
        {
            if (known is not null)
            {
                return MakeFromEntry(known, s_noUserParams);
            }

            service = makeServiceBindData.GetContextual(service);
            return fromMake ? MakeInside(service, out made) : MakeNeeded(service);
        }
        catch (UnresolvableException)
        {
            made = null;
            var instance = SpeculationServiceByParamName(makeServiceBindData, baseParam.Name, baseParam.Type);
            if (instance is not null)
            {
                return instance;
            }

            if (baseParam.IsOptional)
            {
                return baseParam.DefaultValue;
            }

            throw;
        }
    }

    /// <summary>The default <c>ResolvePrimitive</c>: the needed service when it can be made; else the "@" service of the parameter's name, or its default.</summary>
    private object? ResolvePrimitive(Bindable makeServiceBindData, string service, ParameterPlan baseParam, bool fromMake)
    {
        service = makeServiceBindData.GetContextual(service);
        if (CanMake(service))
        {
            return fromMake ? MakeInside(service) : MakeNeeded(service);
        }

        var instance = SpeculationServiceByParamName(makeServiceBindData, baseParam.Name, baseParam.Type);
        if (instance is not null)
        {
            return instance;
        }

        if (baseParam.IsOptional)
        {
            return baseParam.DefaultValue;
        }

        throw MakeUnresolvablePrimitiveException(baseParam.Name, baseParam.DeclaringType);
    }

    /// <summary>The default <c>AttributeInject</c> for an instance of the type <paramref name="typePlan"/> describes.</summary>
    private void InjectProperties(Bindable makeServiceBindData, object makeServiceInstance, TypePlan typePlan)
    {
        foreach (var property in typePlan.InjectableProperties)
        {
            var info = property.Info;
            var needService = _prepared
                ? property.PreparedNeed ??= GetPropertyNeedsService(info)
                : GetPropertyNeedsService(info);
            var instance = property.IsClassOrInterface
                ? ResloveAttrClass(makeServiceBindData, needService, info)
                : ResolveAttrPrimitive(makeServiceBindData, needService, info);

            if (!CanInject(info.PropertyType, instance))
            {
                throw new UnresolvableException(
                    "[" + makeServiceBindData.Service + "] Attr inject type must be [" + info.PropertyType
                    + "] , But instance is [" + instance?.GetType() + "] , Make service is [" + needService + "].");
            }

            property.SetValue(makeServiceInstance, instance);
        }
    }

    /// <summary>The default <c>CanInject</c>.</summary>
    private static bool IsInjectable(Type type, object? instance) => instance is null || type.IsInstanceOfType(instance);

    /// <summary>The default <c>GuardResolveInstance</c>.</summary>
    private void RefuseNull([NotNull] object? instance, string makeService)
    {
        if (instance is null)
        {
            throw MakeBuildFaildException(makeService, SpeculatedServiceType(makeService), null);
        }
    }

    /// <summary>The plan of the type being injected; a binding remembers the one of the type it made last.</summary>
    private static TypePlan GetTypePlan(Bindable makeServiceBindData, Type type)
    {
        if (makeServiceBindData is BindData { LastTypePlan: { } last } && last.Type == type)
        {
            return last;
        }

        var plan = ReflectionCache.GetTypePlan(type);
        if (makeServiceBindData is BindData bindData)
        {
            bindData.LastTypePlan = plan;
        }

        return plan;
    }

    /// <summary>The slots of a constructor's parameters when the make itself asks for a binding of this container; else empty.</summary>
    private Span<ParameterSlot> SlotsOf(Bindable makeServiceBindData, TypePlan typePlan, ConstructorPlan constructor, bool fromMake)
        => fromMake && makeServiceBindData is BindData bindData && ReferenceEquals(bindData.Owner, this)
            ? bindData.GetParameterSlots(typePlan, constructor)
            : default;

    /// <summary>The constructor the default choice filled <paramref name="args"/> for, when it is one of <paramref name="type"/>.</summary>
    private static ConstructorPlan? FilledFor(object?[] args, Type type)
        => s_filledFor.TryGetValue(args, out var constructor) && constructor.DeclaringType == type ? constructor : null;

    private object?[] TakeSpare(int length)
    {
        if (length <= MaxSpareArguments && _spareArguments[length].Array is { } spare)
        {
            _spareArguments[length].Array = null;
            return spare;
        }

        return new object?[length];
    }

    private void KeepSpare(object?[]? args)
    {
        if (args is { Length: > 0 and <= MaxSpareArguments })
        {
            // A few arguments: clearing them one by one is cheaper than a call.
            for (var i = 0; i < args.Length; i++)
            {
                args[i] = null;
            }

            _spareArguments[args.Length].Array = args;
        }
    }

    /// <summary>A spare array as a value type, so that storing it checks no array variance.</summary>
    private struct SpareArguments
    {
        public object?[]? Array;
    }
}
