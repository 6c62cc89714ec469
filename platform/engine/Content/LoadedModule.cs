using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.Loader;

namespace Quillon.Engine;

/// <summary>A code module loaded by <see cref="ModuleLoader"/>, in a load context of its own.</summary>
public sealed class LoadedModule
{
    internal LoadedModule(Assembly assembly, AssemblyLoadContext context)
    {
        Assembly = assembly;
        LoadContext = context;
    }

    /// <summary>The loaded assembly.</summary>
    public Assembly Assembly { get; }

    /// <summary>The module's load context; it shares every assembly the host has loaded.</summary>
    public AssemblyLoadContext LoadContext { get; }

    /// <summary>The assembly's simple name.</summary>
    public string Name => Assembly.GetName().Name ?? string.Empty;

    /// <summary>
    /// Finds a type by full name (namespace and name), or else by simple name when exactly one type has it.
    /// </summary>
    public bool TryGetType(string name, [NotNullWhen(true)] out Type? type, out string error)
    {
        type = null;
        if (string.IsNullOrEmpty(name))
        {
            error = "No type name given";
            return false;
        }

        type = Assembly.GetType(name, throwOnError: false);
        if (type is not null)
        {
            error = string.Empty;
            return true;
        }

        Type[] types;
        try
        {
            types = Assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }

        var matches = types.Where(t => t.Name == name).ToArray();
        if (matches.Length == 1)
        {
            type = matches[0];
            error = string.Empty;
            return true;
        }

        error = matches.Length == 0
            ? "Module " + Name + " has no type named \"" + name + "\""
            : "Module " + Name + " has " + matches.Length + " types named \"" + name + "\"; give the full name";
        return false;
    }

    /// <summary>Finds the public static method <paramref name="methodName"/> of <paramref name="type"/> that takes no arguments.</summary>
    public static bool TryGetStaticMethod(Type type, string methodName, [NotNullWhen(true)] out MethodInfo? method, out string error)
    {
        ArgumentNullException.ThrowIfNull(type);
        method = string.IsNullOrEmpty(methodName)
            ? null
            : type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (method is null)
        {
            error = "Type " + type.FullName + " has no public static method \"" + methodName + "\" without parameters";
            return false;
        }

        if (method.ContainsGenericParameters)
        {
            error = "Method " + type.FullName + "." + methodName + " is generic (or of a generic type) and cannot be invoked";
            method = null;
            return false;
        }

        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Finds the type and its public static parameterless method and invokes it on the calling thread.
    /// An exception thrown by the method is not rethrown: the call then fails with its description.
    /// </summary>
    /// <param name="typeName">The type's full or simple name.</param>
    /// <param name="methodName">The method's name.</param>
    /// <param name="result">The method's result (<see langword="null"/> for none).</param>
    /// <param name="error">Empty on success; otherwise what went wrong.</param>
    public bool TryInvokeStatic(string typeName, string methodName, out object? result, out string error)
    {
        result = null;
        if (!TryGetType(typeName, out var type, out error) || !TryGetStaticMethod(type, methodName, out var method, out error))
        {
            return false;
        }

        try
        {
            result = method.Invoke(null, null);
            return true;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            error = type.FullName + "." + methodName + " failed: " + e.InnerException;
            return false;
        }
        catch (NotSupportedException e)
        {
            // Thrown by reflection itself (a by-ref-like result, for one); the method's own exceptions come wrapped.
            error = type.FullName + "." + methodName + " cannot be invoked: " + e.Message;
            return false;
        }
    }
}
