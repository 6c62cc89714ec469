namespace Quillon;

/// <summary>
/// The base of every binding: the service name, the owning container and the binding's own lock.
/// </summary>
public abstract class Bindable
{
#pragma warning disable IDE1006, CS0649 // the binding's documented field name; nothing fills it yet
    /// <summary>Per-binding renaming of the services this service needs; nothing fills it yet.</summary>
    private readonly Dictionary<string, string>? contextual;
#pragma warning restore IDE1006, CS0649

#pragma warning disable IDE1006, IDE0044 // the binding's documented field name; the documented mark stays writable although nothing sets it yet
    /// <summary>Marks a destroyed binding.</summary>
    private bool isDestroy;
#pragma warning restore IDE1006, IDE0044

    /// <summary>Initializes a binding of <paramref name="service"/> owned by <paramref name="container"/>.</summary>
    /// <param name="container">The owning container.</param>
    /// <param name="service">The service name; null for an empty binding.</param>
    protected Bindable(Container container, string? service)
    {
        SyncRoot = new object();
        Service = service;
        Container = container;
        isDestroy = false;
    }

    /// <summary>Gets the service name; null for an empty binding.</summary>
    public string? Service { get; }

    /// <summary>Gets the owning container.</summary>
    protected Container Container { get; }

    /// <summary>Gets the binding's own lock. It is always taken before the container's lock, never after.</summary>
    protected object SyncRoot { get; }

    /// <summary>Returns the name this binding gives to a needed service: the renamed one, or <paramref name="needs"/>.</summary>
    internal string GetContextual(string needs)
    {
        if (contextual is null || !contextual.TryGetValue(needs, out var contextualNeeds))
        {
            return needs;
        }

        return contextualNeeds;
    }

    /// <summary>Throws when the binding has been marked destroyed.</summary>
    /// <exception cref="RuntimeException">The binding is destroyed.</exception>
    protected void GuardIsDestroy()
    {
        if (isDestroy)
        {
            throw new RuntimeException("Current bind has be mark Destroy.");
        }
    }
}
