using System.Reflection;

namespace Quillon;

public static partial class Util
{
    /// <summary>
    /// Returns the priority of a class or of one of its public operations: the <see cref="PriorityAttribute"/>
    /// declared on the operation, else the one declared on the class itself, else <see cref="int.MaxValue"/>.
    /// </summary>
    /// <param name="type">The class.</param>
    /// <param name="method">The name of a public operation, or null for the class alone.</param>
    /// <returns>The priority; lower runs earlier.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="type"/> is null.</exception>
    public static int GetPriority(Type type, string? method = null)
    {
        Guard.Requires<ArgumentNullException>(type != null);

        if (method is not null
            && FindPublicMethod(type, method)?.GetCustomAttribute<PriorityAttribute>(inherit: false) is { } methodPriority)
        {
            return methodPriority.Priorities;
        }

        if (type.GetCustomAttribute<PriorityAttribute>(inherit: false) is { } classPriority)
        {
            return classPriority.Priorities;
        }

        return int.MaxValue;
    }

    /// <summary>The public operation of that name the class exposes, its own or a base class's; the parameterless one among overloads.</summary>
    private static MethodInfo? FindPublicMethod(Type type, string method)
    {
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        try
        {
            return type.GetMethod(method, Flags);
        }
        catch (AmbiguousMatchException)
        {
            return type.GetMethod(method, Flags, Type.EmptyTypes);
        }
    }
}
