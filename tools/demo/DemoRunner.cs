using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Quillon.CommandLine;
using Quillon.Publish;

namespace Quillon.Demo;

/// <summary>
/// One demo run: publish the sample into a temporary server folder, serve it on loopback with an echo
/// peer beside it, run the host against them, and take everything down again when the host ends.
/// </summary>
internal sealed class DemoRunner(DemoOptions options, TextWriter output, TextWriter error)
{
    /// <summary>How long the host gets to end its frame loop after a signal is passed on, before it is killed.</summary>
    private static readonly TimeSpan s_stopGrace = TimeSpan.FromSeconds(5);

    internal async Task<int> RunAsync()
    {
        // Without a display the host runs headless, and a headless run draws nothing to capture.
        string noDisplay = options.HostHas("--headless") ? string.Empty : Engine.WindowBackend.CheckDisplay();
        if (noDisplay.Length > 0 && (options.HostHas("--screenshot") || Environment.GetEnvironmentVariable("QUILLON_SCREENSHOT") is { Length: > 0 }))
        {
            error.WriteLine($"demo: --screenshot needs a window, and {noDisplay}: run the demo under Xvfb (xvfb-run -a dotnet run --project tools/demo -- ...)");
            return ExitCodes.Usage;
        }

        // A signal before the host starts stops the demo before it; one after is passed on to the host.
        using var signals = new StopSignals();
        string temp = Path.Combine(Path.GetTempPath(), "quillon-demo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            // Publish the sample as the game module.
            string published = Path.Combine(temp, "published");
            var files = Publisher.Publish(new PublishOptions { GameModule = DemoInputs.ModuleDll, OutputFolder = published });
            output.WriteLine($"demo: published {string.Join(", ", files.Select(f => f.Name))} from {DemoInputs.ModuleDll}");

            // Serve it, and start the echo peer.
            await using var server = await UpdateServer.UpdateServer.StartAsync(new UpdateServer.UpdateServerOptions
            {
                Folder = published,
                CertificatePath = Path.Combine(temp, "update-server.pem"),
            });
            output.WriteLine($"demo: update server at {server.BaseUrl}");

            using var peer = options.Echo ? KcpEchoPeer.Start() : null;
            if (peer is not null)
            {
                output.WriteLine($"demo: KCP echo peer at {peer.EndPoint}");
            }

            // Run the host until it ends, or until a signal has ended it.
            var (exit, ending) = signals.Received is { } early
                ? (ExitCodes.ForSignal(early), $"interrupted ({early}) before the host started")
                : await RunHostAsync(server.BaseUrl.ToString(), server.CertificatePath, peer, noDisplay, signals);

            peer?.Dispose();
            await server.StopAsync();

            // Only a host that reached the update can tell what the data folder held.
            var downloaded = server.RequestedFiles.Where(name => name != Publisher.VerFileName).ToArray();
            if (exit is ExitCodes.Ok or ExitCodes.UpdateFailed or ExitCodes.ModuleNotStarted)
            {
                output.WriteLine(downloaded.Length == 0
                    ? (exit == ExitCodes.Ok ? "demo: nothing was downloaded (the data folder was up to date)" : "demo: nothing was downloaded")
                    : $"demo: downloaded {string.Join(", ", downloaded)}");
            }

            if (ending is not null || exit != ExitCodes.Ok)
            {
                output.WriteLine("demo: " + (ending ?? HostExit.Describe(exit)));
            }

            if (peer is not null)
            {
                output.WriteLine($"demo: the echo peer returned {peer.EchoedMessages} messages");
            }

            output.WriteLine($"demo: host exited with {exit}; servers stopped");
            return exit;
        }
        finally
        {
            try
            {
                Directory.Delete(temp, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>Runs the host until it ends; a signal is passed on to it, and past the grace time it is killed.</summary>
    /// <returns>The host's exit code, or the signal's when the host had to be killed, with what happened then.</returns>
    private async Task<(int ExitCode, string? Ending)> RunHostAsync(string serverUrl, string certificate, KcpEchoPeer? peer, string noDisplay, StopSignals signals)
    {
        var info = new ProcessStartInfo(DemoInputs.Dotnet) { UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(DemoInputs.HostDll);
        foreach (string arg in options.HostArgs)
        {
            info.ArgumentList.Add(arg);
        }

        if (!options.HostHas("--data-dir"))
        {
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(DefaultDataFolder());
        }

        if (noDisplay.Length > 0)
        {
            output.WriteLine($"demo: {noDisplay}; running headless" + (options.SampleFrames == 0 ? " (Ctrl+C stops it)" : string.Empty));
            info.ArgumentList.Add("--headless");
        }

        // The demo's own servers: the options it refuses to take.
        info.ArgumentList.Add("--server-url");
        info.ArgumentList.Add(serverUrl);
        info.ArgumentList.Add("--trust-cert");
        info.ArgumentList.Add(certificate);

        info.Environment["QUILLON_SAMPLE_ECHO"] = peer?.ClientAddress(RandomNumberGenerator.GetInt32(1, int.MaxValue)) ?? string.Empty;
        info.Environment["QUILLON_SAMPLE_FRAMES"] = options.SampleFrames > 0 ? options.SampleFrames.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty;

        // The local development store accepts any client; a fresh token per run keeps a real one out of the demo.
        info.Environment["QUILLON_STORE_CLIENT_ID"] = "quillon-demo";
        info.Environment["QUILLON_STORE_CLIENT_TOKEN"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        info.Environment["QUILLON_STORE_SERVER_URL"] = "https://localhost/local-store/";

        output.WriteLine($"demo: starting the host ({Path.GetFileName(DemoInputs.HostDll)})");
        output.Flush();

        using var host = Process.Start(info) ?? throw new InvalidOperationException("the host could not be started");
        try
        {
            signals.OnFirst(signal => HostSignal.Send(host, signal));
            Task exited = host.WaitForExitAsync();
            if (await Task.WhenAny(exited, signals.FirstReceived) == exited)
            {
                return (host.ExitCode, null);
            }

            PosixSignal signal = await signals.FirstReceived;
            output.WriteLine($"demo: {signal} received; passed on to the host, which ends its frame loop (waiting at most {s_stopGrace.TotalSeconds:0} s)");
            output.Flush();
            if (await Task.WhenAny(exited, Task.Delay(s_stopGrace)) == exited)
            {
                return (host.ExitCode, null);
            }

            host.Kill(entireProcessTree: true);
            await host.WaitForExitAsync();
            return (ExitCodes.ForSignal(signal), $"interrupted ({signal}): the host did not end within {s_stopGrace.TotalSeconds:0} s, and was killed");
        }
        finally
        {
            // A signal from now on finds no host to pass on to: the demo is ending anyway.
            signals.OnFirst(static _ => { });
            if (!host.HasExited)
            {
                host.Kill(entireProcessTree: true);
                await host.WaitForExitAsync();
            }
        }
    }

    private static string DefaultDataFolder()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(root.Length > 0 ? root : Path.GetTempPath(), "Quillon", "demo");
    }
}
