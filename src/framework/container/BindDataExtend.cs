namespace Quillon;

/// <summary>
/// Conveniences on binding handles.
/// </summary>
public static class BindDataExtend
{
    /// <summary>Adds a resolving action that observes each instance without replacing it.</summary>
    /// <param name="bindData">The binding.</param>
    /// <param name="action">Called with each instance made or stored for the binding.</param>
    /// <returns>The same binding.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="action"/> is null.</exception>
    public static IBindData OnResolving(this IBindData bindData, Action<object?> action)
    {
        Guard.Requires<ArgumentNullException>(action != null);

        return bindData.OnResolving((_, instance) =>
        {
            action(instance);
            return instance;
        });
    }
}
