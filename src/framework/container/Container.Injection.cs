using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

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
        => _prepared
            ? CreateInstance<UsePrepared>(makeServiceBindData, makeServiceType, userParams, ref typePlan)
            : CreateInstance<AskHooks>(makeServiceBindData, makeServiceType, userParams, ref typePlan);

    /// <inheritdoc cref="CreateInstance(Bindable, Type, object[], ref TypePlan)"/>
    private object? CreateInstance<TMode>(Bindable makeServiceBindData, Type? makeServiceType, object?[]? userParams, ref TypePlan? typePlan)
        where TMode : struct, IStepMode
    {
        var unable = TMode.Prepared
            ? makeServiceType is null || (typePlan ??= ReflectionCache.GetTypePlan(makeServiceType)).IsUnable
            : IsUnableType(makeServiceType);
        if (unable)
        {
            return null;
        }

        try
        {
            typePlan ??= ReflectionCache.GetTypePlan(makeServiceType!);
            return TMode.Prepared
                ? ConstructChosen(makeServiceBindData, typePlan, userParams)
                : ConstructByHooks(makeServiceBindData, typePlan, userParams);
        }
        catch (Exception ex) when (ex is not DependencyChainTooDeepException)
        {
            throw MakeBuildFaildException(makeServiceBindData.Service!, makeServiceType, ex);
        }
    }

    /// <summary>The default constructor choice, then the constructor; the argument array is kept for the next build.</summary>
    private object? ConstructChosen(Bindable makeServiceBindData, TypePlan typePlan, object?[]? userParams)
    {
        var args = ChooseConstructor<UsePrepared>(makeServiceBindData, typePlan, userParams, fromMake: true, out var constructor);
        var instance = Construct(typePlan.Type, constructor, args);
        KeepSpare(args);
        return instance;
    }

    /// <summary>The constructor choice of the <c>GetConstructorsInjectParams</c> hook, then the constructor.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private object? ConstructByHooks(Bindable makeServiceBindData, TypePlan typePlan, object?[]? userParams)
    {
        var args = GetConstructorsInjectParams(makeServiceBindData, typePlan.Type, userParams);
        var constructor = args is { Length: > 0 } ? FilledFor(args, typePlan.Type) : typePlan.Parameterless;
        return Construct(typePlan.Type, constructor, args);
    }

    /// <summary>Calls the constructor the arguments were filled for; without one, the platform's choice among the public constructors.</summary>
    private static object? Construct(Type type, ConstructorPlan? constructor, object?[]? args)
        => constructor is not null ? constructor.Invoke(args) : ConstructByPlatform(type, args);

    /// <summary>No plan for these arguments: the platform finds the public constructor that accepts them.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static object? ConstructByPlatform(Type type, object?[]? args)
        => Activator.CreateInstance(
            type,
            BindingFlags.Public | BindingFlags.Instance | BindingFlags.DoNotWrapExceptions,
            null,
            args is { Length: > 0 } ? args : null,
            null);

    /// <summary>The default constructor choice: the first constructor, in declaration order, whose parameters can all be filled.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="typePlan">The plan of the type being built.</param>
    /// <param name="userParams">The caller's user parameters; each attempt starts from all of them.</param>
    /// <param name="fromMake">True when the make itself asks (see the top of this file).</param>
    /// <param name="chosen">The constructor the arguments are for; null when the type has no public constructor.</param>
    /// <returns>The arguments; null for a parameterless constructor or none.</returns>
    private object?[]? ChooseConstructor<TMode>(Bindable makeServiceBindData, TypePlan typePlan, object?[]? userParams, bool fromMake, out ConstructorPlan? chosen)
        where TMode : struct, IStepMode
    {
        if (typePlan.Only is not { } only)
        {
            return ChooseAmong<TMode>(makeServiceBindData, typePlan, userParams, fromMake, out chosen);
        }

        // One constructor: its failure is the first and only one, thrown unchanged as below.
        chosen = only;
        return FillFor<TMode>(makeServiceBindData, typePlan, only, userParams, fromMake);
    }

    /// <summary><see cref="ChooseConstructor"/> of a type with no public constructor or several.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private object?[]? ChooseAmong<TMode>(Bindable makeServiceBindData, TypePlan typePlan, object?[]? userParams, bool fromMake, out ConstructorPlan? chosen)
        where TMode : struct, IStepMode
    {
        chosen = null;
        ExceptionDispatchInfo? firstFailure = null;
        foreach (var constructor in typePlan.Constructors)
        {
            try
            {
                var args = FillFor<TMode>(makeServiceBindData, typePlan, constructor, userParams, fromMake);
                chosen = constructor;
                return args;
            }
            catch (Exception ex) when (ex is not DependencyChainTooDeepException)
            {
                firstFailure ??= ExceptionDispatchInfo.Capture(ex);
            }
        }

        if (typePlan.Constructors.Length == 0)
        {
            return null;
        }

        Guard.Requires<AssertException>(firstFailure is not null);
        firstFailure.Throw();
        return null;
    }

    /// <summary>The arguments of one constructor: the default steps, or the <c>GetDependencies</c> hook.</summary>
    private object?[]? FillFor<TMode>(Bindable makeServiceBindData, TypePlan typePlan, ConstructorPlan constructor, object?[]? userParams, bool fromMake)
        where TMode : struct, IStepMode
        => TMode.Prepared
            ? FillArguments<UsePrepared>(makeServiceBindData, constructor.ParameterPlans, userParams, fromMake, SlotsOf(makeServiceBindData, typePlan, constructor, fromMake))
            : GetDependencies(makeServiceBindData, constructor.Parameters, userParams);

    /// <summary>The default <c>GetDependencies</c>: the values of one constructor's parameters.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="baseParams">The constructor's parameters.</param>
    /// <param name="userParams">The caller's user parameters.</param>
    /// <param name="fromMake">True when the make itself asks (see the top of this file).</param>
    /// <param name="slots">What each parameter got the last time, for a binding of this container; else empty.</param>
    /// <returns>The values in parameter order; null when there are no parameters.</returns>
    private object?[]? FillArguments<TMode>(Bindable makeServiceBindData, ParameterPlan[] baseParams, object?[]? userParams, bool fromMake, Span<ParameterSlot> slots)
        where TMode : struct, IStepMode
    {
        if (baseParams.Length == 0)
        {
            return null;
        }

        var results = fromMake && TMode.Prepared ? TakeSpare(baseParams.Length) : new object?[baseParams.Length];

        // From here on userParams is this attempt's own copy, which the compact and positional steps shrink.
        // The default user-parameter steps give nothing once no user parameter is left.
        var askUser = !TMode.Prepared || userParams is { Length: > 0 };
        var matcher = askUser ? GetParamsMatcher(ref userParams) : null;

        for (var i = 0; i < baseParams.Length; i++)
        {
            var baseParam = baseParams[i];
            var param = askUser ? FromUserParams<TMode>(matcher, baseParam, ref userParams) : null;
            var fromUser = param is not null;
            string? needService = null;
            NameEntry? known = null;
            NameEntry? made = null;
            if (!fromUser)
            {
                // While the names are unchanged, the parameter's service is the one it led to the last time: a
                // stored instance is what the parameter gets; any other is made from that entry.
                known = slots.Length > 0 ? slots[i].Find(_names.Version) : null;
                if (known is { HasInstance: true })
                {
                    StoreArgument(results, i, known.Instance);
                    continue;
                }

                if (!TMode.Prepared)
                {
                    param = FromHooks(makeServiceBindData, baseParam, out needService);
                }
                else if (!baseParam.IsClassOrInterface)
                {
                    needService = baseParam.PreparedNeed ??= GetParamNeedsService(baseParam.Info);
                    param = ResolvePrimitive(makeServiceBindData, needService, baseParam, fromMake);
                }
                else
                {
                    // An entry kept for the parameter stands for the service it needs, which is then not asked again.
                    if (known is null)
                    {
                        needService = baseParam.PreparedNeed ??= GetParamNeedsService(baseParam.Info);
                        made = fromMake ? NeededEntry(makeServiceBindData, needService) : null;
                    }
                    else
                    {
                        made = known;
                    }

                    param = ResolveClass(makeServiceBindData, needService, baseParam, made);
                }
            }

            if (!(TMode.Prepared ? IsInjectable(baseParam.Type, param) : CanInject(baseParam.Type, param)))
            {
                throw MakeParamsInjectFailure(makeServiceBindData, baseParam, param, fromUser, needService);
            }

            if (slots.Length > 0 && made is not null && !ReferenceEquals(made, known)
                && (!made.HasInstance || ReferenceEquals(made.Instance, param)))
            {
                slots[i].Keep(made);
            }

            StoreArgument(results, i, param);
        }

        return results;
    }

    /// <summary>The user-parameter steps for one parameter: named tables, the compact form, then positional matching.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private object? FromUserParams<TMode>(Func<ParameterInfo, object?>? matcher, ParameterPlan baseParam, ref object?[]? userParams)
        where TMode : struct, IStepMode
    {
        var param = matcher?.Invoke(baseParam.Info);
        if (!TMode.Prepared || userParams is not (null or []))
        {
            param ??= GetCompactInjectUserParams(baseParam.Info, ref userParams);
            param ??= GetDependenciesFromUserParams(baseParam.Info, ref userParams);
        }

        return param;
    }

    /// <summary>The container's value for a parameter, asking each hook.</summary>
    private object? FromHooks(Bindable makeServiceBindData, ParameterPlan baseParam, out string needService)
    {
        needService = GetParamNeedsService(baseParam.Info);
        return baseParam.IsClassOrInterface
            ? ResloveClass(makeServiceBindData, needService, baseParam.Info)
            : ResolvePrimitive(makeServiceBindData, needService, baseParam.Info);
    }

    /// <summary>The failure of a parameter value that is not of the parameter's type.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="baseParam">The parameter.</param>
    /// <param name="param">The value.</param>
    /// <param name="fromUser">True when a user-parameter step gave the value.</param>
    /// <param name="needService">The service the parameter needs, when the container gave the value; null when it came from the parameter's kept entry.</param>
    private UnresolvableException MakeParamsInjectFailure(Bindable makeServiceBindData, ParameterPlan baseParam, object? param, bool fromUser, string? needService)
    {
        var error = "[" + makeServiceBindData.Service + "] Params inject type must be [" + baseParam.Type
            + "] , But instance is [" + param?.GetType() + "]";
        error += fromUser
            ? " Inject params from user incoming parameters."
            : " Make service is [" + (needService ?? (baseParam.PreparedNeed ??= GetParamNeedsService(baseParam.Info))) + "].";
        return new UnresolvableException(error);
    }

    /// <summary>Stores an argument in an array the container made itself, exactly an object?[]: no variance check is needed.</summary>
    private static void StoreArgument(object?[] results, int index, object? value)
        => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(results), index) = value;

    /// <summary>
    /// The default <c>ResloveClass</c>: the needed service; failing that, the "@" service of the parameter's name,
    /// or its default. Inside the make the needed service's cache entry is looked up first (<paramref name="entry"/>);
    /// else the service is made by name.
    /// </summary>
    private object? ResolveClass(Bindable makeServiceBindData, string? service, ParameterPlan baseParam, NameEntry? entry)
    {
        try
        {
            return entry is not null ? MakeFromEntry(entry, s_noUserParams) : MakeNeeded(makeServiceBindData.GetContextual(service!));
        }
        catch (UnresolvableException)
        {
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

    /// <summary>The cache entry of the service a parameter needs, as <see cref="MakeInside"/> looks it up.</summary>
    private NameEntry NeededEntry(Bindable makeServiceBindData, string service)
    {
        service = makeServiceBindData.GetContextual(service);
        Guard.NotEmptyOrNull(service, nameof(service));
        return EntryOf(service);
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
        => fromMake && constructor.ParameterPlans.Length > 0 && makeServiceBindData is BindData bindData && ReferenceEquals(bindData.Owner, this)
            ? bindData.GetParameterSlots(typePlan, constructor)
            : default;

    /// <summary>The constructor the default choice filled <paramref name="args"/> for, when it is one of <paramref name="type"/>.</summary>
    private static ConstructorPlan? FilledFor(object?[] args, Type type)
        => s_filledFor.TryGetValue(args, out var constructor) && constructor.DeclaringType == type ? constructor : null;

    private object?[] TakeSpare(int length)
    {
        if ((uint)length < (uint)_spareArguments.Length)
        {
            ref var spare = ref _spareArguments[length];
            if (!spare.Lent)
            {
                spare.Lent = true;
                return spare.Array ??= new object?[length];
            }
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

            // The array lent is usually the one coming back; a build that failed lost its array, which this replaces.
            ref var spare = ref _spareArguments[args.Length];
            if (!ReferenceEquals(spare.Array, args))
            {
                spare.Array = args;
            }

            spare.Lent = false;
        }
    }

    /// <summary>The spare array of one length, as a value type, so that storing it checks no array variance.</summary>
    private struct SpareArguments
    {
        public object?[]? Array;

        /// <summary>True while <see cref="Array"/> is being filled for a build.</summary>
        public bool Lent;
    }
}
