namespace Quillon;

/// <summary>
/// Marks a type that the container may make from a single primitive value or string given for a parameter
/// of that type: the container makes the type's service with the value as its only user parameter.
/// </summary>
public interface IVariant
{
}
