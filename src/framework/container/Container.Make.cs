using System.Runtime.CompilerServices;

namespace Quillon;

// How a make goes, top to bottom in this file:
//   Make         the lock; what the name leads to; a stored instance is returned as it is
//   Resolve      the circular check, the build and user-parameter stacks, the resolved names
//   Build        the binding's factory, or reflection of the type the finders give
//   CreateInstance, ChooseConstructor, FillArguments
//                constructor injection: the first constructor whose parameters can all be filled
//   Inject       the null check, property injection, then storing (shared) or the resolving functions
// Each decision is a protected hook (Container.Hooks.cs, Container.UserParams.cs, Container.Failures.cs).
// A container whose type overrides none of them (_prepared) takes the same steps, but reads what the defaults
// would answer from what was prepared: what a requested name leads to (NameCache), whether a type can be built
// and its constructors (TypePlan), the service each parameter needs (ParameterPlan.PreparedNeed), the stored
// instance each constructor parameter of a binding got while the names are unchanged (ParameterSlot); it
// calls the default bodies directly, skips the user-parameter steps when there is no user parameter, and
// reuses its argument arrays. Any other container asks each hook every time.
public partial class Container
{
    /// <summary>How deep a make may nest before each further level checks that the thread's stack suffices.</summary>
    private const int UncheckedBuildDepth = 16;

    /// <summary>The user parameters of a make that has none.</summary>
    private static readonly object?[] s_noUserParams = [];

    /// <inheritdoc />
    /// <exception cref="ArgumentNullException"><paramref name="service"/> is null or empty.</exception>
    /// <exception cref="UnresolvableException">The service cannot be built or injected.</exception>
    /// <exception cref="RuntimeException">A circular dependency was found.</exception>
    /// <exception cref="DependencyChainTooDeepException">The services being made nest too deeply for the thread's stack.</exception>
    public object? Make(string service, params object?[]? userParams)
    {
        var seen = FindWithoutLock(service, out var stored);
        if (seen is { HasInstance: true })
        {
            return stored;
        }

        Guard.NotEmptyOrNull(service, nameof(service));
        using (EnterOperation())
        {
            return MakeCore(service, userParams ?? s_noUserParams, seen);
        }
    }

    /// <summary>
    /// The cache entry of a requested name, read without the lock, and its stored instance: what <see cref="Make"/>
    /// would return under the lock at the moment the read began, when the entry holds an instance. No operation
    /// held the lock then (the stamp is even) and none took it before the read ended (the stamp is unchanged);
    /// entries never change once made. Null when an operation ran meanwhile, or when the container has its own
    /// <c>FormatService</c> (that hook runs on every make). Under the lock the entry still holds while the names
    /// are at its version.
    /// </summary>
    /// <remarks>
    /// The global dispatcher shares the lock without being an operation of the container, so such a read does
    /// not wait for its listeners; a listener's own container operations are operations like any other.
    /// </remarks>
    private NameEntry? FindWithoutLock(string service, out object? instance)
    {
        instance = null;
        var stamp = Volatile.Read(ref _operationStamp);
        if ((stamp & 1) != 0 || !_prepared || _names.Find(service) is not { } entry)
        {
            return null;
        }

        instance = entry.Instance;
        return Volatile.Read(ref _operationStamp) == stamp ? entry : null;
    }

    /// <summary>
    /// <see cref="Make"/> of a needed service with no user parameters, from a hook: the same steps, without
    /// entering the lock again when the calling thread is inside an operation already.
    /// </summary>
    private object? MakeNeeded(string service)
        => syncRoot.IsHeldByCurrentThread && _operationDepth > 0 ? MakeInside(service) : Make(service);

    /// <summary><see cref="Make"/> of a needed service with no user parameters, inside an operation.</summary>
    private object? MakeInside(string service)
    {
        Guard.NotEmptyOrNull(service, nameof(service));
        return MakeCore(service, s_noUserParams, null);
    }

    /// <summary>The steps of <see cref="Make"/> inside the lock: what the name leads to, then its instance or a build.</summary>
    /// <param name="service">The requested name.</param>
    /// <param name="userParams">The caller's user parameters.</param>
    /// <param name="seen">The name's cache entry as read without the lock, or null.</param>
    private object? MakeCore(string service, object?[] userParams, NameEntry? seen)
    {
        if (!_prepared)
        {
            var name = AliasToService(service);
            if (instances.TryGetValue(name, out var instance))
            {
                return instance;
            }

            return Resolve<AskHooks>(name, binds.GetValueOrDefault(name), null, userParams);
        }

        return MakeFromEntry(seen?.Version == _names.Version ? seen : EntryOf(service), userParams);
    }

    /// <summary>The stored instance a cache entry names, or a build of its service; the container's naming is the default.</summary>
    private object? MakeFromEntry(NameEntry entry, object?[] userParams)
        => entry.HasInstance ? entry.Instance : Resolve<UsePrepared>(entry.Name, entry.BindData, entry, userParams);

    /// <summary>What a requested name leads to, for a container whose naming is the default.</summary>
    private NameEntry EntryOf(string requested) => _names.Find(requested) ?? AddNameEntry(requested);

    /// <summary>Looks up what a requested name leads to and remembers it until the names change.</summary>
    private NameEntry AddNameEntry(string requested)
    {
        // The default formatting is a pure trim, so its result holds for the very string as long as the names do.
        var name = AliasToService(requested);
        var entry = new NameEntry(_names.Version, requested, name, instances.TryGetValue(name, out var instance), instance, binds.GetValueOrDefault(name));
        _names.Add(entry);
        return entry;
    }

    /// <summary>The steps of <see cref="Make"/> for a name without a stored instance.</summary>
    /// <param name="name">The service name.</param>
    /// <param name="bound">The binding held under the name, or null.</param>
    /// <param name="entry">The name's cache entry, which remembers that the name is among the resolved ones; or null.</param>
    /// <param name="userParams">The caller's user parameters.</param>
    /// <typeparam name="TMode">How the steps decide: <see cref="UsePrepared"/> exactly when the container's type overrides no hook.</typeparam>
    private object? Resolve<TMode>(string name, BindData? bound, NameEntry? entry, object?[] userParams)
        where TMode : struct, IStepMode
    {
        if (buildStack.Contains(name))
        {
            throw MakeCircularDependencyException(name);
        }

        // A chain too deep for the thread's stack ends in an exception instead of overflowing it.
        if (buildStack.Count >= UncheckedBuildDepth && !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw MakeChainTooDeepException(name);
        }

        buildStack.Push(name, userParams);
        try
        {
            var bindData = bound ?? MakeEmptyBindData(name);
            var instance = Build<TMode>(bindData, userParams, out var built);
            instance = Inject<TMode>(bindData, instance, built);
            if (entry?.ResolvedIn != _flushCount)
            {
                resolved.Add(name);
                entry?.ResolvedIn = _flushCount;
            }

            return instance;
        }
        finally
        {
            // A flush from inside a factory may have emptied the stacks already.
            if (buildStack.Count > 0)
            {
                buildStack.Pop();
            }
        }
    }

    /// <summary>Makes the raw instance: through the binding's factory, else by reflection of the finders' type.</summary>
    /// <param name="bindData">The binding this container holds under the name, or an empty one.</param>
    /// <param name="userParams">The user parameters.</param>
    /// <param name="built">The plan of the type built by reflection here; null when a factory made the instance.</param>
    private object? Build<TMode>(BindData bindData, object?[] userParams, out TypePlan? built)
        where TMode : struct, IStepMode
    {
        built = null;
        if (bindData.Concrete is not { } concrete)
        {
            return CreateInstance<TMode>(bindData, SpeculatedServiceType(bindData.Service!), userParams, ref built);
        }

        // A type factory of this container, called for the binding it would look up itself: the same build, directly.
        if (bindData.OwnTypeFactory is { } factory)
        {
            built = bindData.OwnTypePlan ??= factory.Plan;
            return CreateInstance<TMode>(bindData, factory.Concrete, userParams, ref built);
        }

        return concrete(this, userParams);
    }

    /// <summary>The null check, property injection, then storing a shared instance or running the resolving functions.</summary>
    /// <param name="bindData">The binding.</param>
    /// <param name="instance">The raw instance.</param>
    /// <param name="built">The plan of the instance's exact type when it was built by reflection, else null.</param>
    private object? Inject<TMode>(BindData bindData, object? instance, TypePlan? built)
        where TMode : struct, IStepMode
    {
        if (!TMode.Prepared)
        {
            GuardResolveInstance(instance, bindData.Service!);
            AttributeInject(bindData, instance);
        }
        else
        {
            RefuseNull(instance, bindData.Service!);

            // Property injection of a type built here reads that type's plan; with nothing to inject it does nothing.
            if (built is not { HasInjectableProperties: false })
            {
                InjectProperties(bindData, instance, built ?? GetTypePlan(bindData, instance.GetType()));
            }
        }

        if (bindData.IsStatic)
        {
            return Instance(bindData.Service!, instance);
        }

        instance = bindData.TriggerResolving(instance);
        return TriggerOnResolving(bindData, instance);
    }
}
