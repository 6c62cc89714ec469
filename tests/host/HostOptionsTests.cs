/*
 * Tests how HostOptions turns command-line arguments and environment variables into HostSettings,
 * and what it prints and returns when it refuses them. Run calls HostOptions.Parse with a
 * dictionary in place of the process environment and captures the exit code and both writers.
 * Tests of refusals, help and version read that result directly, while tests of accepted input go
 * through Parse, which fails the test if no settings come back. The Table rows drive the tests
 * common to the options that take a value, with Describe reducing the settings to the one text a
 * row expects.
 */
using Quillon.CommandLine;
using Quillon.Engine;
using Quillon.Host;

namespace Quillon.Host.Tests;

public sealed class HostOptionsTests
{
    /// <summary>The README's option table: option, environment variable, a good value, and what it sets.</summary>
    public static TheoryData<string, string, string, string> Table => new()
    {
        { "--server-url", "QUILLON_SERVER_URL", "https://cli.example/root/", "url=https://cli.example/root/" },
        { "--trust-cert", "QUILLON_TRUST_CERT", "/c.pem", "cert=/c.pem" },
        { "--data-dir", "QUILLON_DATA_DIR", "/tmp/data", "data=/tmp/data" },
        { "--platform", "QUILLON_PLATFORM", "android", "platform=Android" },
        { "--width", "QUILLON_WIDTH", "320", "size=320x540" },
        { "--height", "QUILLON_HEIGHT", "200", "size=960x200" },
        { "--fps", "QUILLON_FPS", "0", "fps=0" },
        { "--frames", "QUILLON_FRAMES", "5", "frames=5" },
        { "--screenshot", "QUILLON_SCREENSHOT", "shot.png", "shot=shot.png" },
        { "--font", "QUILLON_FONT", "/f.ttf", "font=/f.ttf" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void EachOption_SetsItsSetting_FromTheCommandLineOrItsVariable(string option, string variable, string value, string expected)
    {
        // The three accepted forms are the value as the next token, the value after "=", and the
        // variable alone.
        Assert.Equal(expected, Describe(Parse([option, value]), option));
        Assert.Equal(expected, Describe(Parse([option + "=" + value]), option));
        Assert.Equal(expected, Describe(Parse([], new() { [variable] = value }), option));
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void EachOption_WinsOverItsVariable_AndTheLastOneGivenWins(string option, string variable, string value, string expected)
    {
        // The rival value has to differ from the row's value, or the result would not show which
        // one won. It also has to suit the option: "7" serves for sizes, counts and paths, but not
        // for a platform, an https address or an image file name.
        string other = option switch
        {
            "--platform" => "IPhonePlayer",
            "--server-url" => "https://other.example/",
            "--screenshot" => "other.bmp",
            _ => "7",
        };
        Assert.Equal(expected, Describe(Parse([option, value], new() { [variable] = other }), option));
        Assert.Equal(expected, Describe(Parse([option, other, option, value]), option));
    }

    [Fact]
    public void Defaults_AreCompiledIn_AndAnEmptyVariableIsUnset()
    {
        // An empty variable counts as unset, so the width stays 960 instead of being refused as a
        // bad number. An empty value on the command line, as in "--data-dir=", is an error.
        var s = Parse([], new() { ["QUILLON_WIDTH"] = "", ["QUILLON_HEADLESS"] = "" });
        Assert.Equal(AppServices.DefaultUpdateServerUrl, s.UpdateServerUrl);
        Assert.Equal((960, 540, 60), (s.Width, s.Height, s.FrameRate));
        Assert.False(s.Headless);
        // Zero can mean that no frame count was given, because an explicit 0 is refused from both
        // the option and the variable.
        Assert.Equal(0, s.Frames);
        Assert.Null(s.Platform);
        Assert.Null(s.DataFolder);
        Assert.Null(s.TrustedCertificatePath);
        Assert.Null(s.ScreenshotPath);
        Assert.Null(s.FontPath);
    }

    /// <summary>
    /// A null variable is left out of the environment altogether. The row with "--headless" and
    /// "no" shows the switch winning over a variable that says otherwise.
    /// </summary>
    [Theory]
    [InlineData("", "1", true)]
    [InlineData("", "yes", true)]
    [InlineData("", "On", true)]
    [InlineData("", "0", false)]
    [InlineData("", "false", false)]
    [InlineData("--headless", "no", true)]
    [InlineData("--headless", null, true)]
    public void Headless_IsASwitch_OrItsVariable(string args, string? variable, bool headless)
    {
        var env = new Dictionary<string, string>();
        if (variable is not null)
        {
            env["QUILLON_HEADLESS"] = variable;
        }

        Assert.Equal(headless, Parse(Split(args), env).Headless);
    }

    /// <summary>
    /// The second value is text the error must name, usually the option, but for "--headless=yes"
    /// the unwanted value. A number and a comma-separated list are refused as platforms although
    /// Enum.TryParse accepts both forms. In "--width 5 --width x" the good first value does not
    /// excuse the bad last one.
    /// </summary>
    [Theory]
    [InlineData("--nope", "--nope")]
    [InlineData("extra", "extra")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--width wide", "--width")]
    [InlineData("--width 0", "--width")]
    [InlineData("--height 16385", "--height")]
    [InlineData("--fps 5000", "--fps")]
    [InlineData("--fps 1.5", "--fps")]
    [InlineData("--platform Amiga", "--platform")]
    [InlineData("--platform 3", "--platform")]
    [InlineData("--platform LinuxPlayer,Android", "--platform")]
    [InlineData("--server-url http://plain.example/", "--server-url")]
    [InlineData("--server-url https://no-slash.example", "--server-url")]
    [InlineData("--server-url not-a-url/", "--server-url")]
    [InlineData("--headless=yes", "yes")]
    [InlineData("--headless true", "true")]
    [InlineData("--data-dir=", "--data-dir")]
    [InlineData("--trust-cert", "--trust-cert")]
    [InlineData("--screenshot \t", "--screenshot")]
    [InlineData("--screenshot shot.jpg", "--screenshot")]
    [InlineData("--screenshot shot", "--screenshot")]
    [InlineData("--headless --screenshot shot.png", "--screenshot")]
    [InlineData("--width 5 --width x", "--width")]
    [InlineData("--version --headless", "--version")]
    public void BadOption_PrintsTheReasonAndTheUsage_AndExitsWithUsage(string args, string named)
    {
        var run = Run(args.Split(' '), []);

        Assert.Null(run.Settings);
        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        // Only the first line is searched, because the usage text below it could mention the
        // option whatever the reason was.
        Assert.Contains(named, run.Error.Split('\n')[0]);
        Assert.Contains("Usage:", run.Error);
        Assert.Empty(run.Output);
    }

    [Theory]
    [InlineData("QUILLON_HEADLESS", "maybe")]
    [InlineData("QUILLON_DATA_DIR", " ")]
    [InlineData("QUILLON_FPS", "fast")]
    [InlineData("QUILLON_FRAMES", "0")]
    [InlineData("QUILLON_PLATFORM", "Amiga")]
    [InlineData("QUILLON_SERVER_URL", "http://plain.example/")]
    public void BadVariable_IsNamed_AndExitsWithUsage(string variable, string value)
    {
        var run = Run([], new() { [variable] = value });

        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        // The message has to blame the variable, so that the user does not look for a mistake on
        // the command line.
        Assert.Contains($": environment variable {variable}: ", run.Error.Split('\n')[0]);
    }

    /// <summary>
    /// The ending is matched without regard to case, and the path comes back exactly as given.
    /// </summary>
    [Theory]
    [InlineData("shot.png")]
    [InlineData("SHOT.BMP")]
    [InlineData("/tmp/frames/last.Png")]
    public void Screenshot_TakesThePngAndBmpFilesTheHelpNames(string file)
    {
        Assert.Equal(file, Parse(["--screenshot", file]).ScreenshotPath);
    }

    [Theory]
    [InlineData("shot.jpg")]
    [InlineData("shot")]
    [InlineData("png")]
    public void Screenshot_OfAnotherType_IsRefused_NamingTheTypesItTakes(string file)
    {
        var run = Run(["--screenshot", file], []);

        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        Assert.Contains($"--screenshot: expected a file ending in .png or .bmp, got \"{file}\"", run.Error.Split('\n')[0]);
    }

    /// <summary>
    /// The two settings conflict even when one comes from the command line and the other from the
    /// environment, so the check must see the merged result.
    /// </summary>
    [Theory]
    [InlineData("--screenshot shot.png", "QUILLON_HEADLESS", "1")]
    [InlineData("--headless", "QUILLON_SCREENSHOT", "shot.png")]
    public void HeadlessScreenshot_IsRefused_HoweverEachIsGiven(string args, string variable, string value)
    {
        var run = Run(Split(args), new() { [variable] = value });

        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        Assert.Contains("a headless run (--headless or QUILLON_HEADLESS) draws no pixels to capture", run.Error.Split('\n')[0]);
    }

    [Fact]
    public void Scan_TellsTheOptionsGiven_AndTheTokensThatAreNoneOfTheHosts()
    {
        // Scan does not judge values: "many" is consumed as the value of --frames without
        // complaint. The "3" after the unknown --sample-frame is reported as unknown too, and
        // "--fps:0" counts as --fps being given.
        var (given, unknown) = HostOptions.Scan(["--headless", "--data-dir=/d", "--frames", "many", "--sample-frame", "3", "--fps:0"]);

        // Sorted first, so the test does not depend on the order in which the given options are
        // returned.
        Assert.Equal(["--data-dir", "--fps", "--frames", "--headless"], given.Order(StringComparer.Ordinal));
        Assert.Equal(["--sample-frame", "3"], unknown);
    }

    /// <summary>
    /// The same "fast" is an error when the variable is the source in use; here the option
    /// overrides it.
    /// </summary>
    [Fact]
    public void BadVariable_DoesNotMatter_WhenItsOptionIsGiven()
    {
        Assert.Equal(30, Parse(["--fps", "30"], new() { ["QUILLON_FPS"] = "fast" }).FrameRate);
    }

    /// <summary>
    /// The last row shows that help is printed even when an unknown option follows it.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("--help --nope")]
    public void Help_ListsEveryOptionWithItsVariable_AndExitsOk(string args)
    {
        var run = Run(args.Split(' '), []);

        Assert.Null(run.Settings);
        Assert.Equal(ExitCodes.Ok, run.ExitCode);
        foreach (var row in Table)
        {
            // The "<" after the name requires a value placeholder. The headless switch takes no
            // value and is not in Table, so it is checked separately below.
            Assert.Contains($"{row[0]} <", run.Output);
            Assert.Contains($"[env: {row[1]}]", run.Output);
        }

        Assert.Contains("--headless", run.Output);
        Assert.Contains("QUILLON_HEADLESS", run.Output);
        Assert.Empty(run.Error);
    }

    [Fact]
    public void Version_PrintsOneLine_AndExitsOk()
    {
        var run = Run(["--version"], []);

        Assert.Equal(ExitCodes.Ok, run.ExitCode);
        // Three dotted numbers, an optional suffix without spaces, then nothing but white space
        // such as the line end; a second word would fail.
        Assert.Matches(@"^\d+\.\d+\.\d+\S*\s*$", run.Output);
    }

    /// <summary>
    /// For input that must be accepted: a refusal fails the test with the parser's own error text
    /// as the message.
    /// </summary>
    private static HostSettings Parse(string[] args, Dictionary<string, string>? env = null)
    {
        var run = Run(args, env ?? []);
        Assert.True(run.Settings is not null, run.Error);
        return run.Settings!;
    }

    private static (HostSettings? Settings, int ExitCode, string Output, string Error) Run(string[] args, Dictionary<string, string> env)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // A name missing from the dictionary yields null, which stands for an unset variable, so
        // the variables of the machine running the tests play no part.
        var settings = HostOptions.Parse(args, n => env.GetValueOrDefault(n), output, error, out int exitCode);
        return (settings, exitCode, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Width and height share one text, so setting either also shows that the other kept its
    /// default, as in "size=320x540". A new option in Table needs an arm here, or its rows throw.
    /// </summary>
    private static string Describe(HostSettings s, string option) => option switch
    {
        "--server-url" => "url=" + s.UpdateServerUrl,
        "--trust-cert" => "cert=" + s.TrustedCertificatePath,
        "--data-dir" => "data=" + s.DataFolder,
        "--platform" => "platform=" + s.Platform,
        "--width" or "--height" => $"size={s.Width}x{s.Height}",
        "--fps" => "fps=" + s.FrameRate,
        "--frames" => "frames=" + s.Frames,
        "--screenshot" => "shot=" + s.ScreenshotPath,
        "--font" => "font=" + s.FontPath,
        _ => throw new ArgumentOutOfRangeException(nameof(option)),
    };

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all; a plain Split would pass one empty
    /// argument.
    /// </summary>
    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
