using System.Reflection;

namespace Quillon;

// The decision hooks of a make, with their default behaviour. A derived container may override any of them;
// every call, also from inside another hook, goes through its overridable slot. The user-parameter and
// conversion hooks are in Container.UserParams.cs, those that make failures and their texts in
// Container.Failures.cs.
public partial class Container
{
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
    {
        var alias = ReflectionCache.GetInjectAlias(baseParam);
        return string.IsNullOrEmpty(alias) ? Type2Service(baseParam.ParameterType) : alias;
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
        catch (Exception ex) when (ex is not DependencyChainTooDeepException)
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
        => ResolvePrimitive(makeServiceBindData, service, ReflectionCache.GetParameterPlan(baseParam), fromMake: false);

    /// <summary>Gives the value of a constructor parameter of a class or interface type.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="service">The service name the parameter needs.</param>
    /// <param name="baseParam">The parameter.</param>
    /// <returns>The value to pass.</returns>
    /// <exception cref="UnresolvableException">The service cannot be made and no other source gives a value.</exception>
    protected virtual object? ResloveClass(Bindable makeServiceBindData, string service, ParameterInfo baseParam)
        => ResolveClass(makeServiceBindData, service, ReflectionCache.GetParameterPlan(baseParam), entry: null);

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

    /// <summary>Normalises a service name: leading and trailing white space removed.</summary>
    /// <param name="service">The name.</param>
    /// <returns>The normalised name.</returns>
    protected virtual string FormatService(string service) => service.Trim();

    /// <summary>Tells whether a value can be injected where <paramref name="type"/> is declared.</summary>
    /// <param name="type">The declared type.</param>
    /// <param name="instance">The value.</param>
    /// <returns>True for null or an instance of the type.</returns>
    protected virtual bool CanInject(Type type, object? instance) => IsInjectable(type, instance);

    /// <summary>Refuses a made instance that is null.</summary>
    /// <param name="instance">The instance.</param>
    /// <param name="makeService">The service name.</param>
    /// <exception cref="UnresolvableException">The instance is null.</exception>
    protected virtual void GuardResolveInstance(object? instance, string makeService) => RefuseNull(instance, makeService);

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
        if (makeServiceInstance is not null)
        {
            InjectProperties(makeServiceBindData, makeServiceInstance, GetTypePlan(makeServiceBindData, makeServiceInstance.GetType()));
        }
    }

    /// <summary>Returns the values of one constructor's parameters.</summary>
    /// <param name="makeServiceBindData">The binding of the service being made.</param>
    /// <param name="baseParams">The constructor's parameters.</param>
    /// <param name="userParams">The caller's user parameters.</param>
    /// <returns>The values in parameter order; null when there are no parameters.</returns>
    /// <exception cref="UnresolvableException">A parameter has no value of its type.</exception>
    protected virtual object?[]? GetDependencies(Bindable makeServiceBindData, ParameterInfo[] baseParams, object?[]? userParams)
        => _prepared
            ? FillArguments<UsePrepared>(makeServiceBindData, ReflectionCache.GetParameterPlans(baseParams), userParams, fromMake: false, slots: default)
            : FillArguments<AskHooks>(makeServiceBindData, ReflectionCache.GetParameterPlans(baseParams), userParams, fromMake: false, slots: default);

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
        var typePlan = ReflectionCache.GetTypePlan(makeServiceType);
        var args = _prepared
            ? ChooseConstructor<UsePrepared>(makeServiceBindData, typePlan, userParams, fromMake: false, out var chosen)
            : ChooseConstructor<AskHooks>(makeServiceBindData, typePlan, userParams, fromMake: false, out chosen);
        if (args is { Length: > 0 })
        {
            // The build uses the constructor these arguments were filled for, also when an override hands them on.
            s_filledFor.AddOrUpdate(args, chosen!);
        }

        return args;
    }
}
