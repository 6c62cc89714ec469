/*
 * Runs the built host as a child process and judges it from outside, by exit code and printed
 * text. The cases tell three codes apart: 0 for a completed run or the help, 2 for a bad command
 * line, and 1 for a failure after the options were accepted.
 */
namespace Quillon.Host.Tests;

public sealed class HostRunTests
{
    [Fact]
    public void Headless_RunsTheGivenFrames_AndExits()
    {
        using var data = new TempDir();
        var (code, output, errors) = HostProcess.Run(["--headless", "--frames", "5", "--fps", "0", "--data-dir", data.Path]);
        Assert.True(code == 0, errors);
        Assert.Contains("First frame drawn", output);
        Assert.Contains("(headless)", output);
    }

    [Fact]
    public void Help_PrintsTheOptions_AndExitsZero()
    {
        var (code, output, _) = HostProcess.Run(["--help"]);
        Assert.Equal(0, code);
        Assert.Contains("--headless", output);
        Assert.Contains("QUILLON_SERVER_URL", output);
    }

    [Fact]
    public void BadOption_ExitsNonZero_WithAMessage()
    {
        var (code, _, errors) = HostProcess.Run(["--frames", "many"]);
        Assert.Equal(2, code);
        Assert.Contains("--frames", errors);
    }

    [Fact]
    public void UnreadableCertificate_ExitsNonZero()
    {
        using var data = new TempDir();
        string bad = Path.Combine(data.Path, "bad.pem");
        // The file exists, so the option itself is valid and the failure comes from loading the
        // content.
        File.WriteAllText(bad, "not a certificate");
        var (code, _, errors) = HostProcess.Run(["--headless", "--frames", "1", "--trust-cert", bad]);
        Assert.Equal(1, code);
        Assert.Contains("Cannot load the trusted certificate", errors);
    }

    [Fact]
    public void Window_WithoutDisplay_ExitsWithAClearMessage()
    {
        // Both variables are null so that a display on the developer's own machine is not used.
        var (code, _, errors) = HostProcess.Run(["--frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, code);
        Assert.Contains("--headless", errors);
    }
}
