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
    }

    public Type Type { get; }

    public ConstructorPlan[] Constructors { get; }

    public PropertyPlan[] InjectableProperties { get; }
}
