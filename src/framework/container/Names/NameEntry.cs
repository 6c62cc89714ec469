namespace Quillon;

/// <summary>
/// What one requested name leads to: the service, its stored instance and its binding, as the container's
/// names (aliases, bindings, instances) stood when the entry was made. An entry never changes but for
/// <see cref="ResolvedIn"/>; <see cref="NameCache"/> forgets it as soon as the names change.
/// </summary>
internal sealed class NameEntry(int version, string requested, string name, bool hasInstance, object? instance, BindData? bindData)
{
    /// <summary>The <see cref="NameCache.Version"/> at which the entry was made.</summary>
    public int Version { get; } = version;

    /// <summary>The very string that was asked for.</summary>
    public string Requested { get; } = requested;

    /// <summary>The service name the requested name leads to.</summary>
    public string Name { get; } = name;

    public bool HasInstance { get; } = hasInstance;

    public object? Instance { get; } = instance;

    /// <summary>The binding under <see cref="Name"/>, or null.</summary>
    public BindData? BindData { get; } = bindData;

    /// <summary>
    /// The container's flush count at which <see cref="Name"/> was last seen among the resolved names, or -1:
    /// while it equals the current count, the name need not be added again. Read and written under the
    /// container's lock only.
    /// </summary>
    public int ResolvedIn { get; set; } = -1;
}
