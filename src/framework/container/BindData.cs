namespace Quillon;

/// <summary>
/// The container's record of one service: its factory, whether it is shared, and its resolving functions.
/// </summary>
internal sealed class BindData : Bindable<IBindData>, IBindData
{
#pragma warning disable IDE1006 // the binding's documented field name
    /// <summary>Resolving functions in the order added; replaced as a whole so that a run works on a snapshot.</summary>
    private Func<IBindData, object?, object?>[]? resolving;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the binding's documented field name
    /// <summary>Release actions in the order added.</summary>
    private Action<IBindData, object?>[]? release;
#pragma warning restore IDE1006

    public BindData(Container container, string? service, Func<IContainer, object?[], object?>? concrete, bool isStatic)
        : base(container, service)
    {
        Concrete = concrete;
        IsStatic = isStatic;
    }

    /// <summary>Gets the factory; null when the container builds the service by reflection of its type.</summary>
    public Func<IContainer, object?[], object?>? Concrete { get; }

    /// <inheritdoc />
    public bool IsStatic { get; }

    /// <summary>Gets the container that owns this binding.</summary>
    internal Container Owner => Container;

    /// <summary>The reflection plan of the type last made for this binding; only the container's property injection reads it.</summary>
    internal TypePlan? LastTypePlan { get; set; }

    /// <summary>What the constructor parameters of <see cref="_slotsFor"/> got the last time; used under the container's lock only.</summary>
    private ParameterSlot[]? _slots;

    private TypePlan? _slotsFor;

    /// <summary>
    /// The factory, when it is the type factory of this binding's container for this very name: the container
    /// then builds directly what the factory would. Set by the container's <c>Bind</c>.
    /// </summary>
    internal Container.TypeFactory? OwnTypeFactory { get; set; }

    /// <summary>The plan of the type <see cref="OwnTypeFactory"/> builds, once the container has read it.</summary>
    internal TypePlan? OwnTypePlan { get; set; }

    /// <summary>The slots of one constructor's parameters, for the type <paramref name="typePlan"/> describes.</summary>
    internal Span<ParameterSlot> GetParameterSlots(TypePlan typePlan, ConstructorPlan constructor)
    {
        if (!ReferenceEquals(typePlan, _slotsFor))
        {
            _slots = new ParameterSlot[typePlan.SlotCount];
            _slotsFor = typePlan;
        }

        return _slots.AsSpan(constructor.FirstSlot, constructor.ParameterPlans.Length);
    }

    /// <inheritdoc />
    public IBindData Alias<T>() => Alias(Container.Type2Service(typeof(T)));

    /// <summary>Makes <paramref name="alias"/> another name of this binding.</summary>
    public IBindData Alias(string alias)
    {
        // The binding's lock first, then the container's inside Container.Alias; never the other way round.
        lock (SyncRoot)
        {
            GuardIsDestroy();
            Guard.NotEmptyOrNull(alias, nameof(alias));
            Container.Alias(alias, Service!);
        }

        return this;
    }

    /// <inheritdoc />
    public IBindData OnResolving(Func<IBindData, object?, object?> func)
    {
        Guard.NotNull(func, nameof(func));

        lock (SyncRoot)
        {
            GuardIsDestroy();
            resolving = resolving is null ? [func] : [.. resolving, func];
        }

        return this;
    }

    /// <summary>Adds a release action; run by the container when it releases an instance of this binding.</summary>
    internal void OnRelease(Action<IBindData, object?> action)
    {
        lock (SyncRoot)
        {
            GuardIsDestroy();
            release = release is null ? [action] : [.. release, action];
        }
    }

    /// <summary>Runs the resolving functions in order, each on the previous one's result. Called under the container's lock.</summary>
    internal object? TriggerResolving(object? obj)
    {
        // A function added during the run lands in a new array and runs from the next run on.
        var functions = Volatile.Read(ref resolving);
        if (functions is null)
        {
            return obj;
        }

        foreach (var func in functions)
        {
            obj = func(this, obj);
        }

        return obj;
    }

    /// <summary>Runs the release actions in order. Called under the container's lock.</summary>
    internal void TriggerRelease(object? obj)
    {
        var actions = Volatile.Read(ref release);
        if (actions is null)
        {
            return;
        }

        foreach (var action in actions)
        {
            action(this, obj);
        }
    }
}
