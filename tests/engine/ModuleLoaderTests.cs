/*
 * Checks that a compiled module can be loaded from bytes and its static entry methods called by
 * name, and that failures come back as error text. One source is compiled once into a shared
 * image; the tests load it through LoadGame, each time as a separate module, then look up types or
 * invoke entries. Bad images skip LoadGame and go to the loader directly.
 */
using Quillon.Engine;

namespace Quillon.Engine.Tests;

public sealed class ModuleLoaderTests
{
    /// <summary>
    /// Holds one case per lookup rule. Main has an overload, so the one without parameters must be
    /// picked; Twin exists in two namespaces, so its simple name is ambiguous. The open generics
    /// and the Span result cannot go through a plain reflection call, and UsesMissingAssembly needs
    /// a library that is not there at run time.
    /// </summary>
    private const string GameSource = """
        using Quillon.Engine;

        public static class HotFixStart
        {
            public static void Main() => Log.Info("module started");

            public static void Main(int ignored) { }

            public static System.Type EngineType() => typeof(Component);

            public static void Fails() => throw new System.InvalidOperationException("module broke");

            private static void Hidden() { }

            public static void NeedsArgument(int x) { }

            public static void Generic<T>() { }

            public static System.Span<int> Span() => default;

            public static int UsesMissingAssembly() => MissingLibrary.Value.Get();
        }

        public static class Open<T> { public static int Run() => 1; }

        namespace Game
        {
            public static class Entry { public static int Run() => 42; }
            public static class Twin { }
        }

        namespace Other
        {
            public static class Twin { }
        }
        """;

    /// <summary>
    /// MissingLibrary is passed only as a compile reference. The module therefore builds, but its
    /// reference cannot be resolved when UsesMissingAssembly runs.
    /// </summary>
    private static readonly Lazy<byte[]> s_image = new(() => ModuleCompiler.Compile(
        "TestGameModule",
        GameSource,
        ModuleCompiler.Compile("MissingLibrary", "namespace MissingLibrary { public static class Value { public static int Get() => 1; } }")));

    private static LoadedModule LoadGame()
    {
        // The loader's error text doubles as the assertion message, so a failed load explains
        // itself.
        Assert.True(ModuleLoader.TryLoad(s_image.Value, out var module, out string error), error);
        return module;
    }

    [Fact]
    public void Module_RunsItsEntry_BoundToTheHostsEngine()
    {
        using var capture = Log.Capture();
        var module = LoadGame();

        // Main logs inside the module, yet the host's capture sees the message. That, and the
        // identical Component type below, holds only if the module binds to the host's engine
        // assembly and not to a second copy.
        Assert.True(module.TryInvokeStatic("HotFixStart", "Main", out _, out string error), error);
        Assert.Equal(["module started"], capture.Messages(LogLevel.Info));

        Assert.True(module.TryInvokeStatic("HotFixStart", "EngineType", out object? type, out error), error);
        Assert.Same(typeof(Component), type);
        Assert.NotSame(System.Runtime.Loader.AssemblyLoadContext.Default, module.LoadContext);
    }

    [Fact]
    public void Module_FindsTypesByFullOrSimpleName()
    {
        var module = LoadGame();
        Assert.True(module.TryInvokeStatic("Game.Entry", "Run", out object? result, out string error), error);
        Assert.Equal(42, result);
        // "Entry" works without its namespace because a single type has that simple name; compare
        // Twin, which has two.
        Assert.True(module.TryGetType("Entry", out var entry, out error), error);
        Assert.Equal("Game.Entry", entry.FullName);
    }

    [Fact]
    public void Module_LoadsAgain_IntoANewContext()
    {
        // Both modules come from the same bytes and so have the same assembly name; separate load
        // contexts let them coexist.
        var first = LoadGame();
        var second = LoadGame();
        Assert.NotSame(first.LoadContext, second.LoadContext);
        Assert.True(second.TryInvokeStatic("Game.Entry", "Run", out _, out string error), error);
    }

    /// <summary>
    /// The type is resolved before the method, so "X" for Twin is never looked up. Hidden is
    /// private and NeedsArgument takes an int, and both get the same message as a method that does
    /// not exist.
    /// </summary>
    [Theory]
    [InlineData("NoSuchType", "Main", "Module TestGameModule has no type named \"NoSuchType\"")]
    [InlineData("Twin", "X", "Module TestGameModule has 2 types named \"Twin\"; give the full name")]
    [InlineData("HotFixStart", "Missing", "Type HotFixStart has no public static method \"Missing\" without parameters")]
    [InlineData("HotFixStart", "Hidden", "Type HotFixStart has no public static method \"Hidden\" without parameters")]
    [InlineData("HotFixStart", "NeedsArgument", "Type HotFixStart has no public static method \"NeedsArgument\" without parameters")]
    public void Invoke_WithoutSuchEntry_GivesAnError(string type, string method, string expected)
    {
        Assert.False(LoadGame().TryInvokeStatic(type, method, out _, out string error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Invoke_EntryThatThrows_GivesItsFailure()
    {
        Assert.False(LoadGame().TryInvokeStatic("HotFixStart", "Fails", out _, out string error));
        // The error names the exception the entry itself threw. Only the start is compared, since
        // further text may follow.
        Assert.StartsWith("HotFixStart.Fails failed: System.InvalidOperationException: module broke", error);
    }

    /// <summary>
    /// These entries are found by name but cannot run: an open generic type (metadata name with
    /// `1), a generic method, a ref struct result that cannot be boxed, and a missing dependency.
    /// Each must give false and an error naming the method, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Open`1", "Run")]
    [InlineData("HotFixStart", "Generic")]
    [InlineData("HotFixStart", "Span")]
    [InlineData("HotFixStart", "UsesMissingAssembly")]
    public void Invoke_EntryThatCannotBeCalled_GivesAnError(string type, string method)
    {
        Assert.False(LoadGame().TryInvokeStatic(type, method, out _, out string error));
        Assert.Contains(method, error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Load_BadImage_GivesAnError(int kind)
    {
        // Covers no bytes at all, the two-letter start of an executable followed by text, and a
        // real image cut to its first third.
        byte[] image = kind switch
        {
            0 => [],
            1 => "MZ but not really a module"u8.ToArray(),
            _ => s_image.Value[..(s_image.Value.Length / 3)],
        };

        using var capture = Log.Capture();
        Assert.False(ModuleLoader.TryLoad(image, out var module, out string error));
        Assert.Null(module);
        Assert.NotEmpty(error);
        Assert.Null(ModuleLoader.Load(image));
        // The capture spans both calls, so together they log exactly one error: TryLoad hands its
        // failure to the caller, while Load returns null.
        Assert.Single(capture.Messages(LogLevel.Error));
    }
}
