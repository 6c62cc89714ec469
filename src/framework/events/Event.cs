namespace Quillon;

/// <summary>A listener as <see cref="Dispatcher"/> keeps it: the name, the group and the wrapped function.</summary>
/// <remarks>Equality is identity: the same function registered twice gives two listeners.</remarks>
internal sealed class Event : IEvent
{
#pragma warning disable IDE1006 // the event's documented field name
    private readonly Func<string, object?[], object?> execution;
#pragma warning restore IDE1006

    public Event(string eventName, object? group, Func<string, object?[], object?> execution)
    {
        Name = eventName;
        Group = group;
        this.execution = execution;
    }

    public string Name { get; }

    public object? Group { get; }

    public object? Call(string eventName, object?[] payloads) => execution(eventName, payloads);
}
