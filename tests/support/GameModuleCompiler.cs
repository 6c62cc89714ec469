using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Quillon.Testing;

/// <summary>Compiles small game-module assemblies for tests.</summary>
public static class GameModuleCompiler
{
    /// <summary>A module whose entry records that it ran, under the AppContext key <paramref name="key"/>.</summary>
    public static string EntryRecording(string key) => $$"""
        public static class HotFixStart
        {
            public static void Main() => System.AppContext.SetData("{{key}}", "Main ran");
        }
        """;

    private static readonly Lazy<MetadataReference[]> s_references = new(() =>
        [.. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Select(p => MetadataReference.CreateFromFile(p))]);

    private static readonly ConcurrentDictionary<string, byte[]> s_cache = new();

    /// <summary>Compiles <paramref name="source"/> into an assembly image; throws with the diagnostics when it does not compile.</summary>
    /// <param name="source">The module's C# source.</param>
    /// <param name="assemblyName">The module's assembly name.</param>
    /// <param name="references">Further assemblies the module calls, such as the host's libraries.</param>
    public static byte[] Compile(string source, string assemblyName = "TestGameModule", params string[] references) =>
        s_cache.GetOrAdd(assemblyName + "\n" + source, _ =>
        {
            var compilation = CSharpCompilation.Create(
                assemblyName,
                [CSharpSyntaxTree.ParseText(source)],
                [.. s_references.Value, .. references.Select(r => MetadataReference.CreateFromFile(r))],
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, deterministic: true));
            using var image = new MemoryStream();
            var result = compilation.Emit(image);
            if (!result.Success)
            {
                throw new InvalidOperationException(string.Join("\n", result.Diagnostics));
            }

            return image.ToArray();
        });

    /// <summary>Compiles <paramref name="source"/> and writes it to <paramref name="path"/>.</summary>
    public static string CompileTo(string path, string source, string assemblyName = "TestGameModule", params string[] references)
    {
        File.WriteAllBytes(path, Compile(source, assemblyName, references));
        return path;
    }
}
