using System.Diagnostics;

namespace Quillon;

/// <summary>
/// The service container: bindings, aliases, shared instances, release, flush and the making of services
/// with constructor and property injection.
/// </summary>
/// <remarks>
/// Every public operation except <see cref="Type2Service"/> runs under one re-entrant lock. Code handed to
/// the container (factories, resolving functions, type finders, constructors and property setters of the
/// services, <see cref="IDisposable.Dispose"/> of released instances, <see cref="Flash"/> callbacks) runs
/// inside that lock on the calling thread and may call the container again on that thread; it must not wait
/// for another thread that needs the container. A binding's operations take the binding's lock and then the
/// container's; the container never takes a binding's lock.
/// </remarks>
public partial class Container : IContainer
{
#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>The bindings by service name.</summary>
    private readonly Dictionary<string, BindData> binds;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>Shared and stored instances by service name; null values allowed.</summary>
    private readonly Dictionary<string, object?> instances;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>Every alias and the service name it leads to.</summary>
    private readonly Dictionary<string, string> aliases;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>The aliases of each service, in the order added.</summary>
    private readonly Dictionary<string, List<string>> aliasesReverse;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>Service tags; emptied by <see cref="Flush"/>.</summary>
    private readonly Dictionary<string, List<string>> tags;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>Container-wide resolving functions, in the order added.</summary>
    private readonly List<Func<IBindData, object?, object?>> resolving;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>Container-wide release actions, in the order added.</summary>
    private readonly List<Action<IBindData, object?>> release;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>The type finders, lowest priority value first; the newest first among equals.</summary>
    private readonly SortSet<Func<string, Type?>, int> findType;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>Remembered results of the type finders, misses (null) included.</summary>
    private readonly Dictionary<string, Type?> findTypeCache;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>Names made at least once by <see cref="Make"/>.</summary>
    private readonly HashSet<string> resolved;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>Rebound callbacks by service name.</summary>
    private readonly Dictionary<string, List<Action<object?>>> rebound;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>The store of method bindings.</summary>
    private readonly MethodContainer methodContainer;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>Guards every public operation; re-entrant so that code run inside may call back in. Taken through <see cref="EnterOperation"/>.</summary>
    private readonly Lock syncRoot;
#pragma warning restore IDE1006

#pragma warning disable IDE1006, IDE0052 // the container's documented field name; the attribute itself is read through ReflectionCache
    /// <summary>The attribute that marks injection points.</summary>
    private readonly Type injectTarget;
#pragma warning restore IDE1006, IDE0052

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>The services being made, innermost on top, each with the user parameters of its make.</summary>
    private readonly BuildStack buildStack;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the container's documented field name
    /// <summary>True while <see cref="Flush"/> runs.</summary>
    private bool flushing;
#pragma warning restore IDE1006

    /// <summary>What requested names lead to, while the names stay unchanged.</summary>
    private readonly NameCache _names = new();

    /// <summary>
    /// True when this container's type overrides no hook (<see cref="HookOverrides.None"/>): a make then takes
    /// the default steps with what the plans prepared instead of asking each hook.
    /// </summary>
    private readonly bool _prepared;

    /// <summary>How many operations the thread that holds the lock has entered and not left; 0 when none runs.</summary>
    private int _operationDepth;

    /// <summary>
    /// Moves on by one when the outermost operation starts and by one when it ends: odd while an operation
    /// runs. A read that sees the same even value before and after overlapped no operation.
    /// </summary>
    private int _operationStamp;

    /// <summary>Counts the flushes, which empty <see cref="resolved"/> (see <see cref="NameEntry.ResolvedIn"/>).</summary>
    private int _flushCount;

    /// <summary>Initializes an empty container.</summary>
    /// <param name="prime">A size hint for the container's maps; at least 8 is used.</param>
    public Container(int prime = 64)
    {
        syncRoot = new Lock();
        var p = Math.Max(8, prime);
        tags = new Dictionary<string, List<string>>(p / 4, StringComparer.Ordinal);
        aliases = new Dictionary<string, string>(p * 4, StringComparer.Ordinal);
        aliasesReverse = new Dictionary<string, List<string>>(p * 4, StringComparer.Ordinal);
        instances = new Dictionary<string, object?>(p * 4, StringComparer.Ordinal);
        binds = new Dictionary<string, BindData>(p * 4, StringComparer.Ordinal);
        resolving = new List<Func<IBindData, object?, object?>>(p / 4);
        release = new List<Action<IBindData, object?>>(p / 4);
        resolved = new HashSet<string>(StringComparer.Ordinal);
        findType = new SortSet<Func<string, Type?>, int>(0.25, 32);
        findTypeCache = new Dictionary<string, Type?>(p * 4, StringComparer.Ordinal);
        rebound = new Dictionary<string, List<Action<object?>>>(p, StringComparer.Ordinal);
        buildStack = new BuildStack(32);
        injectTarget = typeof(InjectAttribute);
        _prepared = HookOverrides.Of(GetType()).None;
        methodContainer = new MethodContainer(this, GetDependencies);
        flushing = false;
    }

    /// <summary>Gets the container's lock, for an owner whose other parts must share it.</summary>
    private protected Lock SyncRoot => syncRoot;

    /// <summary>Gets the services being made, innermost on top: a copy, taken when read.</summary>
    protected Stack<string> BuildStack => new(buildStack.Reverse());

    /// <inheritdoc />
    /// <exception cref="ArgumentNullException"><paramref name="concrete"/> is null, or <paramref name="service"/> is null or empty.</exception>
    /// <exception cref="RuntimeException">The type cannot be built, or the name is taken.</exception>
    public IBindData Bind(string service, Type concrete, bool isStatic)
    {
        Guard.NotNull(concrete, nameof(concrete));

        if (IsUnableType(concrete))
        {
            throw new RuntimeException("Bind type [" + concrete + "] can not built");
        }

        Guard.NotEmptyOrNull(service, nameof(service));
        return Bind(service, WrapperTypeBuilder(service, concrete), isStatic);
    }

    /// <inheritdoc />
    /// <exception cref="ArgumentNullException"><paramref name="service"/> is null or empty, or <paramref name="concrete"/> is null.</exception>
    /// <exception cref="RuntimeException">The name is bound, holds an instance or is an alias, or the container is flushing.</exception>
    public IBindData Bind(string service, Func<IContainer, object?[], object?> concrete, bool isStatic)
    {
        Guard.NotEmptyOrNull(service, nameof(service));
        Guard.NotNull(concrete, nameof(concrete));
        service = FormatService(service);

        using (EnterOperation())
        {
            GuardFlushing();

            if (binds.ContainsKey(service))
            {
                throw new RuntimeException("Bind [" + service + "] already exists.");
            }

            if (instances.ContainsKey(service))
            {
                throw new RuntimeException("Instances [" + service + "] is already exists.");
            }

            if (aliases.ContainsKey(service))
            {
                throw new RuntimeException("Aliase [" + service + "] is already exists.");
            }

            var bindData = new BindData(this, service, concrete, isStatic);
            if (concrete.Target is TypeFactory factory && factory.IsFactoryOf(this, service))
            {
                bindData.OwnTypeFactory = factory;
            }

            binds.Add(service, bindData);
            OnNamesChanged();

            // A name made before it was bound: a shared service is built through the new binding at once.
            if (IsResolvedCore(service))
            {
                if (isStatic)
                {
                    Make(service);
                }
                else
                {
                    TriggerOnRebound(service, null);
                }
            }

            return bindData;
        }
    }

    /// <summary>Returns the binding of the service the name leads to.</summary>
    /// <param name="service">The service name or an alias.</param>
    /// <returns>The binding, or null.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="service"/> is null or empty.</exception>
    public IBindData? GetBind(string service)
    {
        Guard.NotEmptyOrNull(service, nameof(service));
        using (EnterOperation())
        {
            return GetBindCore(service);
        }
    }

    /// <summary>Tells whether the service the name leads to is bound.</summary>
    /// <param name="service">The service name or an alias.</param>
    /// <returns>True when it is bound.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="service"/> is null or empty.</exception>
    public bool HasBind(string service) => GetBind(service) is not null;

    /// <summary>Tells whether an instance (null included) is stored for the service the name leads to.</summary>
    /// <param name="service">The service name or an alias.</param>
    /// <returns>True when an instance is stored.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="service"/> is null or empty.</exception>
    public bool HasInstance(string service)
    {
        Guard.NotEmptyOrNull(service, nameof(service));
        using (EnterOperation())
        {
            return HasInstanceCore(service);
        }
    }

    /// <summary>Tells whether the service has been made, or an instance is stored for it.</summary>
    /// <param name="service">The service name or an alias.</param>
    /// <returns>True when it was made or holds an instance.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="service"/> is null or empty.</exception>
    public bool IsResolved(string service)
    {
        Guard.NotEmptyOrNull(service, nameof(service));
        using (EnterOperation())
        {
            return IsResolvedCore(service);
        }
    }

    /// <summary>Tells whether the container can give an instance for the name.</summary>
    /// <param name="service">The service name or an alias.</param>
    /// <returns>True when the service is bound, holds an instance, or the type finders give a type that can be built.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="service"/> is null or empty.</exception>
    public bool CanMake(string service)
    {
        Guard.NotEmptyOrNull(service, nameof(service));
        using (EnterOperation())
        {
            var name = AliasToService(service);
            if (GetBindCore(name) is not null || HasInstanceCore(name))
            {
                return true;
            }

            var type = SpeculatedServiceType(name);
            return !IsBasicType(type) && !IsUnableType(type);
        }
    }

    /// <summary>Makes <paramref name="alias"/> another name of <paramref name="service"/>.</summary>
    /// <param name="alias">The new name.</param>
    /// <param name="service">A bound service, or a name that holds an instance; not an alias.</param>
    /// <returns>This container.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="alias"/> or <paramref name="service"/> is null or empty.</exception>
    /// <exception cref="RuntimeException">The names are equal, the alias is taken, or the service is neither bound nor instanced.</exception>
    public IContainer Alias(string alias, string service)
    {
        Guard.NotEmptyOrNull(alias, nameof(alias));
        Guard.NotEmptyOrNull(service, nameof(service));

        if (alias == service)
        {
            throw new RuntimeException("Alias is Same as Service Name: [" + alias + "].");
        }

        alias = FormatService(alias);
        service = FormatService(service);

        using (EnterOperation())
        {
            GuardFlushing();

            if (aliases.ContainsKey(alias))
            {
                throw new RuntimeException("Alias [" + alias + "] is already exists.");
            }

            if (!binds.ContainsKey(service) && !instances.ContainsKey(service))
            {
                throw new RuntimeException("You must Bind() or Instance() serivce before you can call Alias().");
            }

            aliases.Add(alias, service);
            OnNamesChanged();

            if (!aliasesReverse.TryGetValue(service, out var serviceAliases))
            {
                aliasesReverse[service] = serviceAliases = [];
            }

            serviceAliases.Add(alias);
        }

        return this;
    }

    /// <summary>
    /// Stores <paramref name="instance"/> as the shared instance of the service the name leads to, releasing
    /// the instance stored before.
    /// </summary>
    /// <param name="service">The service name or an alias.</param>
    /// <param name="instance">The instance; null allowed.</param>
    /// <returns>The instance as stored, after the resolving functions.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="service"/> is null or empty.</exception>
    /// <exception cref="RuntimeException">The service is bound as not shared, or the container is flushing.</exception>
    public object? Instance(string service, object? instance)
    {
        Guard.NotEmptyOrNull(service, nameof(service));

        using (EnterOperation())
        {
            GuardFlushing();

            var name = AliasToService(service);
            var bindData = GetBindCore(name);
            if (bindData is not null)
            {
                if (!bindData.IsStatic)
                {
                    throw new RuntimeException("Service [" + name + "] is not Singleton(Static) Bind.");
                }

                instance = bindData.TriggerResolving(instance);
            }
            else
            {
                bindData = MakeEmptyBindData(name);
            }

            var isResolved = IsResolvedCore(name);
            ReleaseCore(name);

            instance = TriggerOnResolving(bindData, instance);
            instances[name] = instance;
            OnNamesChanged();

            if (isResolved)
            {
                TriggerOnRebound(name, instance);
            }

            return instance;
        }
    }

    /// <summary>Releases the stored instance of the service the name leads to, disposing it when disposable.</summary>
    /// <param name="service">The service name or an alias.</param>
    /// <returns>True when an instance was stored and is now released.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="service"/> is null or empty.</exception>
    public bool Release(string service)
    {
        Guard.NotEmptyOrNull(service, nameof(service));
        using (EnterOperation())
        {
            return ReleaseCore(service);
        }
    }

    /// <summary>Adds a type finder, consulted in ascending priority to find the type of a service name.</summary>
    /// <param name="finder">Takes a service name and returns its type, or null.</param>
    /// <param name="priority">Lower values are consulted first; among equal values the finder added last.</param>
    /// <returns>This container.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="finder"/> is null.</exception>
    /// <exception cref="RuntimeException">The container is flushing.</exception>
    public IContainer OnFindType(Func<string, Type?> finder, int priority = int.MaxValue)
    {
        Guard.NotNull(finder, nameof(finder));
        using (EnterOperation())
        {
            GuardFlushing();
            findType.Add(finder, priority);
        }

        return this;
    }

    /// <summary>
    /// Releases every stored instance (disposing disposable ones) and forgets every binding, alias, resolved
    /// name and type finder. The container is usable again afterwards.
    /// </summary>
    /// <remarks>While it runs, binding, aliasing and storing instances fail; making non-shared services, releasing and the queries work.</remarks>
    public virtual void Flush()
    {
        using (EnterOperation())
        {
            flushing = true;
            try
            {
                // Release by the stored key itself, so that a key that later became an alias is not skipped.
                foreach (var service in Dict.Keys(instances))
                {
                    ReleaseStored(service);
                }

                tags.Clear();
                aliases.Clear();
                aliasesReverse.Clear();
                instances.Clear();
                binds.Clear();
                resolving.Clear();
                release.Clear();
                resolved.Clear();
                _flushCount++;
                findType.Clear();
                findTypeCache.Clear();
                buildStack.Clear();
                rebound.Clear();
                methodContainer.Flush();
            }
            finally
            {
                OnNamesChanged();
                flushing = false;
            }
        }
    }

    /// <inheritdoc />
    public virtual string Type2Service(Type type)
    {
        Guard.NotNull(type, nameof(type));
        return type.ToString();
    }

    /// <summary>
    /// Stores the given instances only while <paramref name="callback"/> runs, then releases them and puts back
    /// the instances they replaced.
    /// </summary>
    /// <param name="callback">The code to run with the instances in place.</param>
    /// <param name="services">The (name, instance) pairs; none runs only the callback.</param>
    /// <exception cref="RuntimeException">A name is bound, or an alias of a bound service.</exception>
    public void Flash(Action callback, params KeyValuePair<string, object?>[]? services)
    {
        using (EnterOperation())
        {
            if (services is null || services.Length == 0)
            {
                callback();
                return;
            }

            Stack<KeyValuePair<string, object?>>? saved = null;
            foreach (var pair in services)
            {
                if (GetBind(pair.Key) is not null)
                {
                    throw new RuntimeException("Flash service [" + pair.Key + "] name has be used for bind or alias.");
                }

                if (HasInstance(pair.Key))
                {
                    saved ??= new Stack<KeyValuePair<string, object?>>();
                    saved.Push(new(pair.Key, Make(pair.Key)));
                }
            }

            try
            {
                Arr.Flash(
                    services,
                    pair => Instance(pair.Key, pair.Value),
                    pair => Release(pair.Key),
                    callback);
            }
            finally
            {
                while (saved is { Count: > 0 })
                {
                    var pair = saved.Pop();
                    Instance(pair.Key, pair.Value);
                }
            }
        }
    }

    /// <summary>Adds a container-wide resolving function, run after the binding's own ones.</summary>
    internal void OnResolving(Func<IBindData, object?, object?> func)
    {
        Guard.NotNull(func, nameof(func));
        using (EnterOperation())
        {
            GuardFlushing();
            resolving.Add(func);
        }
    }

    /// <summary>Adds a container-wide release action, run after the binding's own ones.</summary>
    internal void OnRelease(Action<IBindData, object?> action)
    {
        Guard.NotNull(action, nameof(action));
        using (EnterOperation())
        {
            GuardFlushing();
            release.Add(action);
        }
    }

    /// <summary>Adds a callback run with the new instance when a resolved service gets a new instance or binding.</summary>
    internal void OnRebound(string service, Action<object?> callback)
    {
        Guard.NotEmptyOrNull(service, nameof(service));
        Guard.NotNull(callback, nameof(callback));
        using (EnterOperation())
        {
            GuardFlushing();
            service = AliasToService(service);
            if (!rebound.TryGetValue(service, out var callbacks))
            {
                rebound[service] = callbacks = [];
            }

            callbacks.Add(callback);
        }
    }

    /// <summary>
    /// Takes the container's lock for one operation; disposing the result releases it. The lock is
    /// re-entrant, so operations may nest on the thread that holds it.
    /// </summary>
    private Operation EnterOperation()
    {
        var scope = syncRoot.EnterScope();
        if (_operationDepth++ == 0)
        {
            // Whatever the operation writes that a lock-free read looks at (the name cache) is written with
            // release semantics after this, so a read that sees it also sees this mark.
            Volatile.Write(ref _operationStamp, _operationStamp + 1);
        }

        return new Operation(this, scope);
    }

    /// <summary>Ends an operation; the caller then releases the lock.</summary>
    private void LeaveOperation()
    {
        if (--_operationDepth == 0)
        {
            Volatile.Write(ref _operationStamp, _operationStamp + 1);
        }
    }

    /// <summary>The names changed (an alias, a binding or an instance was added or removed).</summary>
    private void OnNamesChanged() => _names.Clear();

    private void GuardFlushing()
    {
        if (flushing)
        {
            throw new RuntimeException("Container is flushing can not ");
        }
    }

    private string AliasToService(string service)
    {
        service = FormatService(service);
        return aliases.TryGetValue(service, out var alias) ? alias : service;
    }

    private BindData? GetBindCore(string service)
        => binds.TryGetValue(AliasToService(service), out var bindData) ? bindData : null;

    private bool HasInstanceCore(string service) => instances.ContainsKey(AliasToService(service));

    private bool IsResolvedCore(string service)
    {
        var name = AliasToService(service);
        return resolved.Contains(name) || instances.ContainsKey(name);
    }

    private BindData GetBindFillable(string service)
        => binds.TryGetValue(service, out var bindData) ? bindData : MakeEmptyBindData(service);

    private BindData MakeEmptyBindData(string service) => new(this, service, null, false);

    private bool ReleaseCore(string service)
    {
        var name = AliasToService(service);
        return ReleaseStored(name);
    }

    /// <summary>Releases the instance stored under exactly <paramref name="name"/>.</summary>
    private bool ReleaseStored(string name)
    {
        if (!instances.TryGetValue(name, out var instance))
        {
            return false;
        }

        var bindData = GetBindFillable(name);
        bindData.TriggerRelease(instance);
        foreach (var action in release.ToArray())
        {
            action(bindData, instance);
        }

        DisposeInstance(instance);
        instances.Remove(name);
        OnNamesChanged();
        return true;
    }

    private static void DisposeInstance(object? instance)
    {
        if (instance is IDisposable disposable)
        {
            disposable.Dispose();
        }
    }

    private object? TriggerOnResolving(BindData bindData, object? instance)
    {
        if (resolving.Count == 0)
        {
            return instance;
        }

        foreach (var func in resolving.ToArray())
        {
            instance = func(bindData, instance);
        }

        return instance;
    }

    private void TriggerOnRebound(string name, object? instance)
    {
        if (!rebound.TryGetValue(name, out var list) || list.Count == 0)
        {
            return;
        }

        var callbacks = list.ToArray();
        var bindData = GetBindCore(name);
        instance ??= Make(name);

        Flash(
            () =>
            {
                for (var i = 0; i < callbacks.Length; i++)
                {
                    callbacks[i](instance);
                    if (i + 1 < callbacks.Length && (bindData is null || !bindData.IsStatic))
                    {
                        instance = Make(name);
                    }
                }
            },
            new KeyValuePair<string, object?>(Type2Service(typeof(IBindData)), bindData),
            new KeyValuePair<string, object?>(Type2Service(typeof(BindData)), bindData));
    }

    /// <summary>One operation's hold on the container's lock (<see cref="EnterOperation"/>).</summary>
    private ref struct Operation(Container container, Lock.Scope scope)
    {
        // The lock's own scope knows the holding thread, so releasing it need not look the thread up again.
        private Lock.Scope _scope = scope;

        public void Dispose()
        {
            container.LeaveOperation();
            _scope.Dispose();
        }
    }
}
