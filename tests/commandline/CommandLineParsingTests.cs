/*
 * Puts short command lines through CommandLineParsing.Parse and checks the parsed values, the exit
 * code and which of the two writers received text. The tests go through Run, which builds a new
 * root command with a --count option (1 to 9, else a variable, else a fallback) and a --path
 * option, and packs the outcome into a ParseRun. The environment is a lambda passed to
 * FromEnvironment, so no real variable is read or set, and the tests share no state.
 */
using System.CommandLine;

namespace Quillon.CommandLine.Tests;

public sealed class CommandLineParsingTests
{
    private const string Variable = "TEST_COUNT";

    /// <summary>
    /// The empty row yields 0 because Run's fallback is 0. That lies outside the reader's 1 to 9
    /// and still exits with Ok, so the range applies to text that is read and not to the fallback.
    /// </summary>
    [Theory]
    [InlineData("--count 3", 3)]
    [InlineData("--count=3", 3)]
    [InlineData("--count:3", 3)]
    [InlineData("--count 1 --count 9", 9)]
    [InlineData("", 0)]
    public void Valued_TakesItsValueInEachForm_AndTheLastOneGivenWins(string args, int count)
    {
        var run = Run(args);

        Assert.Equal((ExitCodes.Ok, string.Empty), (run.ExitCode, run.Error));
        Assert.Equal(count, run.Count);
    }

    /// <summary>
    /// Each occurrence is checked, not just the last one that would win: "--count 10 --count 5"
    /// fails on the 10 although 5 is valid.
    /// </summary>
    [Theory]
    [InlineData("--count x", "--count: expected a whole number from 1 to 9, got \"x\"")]
    [InlineData("--count 5 --count 10", "--count: expected a whole number from 1 to 9, got \"10\"")]
    [InlineData("--count 10 --count 5", "--count: expected a whole number from 1 to 9, got \"10\"")]
    [InlineData("--path \" \"", "--path: expected a path, got \" \"")]
    [InlineData("--count", "--count")]
    [InlineData("--count 1 2", "'2'")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("extra", "extra")]
    [InlineData("--version --count 3", "--version")]
    public void BadArguments_PrintTheReasonAfterTheCommandsName_ThenTheUsage_AndExitWithUsage(string args, string reason)
    {
        var run = Run(args);

        Assert.Null(run.Result);
        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        // The reason is sought in the first line alone, because the usage below it also contains
        // "--count" and would satisfy some rows whatever the reason said.
        string first = run.Error.Split('\n')[0];
        Assert.StartsWith(run.CommandName + ": ", first);
        Assert.Contains(reason, first);
        Assert.Contains("Usage:", run.Error);
        Assert.Contains("--count <N>", run.Error);
        Assert.Empty(run.Output);
    }

    [Fact]
    public void BadArguments_PrintEachReasonOnce_ThenABlankLine_ThenTheHelp()
    {
        var run = Run("--count x --bogus");

        // The carriage return is trimmed because StringWriter ends lines the way the platform
        // does.
        string[] lines = run.Error.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        // Two arguments are bad, so two reason lines come first. The slice accepts them in either
        // order, which leaves index 2 for the blank line and index 3 for the start of the help.
        Assert.Contains($"{run.CommandName}: --count: expected a whole number from 1 to 9, got \"x\"", lines[..2]);
        Assert.Contains(lines[..2], l => l.StartsWith($"{run.CommandName}: ", StringComparison.Ordinal) && l.Contains("'--bogus'", StringComparison.Ordinal));
        Assert.Equal(string.Empty, lines[2]);
        Assert.Equal("Description:", lines[3]);
        Assert.Single(lines, l => l.Contains("--bogus", StringComparison.Ordinal));
    }

    [Fact]
    public void AnArgumentStartingWithAt_IsTakenAsItStands_NotAsAFileOfArguments()
    {
        // The file really exists and holds valid arguments. If it were expanded, the lone argument
        // below would set --count to 4 and exit with Ok instead of Usage.
        using var file = new ArgumentsFile("--count 4");

        var value = Run($"--path @{file.Path}");
        var alone = Run($"@{file.Path}");

        Assert.Equal("@" + file.Path, value.Path);
        Assert.Equal(ExitCodes.Usage, alone.ExitCode);
        Assert.Contains("@" + file.Path, alone.Error.Split('\n')[0]);
    }

    /// <summary>
    /// Help wins over errors on the same line: with "--bogus" or "--count x" beside it the exit
    /// code is still Ok and nothing goes to the error writer.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("--help --bogus")]
    [InlineData("--count x --help")]
    public void Help_IsPrintedToTheOutput_AndExitsOk(string args)
    {
        var run = Run(args);

        Assert.Null(run.Result);
        Assert.Equal(ExitCodes.Ok, run.ExitCode);
        Assert.Contains("--count <N>", run.Output);
        Assert.Contains("how many [env: TEST_COUNT]", run.Output);
        Assert.Contains("--version", run.Output);
        Assert.Empty(run.Error);
    }

    [Fact]
    public void Version_PrintsOneLine_AndExitsOk()
    {
        var run = Run("--version");

        Assert.Null(run.Result);
        Assert.Equal(ExitCodes.Ok, run.ExitCode);
        // Three numbers with an optional suffix free of blanks, such as 1.2.3-beta, and then only
        // white space, so a second line with text would fail.
        Assert.Matches(@"^\d+\.\d+\.\d+\S*\s*$", run.Output);
    }

    [Theory]
    [InlineData(null, 7)]
    [InlineData("", 7)]
    [InlineData("2", 2)]
    public void FromEnvironment_ReadsTheVariable_WhenItIsSetAndNotEmpty_ElseTheFallback(string? value, int count)
    {
        // The fallback is 7 because 0 is also what Run reports when there is no result. A null
        // variable means unset, and an empty one is treated the same way.
        var run = Run(string.Empty, value, fallback: 7);

        Assert.Equal(ExitCodes.Ok, run.ExitCode);
        Assert.Equal(count, run.Count);
    }

    [Fact]
    public void FromEnvironment_NamesABadVariable_AndExitsWithUsage()
    {
        var run = Run(string.Empty, "many", fallback: 7);

        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        // The message names the variable instead of --count, which tells the user where the bad
        // value came from.
        Assert.Equal($"{run.CommandName}: environment variable {Variable}: expected a whole number from 1 to 9, got \"many\"", run.Error.Split('\n')[0].TrimEnd());
    }

    [Fact]
    public void FromEnvironment_IsNotRead_WhenTheOptionIsGiven()
    {
        // "many" would end the run with Usage if it were read, so Ok with 3 shows that the
        // variable is left alone when the option is present.
        var run = Run("--count 3", "many", fallback: 7);

        Assert.Equal((ExitCodes.Ok, 3), (run.ExitCode, run.Count));
    }

    /// <summary>
    /// Parses args with TEST_COUNT holding variable, where null stands for unset, and with fallback
    /// as the last resort for --count.
    /// </summary>
    private static ParseRun Run(string args, string? variable = null, int fallback = 0)
    {
        var count = CommandLineParsing.Valued("--count", "N", $"how many [env: {Variable}]", ValueReaders.WholeNumber(1, 9));
        count.DefaultValueFactory = CommandLineParsing.FromEnvironment(name => name == Variable ? variable : null, Variable, ValueReaders.WholeNumber(1, 9), fallback);
        var path = CommandLineParsing.Valued<string>("--path", "FILE", "a file", ValueReaders.ReadPath);
        var command = new RootCommand("A command to test the rules with.") { count, path };

        var output = new StringWriter();
        var error = new StringWriter();
        var result = CommandLineParsing.Parse(command, Split(args), output, error, out int exitCode);
        // The result is null after help, version or an error. Count is then 0 and Path null, so a
        // test must look at ExitCode or Result before it trusts a 0.
        return new ParseRun(result, exitCode, output.ToString(), error.ToString(), command.Name, result?.GetValue(count) ?? 0, result?.GetValue(path));
    }

    /// <summary>Splits at blanks; a quoted blank stays one argument.</summary>
    private static string[] Split(string args) =>
        [.. System.Text.RegularExpressions.Regex.Matches(args, "\"[^\"]*\"|\\S+").Select(m => m.Value.Trim('"'))];

    private sealed record ParseRun(ParseResult? Result, int ExitCode, string Output, string Error, string CommandName, int Count, string? Path);

    /// <summary>A file holding arguments, as a response file would.</summary>
    private sealed class ArgumentsFile : IDisposable
    {
        /// <summary>
        /// Property initializers run before the constructor's body, so Path already has its value
        /// here.
        /// </summary>
        public ArgumentsFile(string contents) => File.WriteAllText(Path, contents);

        /// <summary>
        /// Inside this class Path means this property, hence the full name for System.IO.Path. The
        /// GUID keeps parallel runs from sharing a file.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quillon-args-" + Guid.NewGuid().ToString("N") + ".rsp");

        public void Dispose() => File.Delete(Path);
    }
}
