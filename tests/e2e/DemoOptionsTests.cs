/*
 * Checks how the demo's command line is divided between the options it keeps for itself and the
 * arguments it leaves for the host. A case is one string that Split cuts at spaces into the array
 * Parse takes, so no case can hold an argument containing a space.
 */
using Quillon.Demo;

namespace Quillon.EndToEnd.Tests;

public sealed class DemoOptionsTests
{
    [Theory]
    [InlineData("", 0, true, "")]
    [InlineData("--sample-frames 300", 300, true, "")]
    [InlineData("--no-echo --headless", 0, false, "--headless")]
    [InlineData("--fps 0 --sample-frames 5 --data-dir=/tmp/d", 5, true, "--fps 0 --data-dir=/tmp/d")]
    public void Parse_KeepsItsOwnOptions_AndPassesTheRestToTheHost(string args, int frames, bool echo, string host)
    {
        var options = DemoOptions.Parse(Split(args), out string error);

        Assert.NotNull(options);
        Assert.Equal(string.Empty, error);
        Assert.Equal(frames, options.SampleFrames);
        Assert.Equal(echo, options.Echo);
        Assert.Equal(Split(host), options.HostArgs);
    }

    [Theory]
    [InlineData("--sample-frames")]
    [InlineData("--sample-frames 0")]
    [InlineData("--sample-frames -3")]
    [InlineData("--sample-frames many")]
    public void Parse_RefusesABadFrameCount(string args)
    {
        // A refusal shows as null options together with an error that names the option; a missing
        // value, zero, a negative number and a word are refused alike.
        Assert.Null(DemoOptions.Parse(Split(args), out string error));
        Assert.Contains("--sample-frames", error);
    }

    [Theory]
    [InlineData("--data-dir /a", "--data-dir", true)]
    [InlineData("--data-dir=/a", "--data-dir", true)]
    [InlineData("--data-directory /a", "--data-dir", false)]
    [InlineData("--fps 0", "--headless", false)]
    [InlineData("--headless", "--headless", true)]
    public void HostHas_FindsAnOptionAlone_OrWithItsValue(string args, string option, bool present)
    {
        // "--data-directory" must not count as "--data-dir", so a bare prefix match would fail
        // here; the name has to stand alone or be followed by "=".
        var options = DemoOptions.Parse(Split(args), out _)!;
        Assert.Equal(present, options.HostHas(option));
    }

    /// <summary>
    /// Dropping empty entries makes "" an empty array instead of one empty argument.
    /// </summary>
    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
