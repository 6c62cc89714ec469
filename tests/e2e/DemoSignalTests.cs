/*
 * Starts the real demo, waits until its game module runs, sends one signal and checks that the
 * demo ends in time with the host gone and both ports released. The port numbers are read from the
 * demo's output by the generated patterns, so the wait for the start line has to come first.
 * Listens and UdpPortIsFree then probe those ports from outside.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Quillon.CommandLine;
using Quillon.Testing;

namespace Quillon.EndToEnd.Tests;

/// <summary>
/// The demo under a supervisor, which signals the demo's process alone, and in a terminal, where Ctrl+C reaches
/// its whole process group: either way the run ends once, cleanly, within the bound, with the signal's exit code.
/// </summary>
public sealed partial class DemoSignalTests
{
    private static readonly TimeSpan s_start = TimeSpan.FromSeconds(60);

    /// <summary>The demo's grace time for the host (5 s), and a margin for the demo's own end.</summary>
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(8);

    [Theory]
    [InlineData(PosixSignal.SIGINT, false, ExitCodes.Interrupted)]
    [InlineData(PosixSignal.SIGTERM, false, ExitCodes.Terminated)]
    [InlineData(PosixSignal.SIGINT, true, ExitCodes.Interrupted)]
    [InlineData(PosixSignal.SIGTERM, true, ExitCodes.Terminated)]
    public void ASignal_ToTheDemoOrItsGroup_EndsTheHostAndBothServers_WithinTheBound(PosixSignal signal, bool toGroup, int code)
    {
        using var dir = new TempFolder();
        // A null value unsets a variable, so the demo sees no display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        // For a group signal the demo gets a process group of its own; otherwise the signal would
        // also reach the test process.
        using var demo = RunningProcess.Start(DemoProcess.StartInfo(["--data-dir", dir.Path], env), ownGroup: toGroup);
        demo.WaitForLine("sample: game module started", s_start);
        // The host's id is taken before the signal, while it can still be found as the demo's
        // child.
        int host = Assert.Single(RunningProcess.ChildrenOf(demo.Id));
        int serverPort = int.Parse(ServerLine().Match(demo.Output).Groups[1].Value);
        int peerPort = int.Parse(PeerLine().Match(demo.Output).Groups[1].Value);

        var clock = Stopwatch.StartNew();
        demo.Signal(signal, toGroup);
        int? exit = demo.WaitForExit(s_bound);

        // The exit code is null when the demo did not end within the bound. That never equals
        // code, so a time-out fails here too, with the output in the message.
        Assert.True(exit == code, $"exit {exit?.ToString() ?? "none"} after {clock.Elapsed.TotalSeconds:0.0} s, expected {code}:\n{demo.Output}");
        Assert.False(RunningProcess.IsRunning(host), "the host still runs");
        Assert.False(Listens(serverPort), "the update server still listens");
        Assert.True(UdpPortIsFree(peerPort), "the echo peer's port is still taken");

        string[] lines = demo.Output.Split('\n');
        // A group signal can reach the host directly as well as through the demo, yet each of
        // these lines must appear exactly once.
        Assert.Single(lines, line => line.StartsWith($"demo: {signal} received; passed on to the host", StringComparison.Ordinal));
        Assert.Single(lines, line => line.StartsWith($"demo: interrupted ({signal}): the host ended its frame loop", StringComparison.Ordinal));
        Assert.Contains($"demo: host exited with {code}; servers stopped", demo.Output);
    }

    [GeneratedRegex(@"demo: update server at https://127\.0\.0\.1:(\d+)/")]
    private static partial Regex ServerLine();

    [GeneratedRegex(@"demo: KCP echo peer at 127\.0\.0\.1:(\d+)")]
    private static partial Regex PeerLine();

    /// <summary>
    /// A TCP connection to a port without a listener is refused with a SocketException, which is
    /// read as false.
    /// </summary>
    private static bool Listens(int port)
    {
        using var client = new TcpClient();
        try
        {
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// UDP has no connection that could be refused, so the probe binds the port instead: success
    /// means nobody holds it, and the socket is released again on return.
    /// </summary>
    private static bool UdpPortIsFree(int port)
    {
        try
        {
            using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
