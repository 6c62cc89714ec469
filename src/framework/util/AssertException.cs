namespace Quillon;

/// <summary>
/// Raised by <see cref="Guard.Requires{TException}(bool)"/> when an internal assertion fails.
/// </summary>
public class AssertException : RuntimeException
{
    /// <summary>Initializes a new instance with the default message.</summary>
    public AssertException()
    {
    }
}
