namespace Quillon;

/// <summary>
/// The base of the framework's exceptions.
/// </summary>
public class RuntimeException : Exception
{
    /// <summary>Initializes a new instance with the default message.</summary>
    public RuntimeException()
    {
    }

    /// <summary>Initializes a new instance with a message.</summary>
    /// <param name="message">The message that describes the error.</param>
    public RuntimeException(string message)
        : base(message)
    {
    }

    /// <summary>Initializes a new instance with a message and the exception that caused it.</summary>
    /// <param name="message">The message that describes the error.</param>
    /// <param name="innerException">The exception that caused this one.</param>
    public RuntimeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
