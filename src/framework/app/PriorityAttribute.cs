namespace Quillon;

/// <summary>
/// The priority of a class or of one of its public operations; a lower value runs earlier.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, Inherited = false)]
public sealed class PriorityAttribute : Attribute
{
    /// <summary>Initializes a priority mark.</summary>
    /// <param name="priorities">The priority; lower runs earlier.</param>
    public PriorityAttribute(int priorities)
    {
        Priorities = priorities;
    }

    /// <summary>Gets the priority; lower runs earlier.</summary>
    public int Priorities { get; }
}
