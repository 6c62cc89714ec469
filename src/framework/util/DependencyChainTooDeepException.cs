namespace Quillon;

/// <summary>
/// Raised when the services being made nest too deeply for the thread's stack. It leaves every level of the
/// chain unchanged (no level wraps it or tries another constructor), so that the make fails at once.
/// </summary>
public sealed class DependencyChainTooDeepException : RuntimeException
{
    /// <summary>Initializes a new instance with a message.</summary>
    /// <param name="message">The message that describes the error.</param>
    public DependencyChainTooDeepException(string message)
        : base(message)
    {
    }
}
