/*
 * Checks how DemoOptions.Parse divides a command line between the demo and the host it starts. Run
 * splits the text, gives Parse two string writers and returns the options, the exit code and both
 * texts. Options are null when help was printed or the line was refused, and the exit code tells
 * these apart: 0 for help, 2 for a refusal. Only parsing happens here; no demo is started.
 */
using Quillon.Demo;

namespace Quillon.EndToEnd.Tests;

public sealed class DemoOptionsTests
{
    /// <summary>
    /// The demo's options are taken out wherever they stand, and the rest keeps its order and
    /// spelling. A host option's value is not judged, so "--frames many" passes. The "--" separator
    /// is dropped: "--sample-frames 5 -- --fps 0" leaves "--fps 0".
    /// </summary>
    [Theory]
    [InlineData("", 0, true, "")]
    [InlineData("--sample-frames 300", 300, true, "")]
    [InlineData("--sample-frames=7 --sample-frames 9", 9, true, "")]
    [InlineData("--no-echo --headless", 0, false, "--headless")]
    [InlineData("--fps 0 --sample-frames 5 --data-dir=/tmp/d", 5, true, "--fps 0 --data-dir=/tmp/d")]
    [InlineData("--width 320 --no-echo --frames many", 0, false, "--width 320 --frames many")]
    [InlineData("--sample-frames 5 -- --fps 0", 5, true, "--fps 0")]
    public void Parse_KeepsItsOwnOptions_AndPassesTheRestToTheHost(string args, int frames, bool echo, string host)
    {
        var run = Run(args);

        Assert.NotNull(run.Options);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(string.Empty, run.Error);
        Assert.Equal(frames, run.Options.SampleFrames);
        Assert.Equal(echo, run.Options.Echo);
        Assert.Equal(Split(host), run.Options.HostArgs);
    }

    /// <summary>
    /// An explicit 0 is refused, although SampleFrames is 0 when the option is absent.
    /// </summary>
    [Theory]
    [InlineData("--sample-frames")]
    [InlineData("--sample-frames 0")]
    [InlineData("--sample-frames -3")]
    [InlineData("--sample-frames many")]
    [InlineData("--headless --sample-frames 2x")]
    public void Parse_RefusesABadOwnOption_WithTheUsage_AndExitCode2(string args)
    {
        var run = Run(args);

        Assert.Null(run.Options);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--sample-frames", run.Error.Split('\n')[0]);
        Assert.Contains("Usage:", run.Error);
    }

    /// <summary>
    /// A near miss such as "--sample-frame" is neither matched to the longer name nor passed on. A
    /// bare word is refused after --no-echo, which takes no value, whereas the 320 in "--width 320"
    /// goes along with its host option.
    /// </summary>
    [Theory]
    [InlineData("--sample-frame 300", "'--sample-frame'")]
    [InlineData("--headless --bogus", "'--bogus'")]
    [InlineData("--no-echo extra", "'extra'")]
    public void Parse_RefusesAnOptionThatIsNeitherItsOwnNorTheHosts_BeforeAnythingStarts(string args, string named)
    {
        var run = Run(args);

        Assert.Null(run.Options);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains($": Unrecognized command or argument {named}: not an option of the demo (below) nor of the host", run.Error.Split('\n')[0]);
        Assert.Contains(" [<host options>...] [options]", run.Error);
        Assert.Contains("--sample-frames <N>", run.Error);
    }

    /// <summary>
    /// Both spellings are caught, with the value after a blank or after "=", and also when a valid
    /// host option stands beside them.
    /// </summary>
    [Theory]
    [InlineData("--server-url https://elsewhere.example/", "--server-url")]
    [InlineData("--trust-cert=/tmp/other.pem --headless", "--trust-cert")]
    public void Parse_RefusesTheHostOptionsItSetsItself_SayingWhy(string args, string option)
    {
        var run = Run(args);

        Assert.Null(run.Options);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains($": {option} is the demo's own: it ", run.Error.Split('\n')[0]);
        Assert.Contains("; leave it out", run.Error.Split('\n')[0]);
        Assert.Contains("Usage:", run.Error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h --headless")]
    public void Help_NamesItsOptions_AndWhereTheRestGoes(string args)
    {
        var run = Run(args);

        Assert.Null(run.Options);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--sample-frames <N>", run.Output);
        Assert.Contains("--no-echo", run.Output);
        Assert.Contains("Every other option goes to the host", run.Output);
        Assert.Contains("Ctrl+C", run.Output);
        Assert.Matches(@"Usage:\r?\n  \S+ \[<host options>\.\.\.\] \[options\]\r?\n", run.Output);
        // The usage has to name the host options itself; a generic "additional arguments" entry,
        // in whatever case, would not tell the user where they go.
        Assert.DoesNotContain("additional arguments", run.Output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Version_PrintsOneLine()
    {
        var run = Run("--version");

        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"^\d+\.\d+\.\d+\S*\s*$", run.Output);
    }

    /// <summary>
    /// An option counts as present when an argument is its exact name or its name followed by "="
    /// or ":" and a value.
    /// </summary>
    [Theory]
    [InlineData("--data-dir /a", "--data-dir", true)]
    [InlineData("--data-dir=/a", "--data-dir", true)]
    [InlineData("--data-dir:/a", "--data-dir", true)]
    [InlineData("--fps 0 --screenshot=/a.png", "--data-dir", false)]
    [InlineData("--fps 0", "--headless", false)]
    [InlineData("--headless", "--headless", true)]
    [InlineData("--screenshot=/a.png", "--screenshot", true)]
    public void HostHas_FindsAnOptionAlone_OrWithItsValue(string args, string option, bool present)
    {
        // The null-forgiving operator holds because each row is a line that Parse accepts.
        Assert.Equal(present, Run(args).Options!.HostHas(option));
    }

    private static (DemoOptions? Options, int ExitCode, string Output, string Error) Run(string args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var options = DemoOptions.Parse(Split(args), output, error, out int exitCode);
        return (options, exitCode, output.ToString(), error.ToString());
    }

    /// <summary>
    /// There is no quoting, so an argument in these rows cannot contain a blank. Empty entries are
    /// removed so that "" becomes no arguments and equals an empty HostArgs.
    /// </summary>
    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
