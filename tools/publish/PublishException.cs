namespace Quillon.Publish;

/// <summary>Thrown when the input cannot be published; nothing has been written to the version list.</summary>
public sealed class PublishException : Exception
{
    /// <summary>Makes the exception with its message.</summary>
    /// <param name="message">What is wrong with the input.</param>
    public PublishException(string message)
        : base(message)
    {
    }
}
