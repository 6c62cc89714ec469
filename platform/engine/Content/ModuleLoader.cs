using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.Loader;

namespace Quillon.Engine;

/// <summary>
/// Loads a .NET assembly image (a downloaded game module) from bytes into a load context of its own. The
/// context shares the host's assemblies, so the module binds to the very framework, socket, maths, launcher,
/// login and engine types the host runs.
/// </summary>
public static class ModuleLoader
{
    private static int s_count;

    /// <summary>Loads a module from its code image (and, optionally, its debug symbols).</summary>
    /// <returns>The module, or <see langword="null"/> with the reason in <paramref name="error"/>.</returns>
    public static bool TryLoad(byte[] image, [NotNullWhen(true)] out LoadedModule? module, out string error, byte[]? symbols = null)
    {
        module = null;
        if (image is null || image.Length == 0)
        {
            error = "The module image is empty";
            return false;
        }

        var context = new ModuleLoadContext("module-" + Interlocked.Increment(ref s_count));
        try
        {
            using var stream = new MemoryStream(image, writable: false);
            using var pdb = symbols is null ? null : new MemoryStream(symbols, writable: false);
            var assembly = context.LoadFromStream(stream, pdb);
            module = new LoadedModule(assembly, context);
            error = string.Empty;
            return true;
        }
        catch (BadImageFormatException e)
        {
            error = "The module image is not a valid .NET assembly (" + e.Message + ")";
        }
        catch (FileLoadException e)
        {
            error = "The module could not be loaded (" + e.Message + ")";
        }

        return false;
    }

    /// <summary>Loads a module; logs the reason at error level and gives <see langword="null"/> when it cannot.</summary>
    public static LoadedModule? Load(byte[] image)
    {
        if (TryLoad(image, out var module, out string error))
        {
            return module;
        }

        Log.Error(error);
        return null;
    }

    /// <summary>Resolves every reference through the default context first, where the host's assemblies live.</summary>
    private sealed class ModuleLoadContext(string name) : AssemblyLoadContext(name)
    {
        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}
