/*
 * Checks Publisher.Publish against real files: it turns a compiled game module and an optional
 * flat folder of files into an output folder with a zipped HotFix2.dll, the files themselves and a
 * VerFile that lists them. Tests build their input under a temp folder, publish, then read the
 * output back from disk. Refusals are expected as PublishException with a telling message, and
 * several tests also check what was left on disk. Modules are compiled from source text by
 * GameModuleCompiler, so an entry point can be given any wrong shape. ServedNames is called
 * directly for names that cannot be tried through a folder.
 */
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
        // The shared valid module; tests that need a bad one compile their own under another file
        // name.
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

        // The bundle comes first, then the files in name order, although b.txt was created before
        // a.bin.
        Assert.Equal(["HotFix2.dll", "a.bin", "b.txt"], published.Select(f => f.Name));
        using (var bundle = ZipFile.OpenRead(Path.Combine(output, "HotFix2.dll")))
        {
            // HotFix2.dll is a zip archive despite its extension, and its single entry must hold
            // the module's bytes unchanged.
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
        // The list ends with a newline, so splitting yields an empty last element; three files
        // give four elements, hence the minus one below.
        Assert.Equal("", lines[^1]);
        Assert.Equal(3, lines.Length - 1);
        foreach (var (line, file) in lines.Zip(published))
        {
            // Hash and length are taken from the file as it lies in the output folder. For
            // HotFix2.dll that means the zip, not the module inside it, because the zip is what a
            // client downloads and can check.
            byte[] content = File.ReadAllBytes(Path.Combine(output, file.Name));
            Assert.Equal($"{file.Name}|{Convert.ToHexStringLower(MD5.HashData(content))}|{content.Length}", line);
        }

        Assert.Equal("bee", File.ReadAllText(Path.Combine(output, "b.txt")));
        // VerFile.publishing is a working name that must be gone once a publish has succeeded.
        Assert.False(File.Exists(Path.Combine(output, "VerFile.publishing")));
    }

    [Fact]
    public void Publish_SameModuleTwice_GivesTheSameBundle()
    {
        var first = Publisher.Publish(new PublishOptions { GameModule = _module, OutputFolder = Path.Combine(_temp.Path, "one") });
        var second = Publisher.Publish(new PublishOptions { GameModule = _module, OutputFolder = Path.Combine(_temp.Path, "two") });

        // Compares the two results element by element. A zip entry carries a modification time, so
        // a bundle stamped with the current time could differ between runs of the same module.
        Assert.Equal(first, second);
    }

    [Fact]
    public void PublishAgain_ReplacesTheEarlierFiles_SoTheFolderHoldsExactlyWhatWasPublished()
    {
        string files = _temp.Sub("files");
        File.WriteAllText(Path.Combine(files, "kept.txt"), "one");
        File.WriteAllText(Path.Combine(files, "dropped.txt"), "gone next time");
        string output = Path.Combine(_temp.Path, "out");
        // The first publish leaves the marker in the folder, which is what lets the second one
        // replace its contents.
        Publisher.Publish(new PublishOptions { GameModule = _module, FilesFolder = files, OutputFolder = output });
        File.Delete(Path.Combine(files, "dropped.txt"));
        File.WriteAllText(Path.Combine(files, "kept.txt"), "two");
        // Stands for the remains of an interrupted run; the next publish has to clear or reuse it
        // instead of failing or leaving it behind.
        File.WriteAllText(Path.Combine(output, "VerFile.publishing"), "left by a publish that stopped half-way");

        var published = Publisher.Publish(new PublishOptions { GameModule = _module, FilesFolder = files, OutputFolder = output });

        Assert.Equal(["HotFix2.dll", "kept.txt"], published.Select(f => f.Name));
        // The full listing is compared, so any stray file fails the test. Ordinal order puts the
        // dot first, then capitals, then small letters, which is why kept.txt comes after VerFile.
        Assert.Equal(
            [".quillon-published", "HotFix2.dll", "VerFile", "kept.txt"],
            Directory.EnumerateFileSystemEntries(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("two", File.ReadAllText(Path.Combine(output, "kept.txt")));
        Assert.Equal(["HotFix2.dll", "kept.txt"], File.ReadAllLines(Path.Combine(output, "VerFile")).Select(l => l.Split('|')[0]));
    }

    [Fact]
    public void Publish_IntoAnEmptyFolder_MarksIt()
    {
        string output = _temp.Sub("empty");

        Publisher.Publish(new PublishOptions { GameModule = _module, OutputFolder = output });

        // Without the marker a later publish would treat its own output as a foreign folder and
        // refuse it.
        Assert.True(File.Exists(Path.Combine(output, Publisher.MarkerName)));
    }

    [Theory]
    [InlineData("file", "cannot be made: {out} is a file, not a folder")]
    [InlineData("foreign", "is not empty and was not written by publish (it has no .quillon-published); give a new or empty folder")]
    [InlineData("subfolder", "holds the folder \"nested\", which publish does not write; move it out, or give a new or empty folder")]
    public void Publish_RefusesAnOutputFolderItCannotReplace_AndWritesNothing(string kind, string reason)
    {
        string output = Path.Combine(_temp.Path, "out");
        // Each kind sets up one obstacle. The subfolder case publishes first so that the marker is
        // present and the nested folder is the only reason left to refuse.
        switch (kind)
        {
            case "file":
                File.WriteAllText(output, "a file where the folder should be");
                break;
            case "foreign":
                Directory.CreateDirectory(output);
                File.WriteAllText(Path.Combine(output, "notes.txt"), "not published");
                break;
            default:
                Publisher.Publish(new PublishOptions { GameModule = _module, OutputFolder = output });
                Directory.CreateDirectory(Path.Combine(output, "nested"));
                break;
        }

        // Taken after the setup and before the refused publish, so equality afterwards shows that
        // no name and no byte changed.
        var before = Snapshot(output);

        var e = Assert.Throws<PublishException>(() => Publisher.Publish(new PublishOptions { GameModule = _module, OutputFolder = output }));

        Assert.Contains(reason.Replace("{out}", output), e.Message);
        Assert.Equal(before, Snapshot(output));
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
    [InlineData(".quillon-published")]
    public void Publish_RefusesNamesTheLauncherCannotStore(string name)
    {
        // Creating these files needs a file system that allows characters such as |, ?, : and a
        // newline in names, as Linux ones do. The reserved names are ordinary files there, but
        // would clash with what publish writes or uses itself.
        string files = _temp.Sub("files");
        // A valid neighbour shows that one bad name refuses the whole publish instead of being
        // skipped.
        File.WriteAllText(Path.Combine(files, "fine.txt"), "x");
        File.WriteAllText(Path.Combine(files, name), "x");
        string output = Path.Combine(_temp.Path, "out");

        var e = Assert.Throws<PublishException>(() => Publisher.Publish(new PublishOptions { GameModule = _module, FilesFolder = files, OutputFolder = output }));

        // The message must contain the name exactly, so the line break in line\nend has to appear
        // in it unescaped.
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

        // Skip(1) passes over the bundle. Ordinal order gives 100%, a#b, two words.txt and then
        // the name starting with Ü, independent of the machine's culture.
        Assert.Equal(names.Order(StringComparer.Ordinal), published.Skip(1).Select(f => f.Name));
        // VerFile must carry the raw names: 100% stays 100% and is not written in an escaped form.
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
        // The validator is called directly because names such as the empty one, .. or a/b cannot
        // be created as a single file for Publish to find.
        Assert.False(ServedNames.TryValidate(name, out string? reason));
        Assert.NotNull(reason);
    }

    [Fact]
    public void Publish_RefusesASubfolder()
    {
        string files = _temp.Sub("files");
        Directory.CreateDirectory(Path.Combine(files, "nested"));

        var e = Assert.Throws<PublishException>(() => Publisher.Publish(new PublishOptions { GameModule = _module, FilesFolder = files, OutputFolder = Path.Combine(_temp.Path, "out") }));

        // The files folder is flat: a folder inside it is refused by name, even when it is empty
        // as here.
        Assert.Contains("nested", e.Message);
    }

    /// <summary>The names and bytes of everything under <paramref name="path"/>, or of the file itself.</summary>
    private static string Snapshot(string path) =>
        File.Exists(path)
            ? Convert.ToHexString(File.ReadAllBytes(path))
            : string.Join("\n", Directory.EnumerateFileSystemEntries(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                .Select(entry => entry + "=" + (File.Exists(entry) ? Convert.ToHexString(File.ReadAllBytes(entry)) : "folder")));

    /// <summary>
    /// Pairs of module source and expected message. The last three have the right type name but a
    /// Main that takes a parameter, is not static or is not public. The second has two candidates,
    /// both inside namespaces, so neither can be preferred.
    /// </summary>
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
        // The last argument differs per source. String hash codes change from process to process,
        // so this name is not stable between runs.
        string module = GameModuleCompiler.CompileTo(Path.Combine(_temp.Path, "Bad.dll"), source, "BadModule" + source.GetHashCode());

        var e = Assert.Throws<PublishException>(() => Publisher.Publish(new PublishOptions { GameModule = module, OutputFolder = Path.Combine(_temp.Path, "out") }));

        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The counterpart to the refused modules: a single HotFixStart may sit in a namespace, one
    /// outside any namespace wins over B.HotFixStart, and Main may return a value.
    /// </summary>
    [Theory]
    [InlineData("namespace Game { public static class HotFixStart { public static void Main() { } } }")]
    [InlineData("public static class HotFixStart { public static int Main() => 0; } namespace B { public static class HotFixStart { } }")]
    public void Publish_AcceptsTheEntryTheLauncherFinds(string source)
    {
        string module = GameModuleCompiler.CompileTo(Path.Combine(_temp.Path, "Ok.dll"), source, "OkModule" + source.Length);

        // A refusal would throw, so getting any result back means that the entry was accepted.
        Assert.NotEmpty(Publisher.Publish(new PublishOptions { GameModule = module, OutputFolder = Path.Combine(_temp.Path, "out") }));
    }

    [Fact]
    public void Publish_RefusesAFileThatIsNoAssembly()
    {
        string module = Path.Combine(_temp.Path, "notes.dll");
        // The .dll extension alone must not be enough; the content is what decides.
        File.WriteAllText(module, "not an assembly");

        var e = Assert.Throws<PublishException>(() => Publisher.Publish(new PublishOptions { GameModule = module, OutputFolder = Path.Combine(_temp.Path, "out") }));

        Assert.Contains("is not a .NET assembly", e.Message);
    }
}
