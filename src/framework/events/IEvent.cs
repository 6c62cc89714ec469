namespace Quillon;

/// <summary>
/// One listener registered with an <see cref="IDispatcher"/>; pass it to <see cref="IDispatcher.Off"/> to remove it.
/// </summary>
public interface IEvent
{
    /// <summary>Gets the event name or wildcard pattern the listener was registered under.</summary>
    string Name { get; }

    /// <summary>Gets the group given at registration, or null.</summary>
    object? Group { get; }

    /// <summary>Runs the listener for one trigger.</summary>
    /// <param name="eventName">The name that was triggered.</param>
    /// <param name="payloads">The payloads handed to the listener.</param>
    /// <returns>The listener's result, or null.</returns>
    object? Call(string eventName, object?[] payloads);
}
