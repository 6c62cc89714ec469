namespace Quillon;

/// <summary>
/// Raised when the container cannot build or inject a service.
/// </summary>
public class UnresolvableException : RuntimeException
{
    /// <summary>Initializes a new instance with a message.</summary>
    /// <param name="message">The message that describes the error.</param>
    public UnresolvableException(string message)
        : base(message)
    {
    }

    /// <summary>Initializes a new instance with a message and the exception that caused it.</summary>
    /// <param name="message">The message that describes the error.</param>
    /// <param name="innerException">The exception that caused this one.</param>
    public UnresolvableException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
