using System.Runtime.InteropServices;
using Quillon.CommandLine;
using Quillon.Testing;

namespace Quillon.Host.Tests;

/// <summary>SIGINT and SIGTERM end the host's frame loop cleanly: the module's end steps run and the exit code names the signal.</summary>
public sealed class HostSignalTests
{
    private const string Module = """
        public static class HotFixStart
        {
            public static void Main()
            {
                Quillon.Engine.AppServices.QuitRequested += () => Quillon.Engine.Log.Info("module: end steps ran");
                Quillon.Engine.Log.Info("module: started");
            }
        }
        """;

    private static readonly TimeSpan s_start = TimeSpan.FromSeconds(60);

    /// <summary>A frame at 60 frames a second is 17 ms; the rest is the process's own end.</summary>
    private static readonly TimeSpan s_end = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData(PosixSignal.SIGINT, ExitCodes.Interrupted)]
    [InlineData(PosixSignal.SIGTERM, ExitCodes.Terminated)]
    public async Task ASignal_EndsTheFrameLoopAtTheNextFrame_RunsTheModulesEndSteps_AndExitsWithItsCode(PosixSignal signal, int code)
    {
        await using var update = await PublishedUpdate.StartAsync(Module);
        using var host = RunningProcess.Start(HostProcess.StartInfo(
            ["--headless", "--server-url", update.Server.BaseUrl.ToString(), "--trust-cert", update.Server.CertificatePath, "--data-dir", update.DataFolder]));
        host.WaitForLine("module: started", s_start);

        host.Signal(signal);

        Assert.True(host.WaitForExit(s_end) == code, $"exit code, expected {code}:\n{host.Output}");
        Assert.Contains($"Quillon.Host: {signal} received; ending the frame loop", host.Output);
        Assert.Contains("module: end steps ran", host.Output);
    }

    [Fact]
    public async Task ASecondSignal_ChangesNothing()
    {
        // Ctrl+C in a terminal reaches the demo and its host, and the demo passes its own on: the host gets two.
        await using var update = await PublishedUpdate.StartAsync(Module);
        using var host = RunningProcess.Start(HostProcess.StartInfo(
            ["--headless", "--server-url", update.Server.BaseUrl.ToString(), "--trust-cert", update.Server.CertificatePath, "--data-dir", update.DataFolder]));
        host.WaitForLine("module: started", s_start);

        host.Signal(PosixSignal.SIGINT);
        host.Signal(PosixSignal.SIGINT);

        Assert.True(host.WaitForExit(s_end) == ExitCodes.Interrupted, host.Output);
        Assert.Single(host.Output.Split('\n'), line => line.Contains("SIGINT received", StringComparison.Ordinal));
        Assert.Single(host.Output.Split('\n'), line => line.Contains("module: end steps ran", StringComparison.Ordinal));
    }
}
