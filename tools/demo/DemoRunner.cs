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
internal sealed class DemoRunner(DemoOptions options, TextWriter output)
{
    /// <summary>How long the host gets to end by itself after a stop request, before it is killed.</summary>
    private static readonly TimeSpan s_stopGrace = TimeSpan.FromSeconds(5);

    internal async Task<int> RunAsync()
    {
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

            // Run the host until it ends, or until the demo is asked to stop.
            int exit = await RunHostAsync(server.BaseUrl.ToString(), server.CertificatePath, peer);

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

            if (exit != ExitCodes.Ok)
            {
                output.WriteLine("demo: " + HostExit.Describe(exit));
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

    private async Task<int> RunHostAsync(string serverUrl, string certificate, KcpEchoPeer? peer)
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

        if (!options.HostHas("--headless") && Engine.WindowBackend.CheckDisplay() is { Length: > 0 } noDisplay)
        {
            output.WriteLine($"demo: {noDisplay}; running headless" + (options.SampleFrames == 0 ? " (Ctrl+C stops it)" : string.Empty));
            info.ArgumentList.Add("--headless");
        }

        // The demo's own servers, given last so they win over anything passed on.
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

        using var stop = new CancellationTokenSource();
        bool hostSignalled = false;
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var host = Process.Start(info) ?? throw new InvalidOperationException("the host could not be started");
        try
        {
            await host.WaitForExitAsync(stop.Token);
        }
        catch (OperationCanceledException)
        {
            output.WriteLine("demo: stopping");
            using var grace = new CancellationTokenSource(hostSignalled ? s_stopGrace : TimeSpan.Zero);
            try
            {
                await host.WaitForExitAsync(grace.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        finally
        {
            if (!host.HasExited)
            {
                host.Kill(entireProcessTree: true);
                await host.WaitForExitAsync();
            }
        }

        return host.ExitCode;

        void Stop(PosixSignalContext context)
        {
            // The terminal sends Ctrl+C to the host as well, which then ends by itself; a SIGTERM is the
            // demo's alone, so the host is stopped at once. Either way the demo stays up to take the servers down.
            context.Cancel = true;
            hostSignalled = context.Signal == PosixSignal.SIGINT;
            stop.Cancel();
        }
    }

    private static string DefaultDataFolder()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(root.Length > 0 ? root : Path.GetTempPath(), "Quillon", "demo");
    }
}
