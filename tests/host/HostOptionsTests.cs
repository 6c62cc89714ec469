/*
 * Checks how HostOptions.Parse turns arguments and environment variables into settings, or into
 * null with a message. The environment is a lookup function, so the tests supply it from a
 * dictionary or a lambda instead of changing the process's own. Cases that should succeed go
 * through the Parse helper, which fails with the parser's message; rejected cases call
 * HostOptions.Parse directly.
 */
using Quillon.Engine;
using Quillon.Host;

namespace Quillon.Host.Tests;

public sealed class HostOptionsTests
{
    /// <summary>
    /// A name missing from env, or no env at all, reads as null, meaning unset.
    /// </summary>
    private static HostSettings Parse(string[] args, Dictionary<string, string>? env = null)
    {
        var settings = HostOptions.Parse(args, n => env?.GetValueOrDefault(n), out string error);
        Assert.True(settings is not null, error);
        return settings!;
    }

    [Fact]
    public void Defaults_AreCompiledIn()
    {
        var s = Parse([]);
        Assert.Equal(AppServices.DefaultUpdateServerUrl, s.UpdateServerUrl);
        Assert.Equal((960, 540, 60), (s.Width, s.Height, s.FrameRate));
        Assert.False(s.Headless);
        Assert.Equal(0, s.Frames);
        Assert.Null(s.Platform);
        Assert.Null(s.DataFolder);
        Assert.Null(s.TrustedCertificatePath);
    }

    [Fact]
    public void Options_OverrideEnvironment_WhichOverridesDefaults()
    {
        var env = new Dictionary<string, string>
        {
            ["QUILLON_SERVER_URL"] = "https://env.example/",
            ["QUILLON_PLATFORM"] = "android",
            ["QUILLON_HEADLESS"] = "1",
            ["QUILLON_FPS"] = "30",
            ["QUILLON_DATA_DIR"] = "/tmp/env-data",
        };
        // Mixes both spellings, a separate value and --name=value. The URL and frame rate are set
        // in both places and the argument must win; --fps=0 also shows that zero counts as a given
        // value and does not fall back to the 30 above.
        var s = Parse(["--server-url", "https://cli.example/root/", "--fps=0", "--frames", "5", "--width", "320", "--trust-cert", "/c.pem"], env);

        Assert.Equal("https://cli.example/root/", s.UpdateServerUrl);
        Assert.Equal(Platform.Android, s.Platform);
        Assert.True(s.Headless);
        Assert.Equal(0, s.FrameRate);
        Assert.Equal(5, s.Frames);
        Assert.Equal(320, s.Width);
        Assert.Equal("/tmp/env-data", s.DataFolder);
        Assert.Equal("/c.pem", s.TrustedCertificatePath);
    }

    /// <summary>
    /// The platform rows "3" and "LinuxPlayer,Android" are forms that Enum.TryParse takes, so the
    /// parser has to be stricter than that. The URL rows require https and a closing slash.
    /// </summary>
    [Theory]
    [InlineData("--nope")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--width", "wide")]
    [InlineData("--fps", "5000")]
    [InlineData("--platform", "Amiga")]
    [InlineData("--platform", "3")]
    [InlineData("--server-url", "http://plain.example/")]
    [InlineData("--server-url", "https://no-slash.example")]
    [InlineData("--headless=yes")]
    [InlineData("--data-dir=")]
    [InlineData("--trust-cert", "")]
    [InlineData("--screenshot", " ")]
    [InlineData("--platform", "LinuxPlayer,Android")]
    public void BadOption_GivesAMessage(params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, _ => null, out string error));
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData("QUILLON_HEADLESS", "maybe")]
    [InlineData("QUILLON_DATA_DIR", " ")]
    public void BadEnvironmentValue_NamesTheVariable(string variable, string value)
    {
        Assert.Null(HostOptions.Parse([], n => n == variable ? value : null, out string error));
        Assert.Contains(variable, error);
    }

    [Fact]
    public void Help_ListsEveryOption()
    {
        string help = HostOptions.Help();
        // Walks the option table itself, so an option added there but absent from the help text
        // fails here.
        foreach (var option in HostOptions.All)
        {
            Assert.Contains(option.Name, help);
        }
    }
}
