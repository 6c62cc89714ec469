/*
 * Runs the publish command in process and checks its exit code, its output and its error text. The
 * constructor prepares a temp folder with a compiled game module and a files folder holding a.txt.
 * Test cases are command-line templates; the Run helper fills in the placeholders, splits the text
 * into arguments and captures both writers. The expected codes are 0 for success, help and
 * version, 1 for input that cannot be published, and 2 for arguments that cannot be understood.
 */
using Quillon.Publish;
using Quillon.Testing;

namespace Quillon.Tools.Tests.Publish;

public sealed class PublishCommandTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _module;
    private readonly string _files;

    public PublishCommandTests()
    {
        // xUnit creates a new instance for every test case, so each case has its own module and
        // its own, still missing, out folder.
        _module = GameModuleCompiler.CompileTo(Path.Combine(_temp.Path, "Game.dll"), GameModuleCompiler.EntryRecording("command"));
        _files = _temp.Sub("files");
        File.WriteAllText(Path.Combine(_files, "a.txt"), "alpha");
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The third case gives --out twice; the assertions look in {temp}/out, so the later value has
    /// to win over elsewhere.
    /// </summary>
    [Theory]
    [InlineData("--module {module} --out {out}", "HotFix2.dll")]
    [InlineData("--out={out} --module:{module} --files {files}", "HotFix2.dll a.txt")]
    [InlineData("--module {module} --out {temp}/elsewhere --files {files} --out {out}", "HotFix2.dll a.txt")]
    public void Publishes_AndPrintsEachLineAndTheFolder(string commandLine, string names)
    {
        var run = Run(commandLine);

        Assert.True(run.ExitCode == 0, run.Error);
        string outFolder = Path.Combine(_temp.Path, "out");
        string[] lines = run.Output.TrimEnd().Split(Environment.NewLine);
        // The last printed line is the summary, so it is cut off before the names are compared;
        // with a.txt there are three lines and the summary says 2.
        Assert.Equal(names.Split(' '), lines[..^1].Select(l => l.Split('|')[0]));
        Assert.Equal($"published {lines.Length - 1} files to {outFolder}", lines[^1]);
        // The listing lines must equal VerFile byte for byte in text, and VerFile ends its lines
        // with \n whatever the platform's newline is.
        Assert.Equal(File.ReadAllText(Path.Combine(outFolder, "VerFile")), string.Concat(lines[..^1].Select(l => l + "\n")));
    }

    [Theory]
    [InlineData("", "--module")]
    [InlineData("--out {out}", "--module")]
    [InlineData("--module {module}", "--out")]
    [InlineData("--module", "--module")]
    [InlineData("--module {module} --out", "--out")]
    [InlineData("--module {module} --out {out} --files", "--files")]
    [InlineData("--bogus x --module {module} --out {out}", "--bogus")]
    [InlineData("--module {module} --out {out} extra", "extra")]
    public void BadArguments_PrintTheReasonAndTheUsage_AndExit2(string commandLine, string named)
    {
        var run = Run(commandLine);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(named, run.Error.Split('\n')[0]);
        Assert.Contains("Usage:", run.Error);
        Assert.Empty(run.Output);
        // Arguments have to be rejected before anything is written, so not even the output folder
        // may exist.
        Assert.False(Directory.Exists(Path.Combine(_temp.Path, "out")));
    }

    [Theory]
    [InlineData("--module {temp}/missing.dll --out {out}", "does not exist")]
    [InlineData("--module {module} --out {out} --files {temp}/none", "does not exist")]
    [InlineData("--module {module} --out {out} --files {temp}", "is a folder")]
    [InlineData("--module {module} --out {module}", "is a file, not a folder")]
    [InlineData("--module {module} --out {files}", "is not empty and was not written by publish")]
    public void InputThatCannotBePublished_Exits1(string commandLine, string reason)
    {
        var run = Run(commandLine);

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("publish: ", run.Error);
        Assert.Contains(reason, run.Error);
    }

    [Theory]
    [InlineData("--help", "--module <FILE>")]
    [InlineData("-h", "--files <DIR>")]
    [InlineData("--help --bogus", "--out <DIR>")]
    public void Help_ListsTheOptions_AndExits0(string commandLine, string listed)
    {
        var run = Run(commandLine);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains(listed, run.Output);
        Assert.Contains("--version", run.Output);
        Assert.Empty(run.Error);
    }

    [Fact]
    public void Version_PrintsOneLine_AndExits0()
    {
        var run = Run("--version");

        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"^\d+\.\d+\.\d+\S*\s*$", run.Output);
    }

    private (int ExitCode, string Output, string Error) Run(string commandLine)
    {
        // Splitting happens after the paths are filled in, so a temp path containing a space would
        // break into several arguments.
        string[] args = commandLine
            .Replace("{module}", _module).Replace("{files}", _files).Replace("{out}", Path.Combine(_temp.Path, "out")).Replace("{temp}", _temp.Path)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var output = new StringWriter();
        var error = new StringWriter();
        int exitCode = PublishCommand.Run(args, output, error);
        return (exitCode, output.ToString(), error.ToString());
    }
}
