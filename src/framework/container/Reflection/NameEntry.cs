namespace Quillon;

/// <summary>
/// What <see cref="Container.Make"/> reads for one requested name: the service it leads to, its stored
/// instance and its binding. Valid until the container's aliases, bindings or instances change.
/// </summary>
internal sealed class NameEntry(string name, bool hasInstance, object? instance, BindData? bindData, bool resolved)
{
    /// <summary>The service name the requested name leads to.</summary>
    public string Name { get; } = name;

    public bool HasInstance { get; } = hasInstance;

    public object? Instance { get; } = instance;

    /// <summary>The binding under <see cref="Name"/>, or null.</summary>
    public BindData? BindData { get; } = bindData;

    /// <summary>True once <see cref="Name"/> is known to be among the resolved names.</summary>
    public bool Resolved { get; set; } = resolved;
}
