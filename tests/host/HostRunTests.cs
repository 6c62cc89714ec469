using Quillon.Testing;

namespace Quillon.Host.Tests;

public sealed class HostRunTests
{
    [Fact]
    public void Headless_RunsTheGivenFrames_AndExitsTellingTheUpdateDidNotSucceed()
    {
        // No update server listens on the default address: the update cannot succeed, and the exit code says so.
        using var data = new TempFolder();
        var (code, output, errors) = HostProcess.Run(["--headless", "--frames", "5", "--fps", "0", "--data-dir", data.Path]);
        Assert.True(code == 3, $"exit {code}: {errors}");
        Assert.Contains("First frame drawn", output);
        Assert.Contains("(headless)", output);
        Assert.True(File.Exists(Path.Combine(data.Path, "host.lock")));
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
        using var data = new TempFolder();
        string bad = Path.Combine(data.Path, "bad.pem");
        File.WriteAllText(bad, "not a certificate");
        var (code, _, errors) = HostProcess.Run(["--headless", "--frames", "1", "--data-dir", data.Path, "--trust-cert", bad]);
        Assert.Equal(1, code);
        Assert.Contains("Cannot load the trusted certificate", errors);
    }

    [Fact]
    public void MissingCertificate_ExitsNonZero_SayingNotFoundWithItsPath()
    {
        using var data = new TempFolder();
        string missing = Path.Combine(data.Path, "absent.pem");
        var (code, _, errors) = HostProcess.Run(["--headless", "--frames", "1", "--data-dir", data.Path, "--trust-cert", missing]);
        Assert.Equal(1, code);
        Assert.Contains($"Cannot load the trusted certificate {missing}: not found", errors);
    }

    [Fact]
    public void DataFolderThatCannotBeMade_ExitsAsAFailureToStart()
    {
        using var data = new TempFolder();
        string blocker = Path.Combine(data.Path, "file");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var (code, _, errors) = HostProcess.Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(blocker, "data")]);
        Assert.Equal(1, code);
        Assert.Contains("cannot use the data folder " + Path.Combine(blocker, "data"), errors);
    }

    [Fact]
    public void ScreenshotThatCannotBeWritten_ExitsAsAFailure_SayingWhy()
    {
        using var data = new TempFolder();
        string shot = Path.Combine(data.Path, "shot.png");
        var (code, _, errors) = HostProcess.Run(["--headless", "--frames", "1", "--fps", "0", "--data-dir", data.Path, "--screenshot", shot]);
        Assert.Equal(1, code);
        Assert.Contains("Screenshot failed: a headless engine has no screen to capture", errors);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void Window_WithoutDisplay_ExitsWithAClearMessage()
    {
        using var data = new TempFolder();
        var (code, _, errors) = HostProcess.Run(["--frames", "1", "--data-dir", data.Path], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, code);
        Assert.Contains("--headless", errors);
    }
}
