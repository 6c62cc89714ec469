using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text;

namespace Quillon;

public partial class Container
{
    /// <summary>
    /// The constructor the protected <see cref="GetConstructorsInjectParams"/> filled last, with its arguments, so
    /// that the build uses the constructor the arguments were filled for.
    /// </summary>
    private ConstructorPlan? _chosenConstructor;

    private object?[]? _chosenArguments;

    /// <summary>
    /// An argument array of the default constructor choice that has been passed to its constructor and emptied;
    /// no other code ever saw it, so the next build with as many parameters fills it again.
    /// </summary>
    private object?[]? _spareArguments;

    /// <inheritdoc />
    /// <exception cref="ArgumentNullException"><paramref name="service"/> is null or empty.</exception>
    /// <exception cref="UnresolvableException">The service cannot be built or injected.</exception>
    /// <exception cref="RuntimeException">A circular dependency was found.</exception>
    public object? Make(string service, params object?[]? userParams)
    {
        Guard.NotEmptyOrNull(service, nameof(service));

        lock (syncRoot)
        {
            return MakeCore(service, userParams ?? []);
        }
    }

    /// <summary>
    /// <see cref="Make"/> of a needed service with no user parameters, from code that usually runs inside the
    /// lock already: the same steps, without entering the lock again when it is held.
    /// </summary>
    private object? MakeNeeded(string service)
    {
        if (!syncRoot.IsHeldByCurrentThread)
        {
            return Make(service);
        }

        Guard.NotEmptyOrNull(service, nameof(service));
        return MakeCore(service, []);
    }

    private object? MakeCore(string service, object?[] userParams)
    {
        // The default formatting is a pure trim, so what a requested string leads to can be remembered for
        // the string as given; an overriding formatter runs on every make.
        var entry = _hooks.DefaultFormatService ? GetNameEntry(service, format: true) : GetNameEntry(FormatService(service), format: false);
        if (entry.HasInstance)
        {
            return entry.Instance;
        }

        return Resolve(entry, userParams);
    }

    /// <summary>The body of <see cref="Make"/> for a name without a stored instance.</summary>
    private object? Resolve(NameEntry entry, object?[] userParams)
    {
        var name = entry.Name;
        if (buildStack.Contains(name))
        {
            throw MakeCircularDependencyException(name);
        }

        buildStack.Push(name);
        userParamsStack.Push(userParams);
        try
        {
            var bindData = entry.BindData ?? MakeEmptyBindData(name);
            var instance = Build(bindData, userParams, isHeld: entry.BindData is not null);
            instance = Inject(bindData, instance);
            if (!entry.Resolved)
            {
                resolved.Add(name);
                entry.Resolved = true;
            }

            return instance;
        }
        finally
        {
            // A flush from inside a factory may have emptied the stacks already.
            if (buildStack.Count > 0)
            {
                userParamsStack.Pop();
                buildStack.Pop();
            }

            AssertInvariants();
        }
    }

    /// <summary>Makes the raw instance: through the binding's factory, else by reflection of the finders' type.</summary>
    /// <param name="bindData">The binding.</param>
    /// <param name="userParams">The user parameters.</param>
    /// <param name="isHeld">True when <paramref name="bindData"/> is the binding this container holds under its name now.</param>
    private object? Build(BindData bindData, object?[] userParams, bool isHeld)
    {
        if (bindData.Concrete is not { } concrete)
        {
            return CreateInstance(bindData, SpeculatedServiceType(bindData.Service!), userParams);
        }

        // A type factory of this container called for the binding it would look up itself: build directly.
        if (isHeld && concrete.Target is TypeFactory factory && factory.IsFactoryOf(this, bindData))
        {
            return factory.Build(bindData, userParams);
        }

        return concrete(this, userParams);
    }

    private object? Inject(BindData bindData, object? instance)
    {
        GuardResolveInstance(instance, bindData.Service!);
        AttributeInject(bindData, instance);

        if (bindData.IsStatic)
        {
            return Instance(bindData.Service!, instance);
        }

        instance = bindData.TriggerResolving(instance);
        return TriggerOnResolving(bindData, instance);
    }

    private object? CreateInstance(Bindable makeServiceBindData, Type? makeServiceType, object?[]? userParams, TypePlan? typePlan = null)
    {
        var unable = typePlan is not null && _hooks.DefaultIsUnableType ? typePlan.IsUnable : IsUnableType(makeServiceType);
        if (unable || makeServiceType is null)
        {
            return null;
        }

        if (_hooks.NoneOverridden && userParams is null or { Length: 0 })
        {
            return CreatePlanned(makeServiceBindData, makeServiceType, typePlan ?? ReflectionCache.GetTypePlan(makeServiceType));
        }

        try
        {
            ConstructorPlan? plan;
            object?[]? args;
            if (_hooks.DefaultConstructorChoice)
            {
                args = ChooseConstructor(makeServiceBindData, typePlan ?? ReflectionCache.GetTypePlan(makeServiceType), userParams, out plan);
            }
            else
            {
                args = GetConstructorsInjectParams(makeServiceBindData, makeServiceType, userParams);

                // The default choice remembers its constructor; for any other, the platform looks for one that
                // accepts the arguments.
                plan = ReferenceEquals(_chosenArguments, args) ? _chosenConstructor : null;
                _chosenConstructor = null;
                _chosenArguments = null;
            }

            if (plan is not null && plan.DeclaringType != makeServiceType)
            {
                plan = null;
            }

            if (args is { Length: > 0 })
            {
                if (plan is null)
                {
                    return Activator.CreateInstance(makeServiceType, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DoNotWrapExceptions, null, args, null);
                }

                var instance = plan.Invoke(args);

                // Only the default steps from the choice to here held these arguments.
                if (_hooks.DefaultConstructorChoice && _hooks.DefaultDependencies)
                {
                    Array.Clear(args);
                    _spareArguments = args;
                }

                return instance;
            }

            return plan is { Parameters.Length: 0 }
                ? plan.Invoke(null)
                : Activator.CreateInstance(makeServiceType, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DoNotWrapExceptions, null, null, null);
        }
        catch (Exception ex)
        {
            throw MakeBuildFaildException(makeServiceBindData.Service!, makeServiceType, ex);
        }
    }

    /// <summary>
    /// <see cref="CreateInstance"/> without user parameters in a container that overrides no hook: the same
    /// steps in the same order (constructors in declaration order, each parameter from the container or
    /// from the "@" service of its name or from its default, the first failure kept), with what reflection
    /// and the default hooks would give read from the type's plan, and the constructor called through its
    /// compiled invoker.
    /// </summary>
    private object? CreatePlanned(Bindable makeServiceBindData, Type makeServiceType, TypePlan typePlan)
    {
        try
        {
            var constructors = typePlan.Constructors;
            if (constructors.Length == 0)
            {
                return Activator.CreateInstance(makeServiceType, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DoNotWrapExceptions, null, null, null);
            }

            ExceptionDispatchInfo? firstFailure = null;
            foreach (var constructor in constructors)
            {
                object?[]? args;
                try
                {
                    args = GetPlannedDependencies(makeServiceBindData, typePlan, constructor);
                }
                catch (Exception ex)
                {
                    firstFailure ??= ExceptionDispatchInfo.Capture(ex);
                    continue;
                }

                var instance = constructor.Invoke(args);
                if (args is not null)
                {
                    // No code but this make ever saw the array: the next build with as many parameters fills it.
                    Array.Clear(args);
                    _spareArguments = args;
                }

                return instance;
            }

            Guard.Requires<AssertException>(firstFailure is not null);
            firstFailure.Throw();
            return null;
        }
        catch (Exception ex)
        {
            throw MakeBuildFaildException(makeServiceBindData.Service!, makeServiceType, ex);
        }
    }

    /// <summary>
    /// The default <see cref="GetDependencies(Bindable, ParameterInfo[], object?[])"/> without user parameters:
    /// no table, compact or positional step can give a value, so each parameter comes from the container.
    /// </summary>
    private object?[]? GetPlannedDependencies(Bindable makeServiceBindData, TypePlan typePlan, ConstructorPlan plan)
    {
        var baseParams = plan.Parameters;
        if (baseParams.Length == 0)
        {
            return null;
        }

        object?[] results;
        if (_spareArguments is { } spare && spare.Length == baseParams.Length)
        {
            _spareArguments = null;
            results = spare;
        }
        else
        {
            results = new object?[baseParams.Length];
        }

        for (var i = 0; i < baseParams.Length; i++)
        {
            var baseParam = baseParams[i];
            var needService = plan.DefaultNeeds[i];
            object? param;
            if (!plan.IsClassOrInterface[i])
            {
                param = ResolvePrimitive(makeServiceBindData, needService, baseParam);
            }
            else if (makeServiceBindData is BindData bindData
                && ReferenceEquals(bindData.Owner, this)
                && ReferenceEquals(bindData.GetContextual(needService), needService))
            {
                param = ResolveClassPlanned(bindData, typePlan, plan.FirstSlot + i, needService, baseParam);
            }
            else
            {
                param = ResloveClass(makeServiceBindData, needService, baseParam);
            }

            var type = plan.ParameterTypes[i];
            if (param is not null && param.GetType() != type && !type.IsInstanceOfType(param))
            {
                throw new UnresolvableException(
                    "[" + makeServiceBindData.Service + "] Params inject type must be [" + type
                    + "] , But instance is [" + param.GetType() + "] Make service is [" + needService + "].");
            }

            results[i] = param;
        }

        return results;
    }

    /// <summary>
    /// The default <see cref="ResloveClass"/> for a parameter of a binding of this container, with what the
    /// needed name leads to remembered in the binding's slot for the parameter while the names stay unchanged.
    /// </summary>
    private object? ResolveClassPlanned(BindData bindData, TypePlan typePlan, int slot, string service, ParameterInfo baseParam)
    {
        try
        {
            // Make(service) while the lock is held: the entry is looked up, or taken from the slot, right
            // before it is used, since a make in between may change what names lead to.
            var entry = bindData.GetPlanned(typePlan, slot, _namesVersion);
            if (entry is null)
            {
                entry = GetNameEntry(service, format: true);
                bindData.SetPlanned(typePlan, slot, _namesVersion, entry);
            }

            return entry.HasInstance ? entry.Instance : Resolve(entry, []);
        }
        catch (UnresolvableException)
        {
            var instance = SpeculationServiceByParamName(bindData, baseParam.Name ?? string.Empty, baseParam.ParameterType);
            if (instance is not null)
            {
                return instance;
            }

            if (baseParam.IsOptional)
            {
                return ReflectionCache.GetDefaultValue(baseParam);
            }

            throw;
        }
    }

    /// <summary>Tells whether the type counts as a basic value: null, a primitive type or the string type.</summary>
    /// <param name="type">The type, or null.</param>
    /// <returns>True for a basic type.</returns>
    protected virtual bool IsBasicType(Type? type)
        => type is null || type.IsPrimitive || type == typeof(string);

    /// <summary>Tells whether the type cannot be built: null, abstract, an interface, an array or an enumeration.</summary>
    /// <param name="type">The type, or null.</param>
    /// <returns>True when the type cannot be built.</returns>
    protected virtual bool IsUnableType([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] Type? type)
        => ReflectionCache.IsUnableType(type);

    /// <summary>Returns the factory that <see cref="Bind(string, Type, bool)"/> stores for a type.</summary>
    /// <param name="service">The service name.</param>
    /// <param name="concrete">The type to build by reflection.</param>
    /// <returns>A factory that builds <paramref name="concrete"/> with the binding held for the name at call time.</returns>
    protected virtual Func<IContainer, object?[], object?> WrapperTypeBuilder(string service, Type concrete)
        => new TypeFactory(this, FormatService(service), concrete).Make;

    /// <summary>Returns the service name a property marked with <see cref="InjectAttribute"/> needs.</summary>
    /// <param name="property">The property.</param>
    /// <returns>The mark's alias when set, else the service name of the property's type.</returns>
    protected virtual string GetPropertyNeedsService(PropertyInfo property)
    {
        var alias = ReflectionCache.GetInjectAlias(property);
        return string.IsNullOrEmpty(alias) ? Type2Service(property.PropertyType) : alias;
    }

    /// <summary>Returns the service name a constructor parameter needs.</summary>
    /// <param name="baseParam">The parameter.</param>
    /// <returns>The alias of its <see cref="InjectAttribute"/> when set, else the service name of its type.</returns>
    protected virtual string GetParamNeedsService(ParameterInfo baseParam)
        => ParamNeedsService(baseParam, ReflectionCache.GetInjectAlias(baseParam));

    private string ParamNeedsService(ParameterInfo baseParam, string? alias)
    {
        var needService = Type2Service(baseParam.ParameterType);
        return string.IsNullOrEmpty(alias) ? needService : alias;
    }

    /// <summary>Gives the value of a marked property whose type is not a class or interface.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="service">The service name the property needs.</param>
    /// <param name="baseParam">The property.</param>
    /// <returns>The value to set.</returns>
    /// <exception cref="UnresolvableException">No source gives a value.</exception>
    protected virtual object? ResolveAttrPrimitive(Bindable makeServiceBindData, string service, PropertyInfo baseParam)
    {
        service = makeServiceBindData.GetContextual(service);
        if (CanMake(service))
        {
            return MakeNeeded(service);
        }

        var instance = SpeculationServiceByParamName(makeServiceBindData, baseParam.Name, baseParam.PropertyType);
        if (instance is not null)
        {
            return instance;
        }

        throw MakeUnresolvablePrimitiveException(baseParam.Name, baseParam.DeclaringType);
    }

    /// <summary>Gives the value of a marked property of a class or interface type.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="service">The service name the property needs.</param>
    /// <param name="baseParam">The property.</param>
    /// <returns>The value to set.</returns>
    protected virtual object? ResloveAttrClass(Bindable makeServiceBindData, string service, PropertyInfo baseParam)
    {
        service = makeServiceBindData.GetContextual(service);
        try
        {
            return MakeNeeded(service);
        }
        catch (Exception)
        {
            var instance = SpeculationServiceByParamName(makeServiceBindData, baseParam.Name, baseParam.PropertyType);
            if (instance is not null)
            {
                return instance;
            }

            throw;
        }
    }

    /// <summary>Gives the value of a constructor parameter whose type is not a class or interface.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="service">The service name the parameter needs.</param>
    /// <param name="baseParam">The parameter.</param>
    /// <returns>The value to pass.</returns>
    /// <exception cref="UnresolvableException">No source gives a value and the parameter has no default.</exception>
    protected virtual object? ResolvePrimitive(Bindable makeServiceBindData, string service, ParameterInfo baseParam)
    {
        service = makeServiceBindData.GetContextual(service);
        if (CanMake(service))
        {
            return MakeNeeded(service);
        }

        var instance = SpeculationServiceByParamName(makeServiceBindData, baseParam.Name ?? string.Empty, baseParam.ParameterType);
        if (instance is not null)
        {
            return instance;
        }

        if (baseParam.IsOptional)
        {
            return ReflectionCache.GetDefaultValue(baseParam);
        }

        throw MakeUnresolvablePrimitiveException(baseParam.Name ?? string.Empty, baseParam.Member.DeclaringType);
    }

    /// <summary>Gives the value of a constructor parameter of a class or interface type.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="service">The service name the parameter needs.</param>
    /// <param name="baseParam">The parameter.</param>
    /// <returns>The value to pass.</returns>
    /// <exception cref="UnresolvableException">The service cannot be made and no other source gives a value.</exception>
    protected virtual object? ResloveClass(Bindable makeServiceBindData, string service, ParameterInfo baseParam)
    {
        service = makeServiceBindData.GetContextual(service);
        try
        {
            return MakeNeeded(service);
        }
        catch (UnresolvableException)
        {
            var instance = SpeculationServiceByParamName(makeServiceBindData, baseParam.Name ?? string.Empty, baseParam.ParameterType);
            if (instance is not null)
            {
                return instance;
            }

            if (baseParam.IsOptional)
            {
                return ReflectionCache.GetDefaultValue(baseParam);
            }

            throw;
        }
    }

    /// <summary>Gives the service named "@" followed by the parameter's name, converted to its type.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="paramName">The parameter or property name.</param>
    /// <param name="paramType">Its declared type.</param>
    /// <returns>The converted value, or null.</returns>
    protected virtual object? SpeculationServiceByParamName(Bindable makeServiceBindData, string paramName, Type paramType)
    {
        var service = makeServiceBindData.GetContextual("@" + paramName);
        if (!CanMake(service))
        {
            return null;
        }

        var instance = MakeNeeded(service);
        return ChangeType(ref instance, paramType) ? instance : null;
    }

    /// <summary>Returns the text that lists the services being built, innermost first.</summary>
    /// <returns>The build-stack text.</returns>
    protected virtual string GetBuildStackDebugMessage()
        => " While building stack [" + string.Join(", ", buildStack) + "].";

    /// <summary>Makes the failure raised when a service cannot be built.</summary>
    /// <param name="makeService">The service name.</param>
    /// <param name="makeServiceType">The type being built, or null when none is known.</param>
    /// <param name="innerException">The cause, or null.</param>
    /// <returns>The exception to throw.</returns>
    protected virtual UnresolvableException MakeBuildFaildException(string makeService, Type? makeServiceType, Exception? innerException)
    {
        var message = makeServiceType is not null
            ? "Class [" + makeServiceType + "] build faild. Service is [" + makeService + "]."
            : "Service [" + makeService + "] is not exists.";

        message += GetBuildStackDebugMessage();
        message += GetInnerExceptionMessage(innerException);
        return new UnresolvableException(message, innerException!);
    }

    /// <summary>Returns the text of an exception and its chain of inner exceptions.</summary>
    /// <param name="innerException">The exception, or null.</param>
    /// <returns>The inner-failure text; empty for null.</returns>
    protected virtual string GetInnerExceptionMessage(Exception? innerException)
    {
        if (innerException is null)
        {
            return string.Empty;
        }

        var builder = new StringBuilder(" InnerException message stack: [");
        var first = true;
        for (var ex = innerException; ex is not null; ex = ex.InnerException)
        {
            if (!first)
            {
                builder.Append(", ");
            }

            builder.Append(ex);
            first = false;
        }

        return builder.Append(']').ToString();
    }

    /// <summary>Makes the failure raised when a value that is not a class has no source.</summary>
    /// <param name="name">The parameter or property name.</param>
    /// <param name="declaringClass">The class that declares it.</param>
    /// <returns>The exception to throw.</returns>
    protected virtual UnresolvableException MakeUnresolvablePrimitiveException(string name, Type? declaringClass)
        => new("Unresolvable primitive dependency , resolving [" + name + "] in class [" + declaringClass + "]");

    /// <summary>Makes the failure raised when a service is needed while it is being built.</summary>
    /// <param name="service">The service name.</param>
    /// <returns>The exception to throw.</returns>
    protected virtual RuntimeException MakeCircularDependencyException(string service)
        => new("Circular dependency detected while for [" + service + "]." + GetBuildStackDebugMessage());

    /// <summary>Normalises a service name: leading and trailing white space removed.</summary>
    /// <param name="service">The name.</param>
    /// <returns>The normalised name.</returns>
    protected virtual string FormatService(string service) => service.Trim();

    /// <summary>Tells whether a value can be injected where <paramref name="type"/> is declared.</summary>
    /// <param name="type">The declared type.</param>
    /// <param name="instance">The value.</param>
    /// <returns>True for null or an instance of the type.</returns>
    protected virtual bool CanInject(Type type, object? instance)
        => instance is null || type.IsInstanceOfType(instance);

    /// <summary>Refuses a made instance that is null.</summary>
    /// <param name="instance">The instance.</param>
    /// <param name="makeService">The service name.</param>
    /// <exception cref="UnresolvableException">The instance is null.</exception>
    protected virtual void GuardResolveInstance(object? instance, string makeService)
    {
        if (instance is null)
        {
            throw MakeBuildFaildException(makeService, SpeculatedServiceType(makeService), null);
        }
    }

    /// <summary>Returns the type of a service name as the type finders give it, remembering every answer.</summary>
    /// <param name="service">The service name.</param>
    /// <returns>The type, or null.</returns>
    protected virtual Type? SpeculatedServiceType(string service)
    {
        if (findTypeCache.TryGetValue(service, out var cached))
        {
            return cached;
        }

        foreach (var finder in findType)
        {
            var type = finder(service);
            if (type is not null)
            {
                return findTypeCache[service] = type;
            }
        }

        findTypeCache[service] = null;
        return null;
    }

    /// <summary>Sets every writable public property marked with <see cref="InjectAttribute"/>.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="makeServiceInstance">The instance; nothing is done for null.</param>
    /// <exception cref="UnresolvableException">A property's value cannot be found or has the wrong type.</exception>
    protected virtual void AttributeInject(Bindable makeServiceBindData, object? makeServiceInstance)
    {
        if (makeServiceInstance is null)
        {
            return;
        }

        var type = makeServiceInstance.GetType();

        // A binding remembers the plan of the type it made last; the throw-away empty bindings do not help.
        TypePlan plan;
        if (makeServiceBindData is BindData { LastTypePlan: { } last } && last.Type == type)
        {
            plan = last;
        }
        else
        {
            plan = ReflectionCache.GetTypePlan(type);
            if (makeServiceBindData is BindData bindData)
            {
                bindData.LastTypePlan = plan;
            }
        }

        foreach (var property in plan.InjectableProperties)
        {
            var info = property.Info;
            var needService = GetPropertyNeedsService(info);
            var instance = ReflectionCache.IsClassOrInterface(info.PropertyType)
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

    /// <summary>Returns the values of one constructor's parameters.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="baseParams">The constructor's parameters.</param>
    /// <param name="userParams">The caller's user parameters.</param>
    /// <returns>The values in parameter order; null when there are no parameters.</returns>
    /// <exception cref="UnresolvableException">A parameter has no value of its type.</exception>
    protected virtual object?[]? GetDependencies(Bindable makeServiceBindData, ParameterInfo[] baseParams, object?[]? userParams)
        => GetDependencies(makeServiceBindData, baseParams, userParams, null);

    /// <summary>The default <see cref="GetDependencies(Bindable, ParameterInfo[], object?[])"/>, with the constructor's plan when known.</summary>
    private object?[]? GetDependencies(Bindable makeServiceBindData, ParameterInfo[] baseParams, object?[]? userParams, ConstructorPlan? plan)
    {
        if (baseParams.Length == 0)
        {
            return null;
        }

        object?[] results;
        if (plan is not null && _spareArguments is { } spare && spare.Length == baseParams.Length)
        {
            _spareArguments = null;
            results = spare;
        }
        else
        {
            results = new object?[baseParams.Length];
        }

        // From here on userParams is this attempt's own copy, which the compact and positional steps shrink.
        var matcher = GetParamsMatcher(ref userParams);

        for (var i = 0; i < baseParams.Length; i++)
        {
            var baseParam = baseParams[i];
            object? param = null;
            string? needService = null;

            if (matcher is not null)
            {
                param = matcher(baseParam);
            }

            // The default user-parameter steps give nothing once no user parameter is left.
            if (userParams is { Length: > 0 } || !_hooks.DefaultUserParams)
            {
                param ??= GetCompactInjectUserParams(baseParam, ref userParams);
                param ??= GetDependenciesFromUserParams(baseParam, ref userParams);
            }

            var fromUser = param is not null;
            if (!fromUser)
            {
                needService = plan is not null && _hooks.DefaultParamNeedsService
                    ? ParamNeedsService(baseParam, plan.InjectAliases[i])
                    : GetParamNeedsService(baseParam);
                var isClass = plan?.IsClassOrInterface[i] ?? ReflectionCache.IsClassOrInterface(baseParam.ParameterType);
                param = isClass
                    ? ResloveClass(makeServiceBindData, needService, baseParam)
                    : ResolvePrimitive(makeServiceBindData, needService, baseParam);
            }

            var canInject = _hooks.DefaultCanInject
                ? param is null || baseParam.ParameterType.IsInstanceOfType(param)
                : CanInject(baseParam.ParameterType, param);
            if (!canInject)
            {
                var error = "[" + makeServiceBindData.Service + "] Params inject type must be [" + baseParam.ParameterType
                    + "] , But instance is [" + param?.GetType() + "]";
                error += fromUser
                    ? " Inject params from user incoming parameters."
                    : " Make service is [" + needService + "].";
                throw new UnresolvableException(error);
            }

            results[i] = param;
        }

        return results;
    }

    /// <summary>
    /// Chooses the constructor: the first, in declaration order, whose parameters can all be filled.
    /// </summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="makeServiceType">The type being built.</param>
    /// <param name="userParams">The caller's user parameters.</param>
    /// <returns>The arguments for the chosen constructor; null or empty for the parameterless one.</returns>
    /// <exception cref="Exception">The first constructor's failure, when no constructor can be filled.</exception>
    protected virtual object?[]? GetConstructorsInjectParams(Bindable makeServiceBindData, Type makeServiceType, object?[]? userParams)
    {
        var args = ChooseConstructor(makeServiceBindData, ReflectionCache.GetTypePlan(makeServiceType), userParams, out var chosen);
        _chosenConstructor = chosen;
        _chosenArguments = args;
        return args;
    }

    /// <summary>The default constructor choice, telling which constructor the arguments are for.</summary>
    private object?[]? ChooseConstructor(Bindable makeServiceBindData, TypePlan typePlan, object?[]? userParams, out ConstructorPlan? chosen)
    {
        var constructors = typePlan.Constructors;
        if (constructors.Length == 0)
        {
            chosen = null;
            return null;
        }

        ExceptionDispatchInfo? firstFailure = null;
        foreach (var constructor in constructors)
        {
            try
            {
                var args = _hooks.DefaultDependencies
                    ? GetDependencies(makeServiceBindData, constructor.Parameters, userParams, constructor)
                    : GetDependencies(makeServiceBindData, constructor.Parameters, userParams);
                chosen = constructor;
                return args;
            }
            catch (Exception ex)
            {
                firstFailure ??= ExceptionDispatchInfo.Capture(ex);
            }
        }

        Guard.Requires<AssertException>(firstFailure is not null);
        firstFailure.Throw();
        chosen = null;
        return null;
    }
}
