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
        Parameterless = Array.Find(constructors, static c => c.Parameters.Length == 0);
        Only = constructors.Length == 1 ? constructors[0] : null;
        HasInjectableProperties = injectableProperties.Length > 0;
        foreach (var constructor in constructors)
        {
            constructor.FirstSlot = SlotCount;
            SlotCount += constructor.Parameters.Length;
        }
    }

    public Type Type { get; }

    /// <summary>Whether the type cannot be built (abstract, an interface, an array or an enumeration).</summary>
    public bool IsUnable { get; }

    public ConstructorPlan[] Constructors { get; }

    /// <summary>The parameters of all the constructors together: one slot each, constructor by constructor.</summary>
    public int SlotCount { get; }

    /// <summary>The public constructor when the type has exactly one, else null.</summary>
    public ConstructorPlan? Only { get; }

    /// <summary>The public parameterless constructor, or null.</summary>
    public ConstructorPlan? Parameterless { get; }

    public PropertyPlan[] InjectableProperties { get; }

    public bool HasInjectableProperties { get; }
}
