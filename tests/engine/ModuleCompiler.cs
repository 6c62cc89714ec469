/*
 * Turns C# source text into library bytes with Roslyn, giving the loader tests modules to load.
 * Compile joins the cached platform and engine references with the images its caller passes, then
 * emits to a memory stream.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Quillon.Engine.Tests;

/// <summary>Compiles a small C# module in memory against the run time and the engine.</summary>
internal static class ModuleCompiler
{
    /// <summary>
    /// The host supplies the platform assemblies as one path-separated string. Lazy keeps the
    /// filtered references, so later compilations reuse them.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> s_references = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "mscorlib.dll" or "netstandard.dll")
            .Append(typeof(GameEngine).Assembly.Location)
            .Distinct()
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray());

    /// <summary>
    /// An image returned by one call can be passed as a reference to another, so one module can
    /// depend on a second.
    /// </summary>
    public static byte[] Compile(string assemblyName, string source, params byte[][] references)
    {
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            s_references.Value.Concat(references.Select(r => MetadataReference.CreateFromImage(r))),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        // Emit reports compile errors in its result and does not throw for them, so without this
        // check a broken source would yield unusable bytes.
        if (!result.Success)
        {
            throw new InvalidOperationException(string.Join(Environment.NewLine, result.Diagnostics));
        }

        return image.ToArray();
    }
}
