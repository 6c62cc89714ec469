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

    [Theory]
    [InlineData("text", "the file is not a certificate in PEM or DER form")]
    [InlineData("pem", "the file is not a certificate in PEM or DER form")]
    [InlineData("folder", "it is a folder; give the certificate file (PEM or DER) itself")]
    public void ACertificateThatCannotBeTrusted_ExitsAsAFailureToStart_NamingTheFix(string kind, string reason)
    {
        using var data = new TempFolder();
        string bad = Path.Combine(data.Path, "bad.pem");
        switch (kind)
        {
            case "text":
                File.WriteAllText(bad, "not a certificate");
                break;
            case "pem":
                File.WriteAllText(bad, "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----\n");
                break;
            default:
                Directory.CreateDirectory(bad);
                break;
        }

        var (code, _, errors) = HostProcess.Run(["--headless", "--frames", "1", "--data-dir", data.Path, "--trust-cert", bad]);
        Assert.Equal(1, code);
        Assert.Contains($"Cannot load the trusted certificate {bad}: {reason}", errors);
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

    [Theory]
    [InlineData("{blocker}/data", "{blocker} is a file, not a folder")]
    [InlineData("{blocker}", "{blocker} is a file, not a folder")]
    [InlineData("/proc/quillon-none", "/proc does not take new folders")]
    public void DataFolderThatCannotBeMade_ExitsAsAFailureToStart_SayingWhy(string folder, string reason)
    {
        using var data = new TempFolder();
        string blocker = Path.Combine(data.Path, "file");
        File.WriteAllText(blocker, "a file where the data folder should be");
        folder = folder.Replace("{blocker}", blocker);

        var (code, _, errors) = HostProcess.Run(["--headless", "--frames", "1", "--data-dir", folder]);
        Assert.Equal(1, code);
        Assert.Contains($"cannot use the data folder {folder}: {reason.Replace("{blocker}", blocker)}", errors);
    }

    [Fact]
    public void HeadlessScreenshot_IsRefusedAtTheStart_AsABadOption()
    {
        using var data = new TempFolder();
        string shot = Path.Combine(data.Path, "shot.png");
        var (code, output, errors) = HostProcess.Run(["--headless", "--frames", "1", "--fps", "0", "--data-dir", data.Path, "--screenshot", shot]);
        Assert.Equal(2, code);
        Assert.Contains(
            $"--screenshot {shot}: a headless run (--headless or QUILLON_HEADLESS) draws no pixels to capture; "
            + "leave out --headless (on a machine without a display, run the window under Xvfb) or --screenshot",
            errors);
        Assert.DoesNotContain("First frame drawn", output);
        Assert.False(File.Exists(Path.Combine(data.Path, "host.lock")), "nothing started");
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
