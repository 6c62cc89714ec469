namespace Quillon;

/// <summary>
/// Keeps listeners by event name or wildcard pattern and calls them when an event is triggered.
/// </summary>
/// <remarks>
/// A name containing <c>*</c> is a wildcard pattern: each <c>*</c> stands for any run of characters (none
/// included), every other character for itself, and the pattern may match any part of a triggered name.
/// </remarks>
public interface IDispatcher
{
    /// <summary>Tells whether listeners exist for an event name.</summary>
    /// <param name="eventName">The event name or pattern.</param>
    /// <param name="strict">
    /// True to ask only whether listeners are registered under exactly <paramref name="eventName"/>;
    /// false to ask whether a trigger of it would find any listener, wildcard ones included.
    /// </param>
    /// <returns>True when listeners were found.</returns>
    bool HasListeners(string eventName, bool strict = false);

    /// <summary>
    /// Calls the listeners of <paramref name="eventName"/>: first those registered under exactly that name,
    /// then those of every matching pattern, each in registration order. A listener that returns
    /// <see langword="false"/> stops the trigger; its result is not recorded.
    /// </summary>
    /// <param name="eventName">The event name; may be empty.</param>
    /// <param name="payloads">The payloads handed to the listeners.</param>
    /// <returns>The results of the listeners called, in call order, nulls included.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="eventName"/> is null.</exception>
    object?[] Trigger(string eventName, params object?[] payloads);

    /// <summary>
    /// Calls the listeners of <paramref name="eventName"/> in the order <see cref="Trigger"/> does until one
    /// returns something other than null, and returns that.
    /// </summary>
    /// <param name="eventName">The event name; may be empty.</param>
    /// <param name="payloads">The payloads handed to the listeners.</param>
    /// <returns>The first result that is not null (a <see langword="false"/> included), or null.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="eventName"/> is null.</exception>
    object? TriggerHalt(string eventName, params object?[] payloads);

    /// <summary>Registers a listener.</summary>
    /// <param name="eventName">The event name, or a pattern containing <c>*</c>.</param>
    /// <param name="execution">
    /// The listener: takes the triggered name and the payloads and returns a result or null. A listener of a
    /// pattern receives the triggered name followed by the payloads as its payload array.
    /// </param>
    /// <param name="group">An optional group, so that <see cref="Off"/> of the group removes all its listeners.</param>
    /// <returns>The new listener.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="eventName"/> is null or empty, or <paramref name="execution"/> is null.</exception>
    IEvent On(string eventName, Func<string, object?[], object?> execution, object? group = null);

    /// <summary>
    /// Removes listeners: <paramref name="target"/> is a listener returned by <see cref="On"/>, an event name
    /// or pattern (exactly that text), or a group. A string removes both the listeners of that name or pattern
    /// and those of a group equal to it. Removing what is not registered does nothing.
    /// </summary>
    /// <param name="target">The listener, name, pattern or group.</param>
    /// <exception cref="ArgumentNullException"><paramref name="target"/> is null.</exception>
    void Off(object target);
}
