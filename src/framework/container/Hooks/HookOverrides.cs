using System.Collections.Concurrent;
using System.Reflection;

namespace Quillon;

/// <summary>
/// Which of the container's overridable operations that take part in making a service (the protected hooks
/// and <see cref="Container.Type2Service"/>; every one but <see cref="Container.Flush"/>) a container type
/// overrides. Found once per type.
/// </summary>
internal sealed class HookOverrides
{
    private static readonly ConcurrentDictionary<Type, HookOverrides> s_byType = new();

    private HookOverrides(Type containerType)
    {
        Overridden = containerType
            .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(static m => m.IsVirtual
                && m.DeclaringType != typeof(Container)
                && m.GetBaseDefinition().DeclaringType == typeof(Container)
                && m.Name != nameof(Container.Flush))
            .Select(static m => m.Name)
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The names of the overridden operations, in ordinal order.</summary>
    public string[] Overridden { get; }

    /// <summary>
    /// True when the type overrides none of them: every step of a make is then the default one, and the
    /// container may use what it prepared from the defaults instead of asking the hooks each time.
    /// </summary>
    public bool None => Overridden.Length == 0;

    public static HookOverrides Of(Type containerType) => s_byType.GetOrAdd(containerType, static t => new HookOverrides(t));
}
