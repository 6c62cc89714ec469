namespace Quillon;

/// <summary>
/// The names of the application's lifecycle events.
/// </summary>
public static class QuilEvents
{
    /// <summary>Raised once every boot step has run; payload: the application.</summary>
    public static readonly string OnBootstraped = "Quillon.QuilEvents.OnBootstraped";

    /// <summary>Raised before each provider is initialised; payload: the provider.</summary>
    public static readonly string OnIniting = "Quillon.QuilEvents.OnIniting";

    /// <summary>Raised once every provider is initialised; payload: the application.</summary>
    public static readonly string OnStartCompleted = "Quillon.QuilEvents.OnStartCompleted";

    /// <summary>Raised when the application starts to terminate; payload: the application.</summary>
    public static readonly string OnTerminate = "Quillon.QuilEvents.OnTerminate";

    /// <summary>Raised once the application has terminated; payload: the application.</summary>
    public static readonly string OnTerminated = "Quillon.QuilEvents.OnTerminated";
}
