namespace Quillon;

/// <summary>
/// What the container reads by reflection about one type: its public constructors in declaration order and
/// its injectable properties.
/// </summary>
internal sealed class TypePlan
{
    public TypePlan(Type type, ConstructorPlan[] constructors, PropertyPlan[] injectableProperties)
    {
        Type = type;
        Constructors = constructors;
        InjectableProperties = injectableProperties;
        IsUnable = ReflectionCache.IsUnableType(type);
        foreach (var constructor in constructors)
        {
            constructor.FirstSlot = SlotCount;
            SlotCount += constructor.Parameters.Length;
        }
    }

    /// <summary>The parameters of every constructor together: one slot each, constructor by constructor.</summary>
    public int SlotCount { get; }

    /// <summary>Whether the type cannot be built (abstract, an interface, an array or an enumeration).</summary>
    public bool IsUnable { get; }

    public Type Type { get; }

    public ConstructorPlan[] Constructors { get; }

    public PropertyPlan[] InjectableProperties { get; }
}
