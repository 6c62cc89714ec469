namespace Quillon;

/// <summary>
/// Marks code that coverage reports may leave out. Nothing in the framework reads it.
/// </summary>
[AttributeUsage(AttributeTargets.All, Inherited = false)]
public sealed class ExcludeFromCodeCoverageAttribute : Attribute
{
}
