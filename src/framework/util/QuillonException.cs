namespace Quillon;

/// <summary>
/// Raised by the application lifecycle.
/// </summary>
public class QuillonException : RuntimeException
{
    /// <summary>Initializes a new instance with a message.</summary>
    /// <param name="message">The message that describes the error.</param>
    public QuillonException(string message)
        : base(message)
    {
    }
}
