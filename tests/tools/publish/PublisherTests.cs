using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Quillon.Publish;
using Quillon.Testing;

namespace Quillon.Tools.Tests.Publish;

public sealed class PublisherTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _module;

    public PublisherTests()
    {
        _module = GameModuleCompiler.CompileTo(Path.Combine(_temp.Path, "Game.dll"), GameModuleCompiler.EntryRecording("publish"));
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Publish_WritesBundleFilesAndVerFile()
    {
        string files = _temp.Sub("files");
        File.WriteAllText(Path.Combine(files, "b.txt"), "bee");
        File.WriteAllBytes(Path.Combine(files, "a.bin"), [1, 2, 3]);
        string output = Path.Combine(_temp.Path, "out");

        var published = Publisher.Publish(new PublishOptions { GameModule = _module, FilesFolder = files, OutputFolder = output });

        Assert.Equal(["HotFix2.dll", "a.bin", "b.txt"], published.Select(f => f.Name));
        using (var bundle = ZipFile.OpenRead(Path.Combine(output, "HotFix2.dll")))
        {
            var entry = Assert.Single(bundle.Entries);
            Assert.Equal("HotFix2.dll.bytes", entry.FullName);
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            Assert.Equal(File.ReadAllBytes(_module), copy.ToArray());
        }

        byte[] verFile = File.ReadAllBytes(Path.Combine(output, "VerFile"));
        Assert.False(verFile.AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
        string[] lines = Encoding.UTF8.GetString(verFile).Split('\n');
        Assert.Equal("", lines[^1]);
        Assert.Equal(3, lines.Length - 1);
        foreach (var (line, file) in lines.Zip(published))
        {
            byte[] content = File.ReadAllBytes(Path.Combine(output, file.Name));
            Assert.Equal($"{file.Name}|{Convert.ToHexStringLower(MD5.HashData(content))}|{content.Length}", line);
        }

        Assert.Equal("bee", File.ReadAllText(Path.Combine(output, "b.txt")));
        Assert.False(File.Exists(Path.Combine(output, "VerFile.publishing")));
    }

    [Fact]
    public void Publish_SameModuleTwice_GivesTheSameBundle()
    {
        var first = Publisher.Publish(new PublishOptions { GameModule = _module, OutputFolder = Path.Combine(_temp.Path, "one") });
        var second = Publisher.Publish(new PublishOptions { GameModule = _module, OutputFolder = Path.Combine(_temp.Path, "two") });

        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData("a|b")]
    [InlineData("a\\b")]
    [InlineData("a?b")]
    [InlineData("a:b")]
    [InlineData("line\nend")]
    [InlineData("VerFile")]
    [InlineData("verfile.temp")]
    [InlineData("HotFix2.dll")]
    public void Publish_RefusesNamesTheLauncherCannotStore(string name)
    {
        string files = _temp.Sub("files");
        File.WriteAllText(Path.Combine(files, "fine.txt"), "x");
        File.WriteAllText(Path.Combine(files, name), "x");
        string output = Path.Combine(_temp.Path, "out");

        var e = Assert.Throws<PublishException>(() => Publisher.Publish(new PublishOptions { GameModule = _module, FilesFolder = files, OutputFolder = output }));

        Assert.Contains(name, e.Message);
        Assert.False(File.Exists(Path.Combine(output, "VerFile")));
    }

    [Fact]
    public void Publish_NamesTheLauncherEscapes_AreListedAsTheyStand()
    {
        string[] names = ["a#b", "100%", "two words.txt", "Ünïcödé 名前.txt"];
        string files = _temp.Sub("files");
        foreach (string name in names)
        {
            File.WriteAllText(Path.Combine(files, name), name);
        }

        var published = Publisher.Publish(new PublishOptions { GameModule = _module, FilesFolder = files, OutputFolder = Path.Combine(_temp.Path, "out") });

        Assert.Equal(names.Order(StringComparer.Ordinal), published.Skip(1).Select(f => f.Name));
        Assert.Equal(
            ["HotFix2.dll", .. names.Order(StringComparer.Ordinal)],
            File.ReadAllLines(Path.Combine(_temp.Path, "out", "VerFile")).Select(l => l.Split('|')[0]));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\0b")]
    [InlineData("a\u007fb")]
    [InlineData("long")]
    public void ServedNames_RefusesNamesNoFolderCanHold(string name)
    {
        // 128 two-byte letters: 256 bytes of UTF-8, one past what a file system stores.
        name = name == "long" ? new string('é', 128) : name;
        Assert.False(ServedNames.TryValidate(name, out string? reason));
        Assert.NotNull(reason);
    }

    [Fact]
    public void Publish_RefusesASubfolder()
    {
        string files = _temp.Sub("files");
        Directory.CreateDirectory(Path.Combine(files, "nested"));

        var e = Assert.Throws<PublishException>(() => Publisher.Publish(new PublishOptions { GameModule = _module, FilesFolder = files, OutputFolder = Path.Combine(_temp.Path, "out") }));

        Assert.Contains("nested", e.Message);
    }

    public static TheoryData<string, string> BadModules => new()
    {
        { "public static class Other { public static void Main() { } }", "no type HotFixStart" },
        { "namespace A { public static class HotFixStart { public static void Main() { } } } namespace B { public static class HotFixStart { } }", "several types named HotFixStart" },
        { "public static class HotFixStart { public static void Main(string[] args) { } }", "no public static parameterless method" },
        { "public class HotFixStart { public void Main() { } }", "no public static parameterless method" },
        { "public static class HotFixStart { static void Main() { } }", "no public static parameterless method" },
    };

    [Theory]
    [MemberData(nameof(BadModules))]
    public void Publish_RefusesAModuleWithoutTheEntry(string source, string expected)
    {
        string module = GameModuleCompiler.CompileTo(Path.Combine(_temp.Path, "Bad.dll"), source, "BadModule" + source.GetHashCode());

        var e = Assert.Throws<PublishException>(() => Publisher.Publish(new PublishOptions { GameModule = module, OutputFolder = Path.Combine(_temp.Path, "out") }));

        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("namespace Game { public static class HotFixStart { public static void Main() { } } }")]
    [InlineData("public static class HotFixStart { public static int Main() => 0; } namespace B { public static class HotFixStart { } }")]
    public void Publish_AcceptsTheEntryTheLauncherFinds(string source)
    {
        string module = GameModuleCompiler.CompileTo(Path.Combine(_temp.Path, "Ok.dll"), source, "OkModule" + source.Length);

        Assert.NotEmpty(Publisher.Publish(new PublishOptions { GameModule = module, OutputFolder = Path.Combine(_temp.Path, "out") }));
    }

    [Fact]
    public void Publish_RefusesAFileThatIsNoAssembly()
    {
        string module = Path.Combine(_temp.Path, "notes.dll");
        File.WriteAllText(module, "not an assembly");

        var e = Assert.Throws<PublishException>(() => Publisher.Publish(new PublishOptions { GameModule = module, OutputFolder = Path.Combine(_temp.Path, "out") }));

        Assert.Contains("is not a .NET assembly", e.Message);
    }
}
