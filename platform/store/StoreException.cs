namespace Quillon.Store;

/// <summary>A failure reported by the store, with the store's numeric code (see <see cref="StoreErrorCodes"/>).</summary>
public sealed class StoreException : Exception
{
    /// <summary>Makes a store failure.</summary>
    /// <param name="code">The store's failure code.</param>
    /// <param name="message">The store's message text.</param>
    public StoreException(int code, string message)
        : base(message)
    {
        Code = code;
    }

    /// <summary>The store's failure code.</summary>
    public int Code { get; }
}
