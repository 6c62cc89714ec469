/*
 * Runs the launcher host as a separate dotnet process against UpdateRig's local server, so that it
 * can be killed part-way through an update. Each test makes one file stall, waits until the server
 * is asked for it, and acts while the first host hangs there. It then starts further hosts on the
 * same data folder and checks the local list, the requests made and the exit codes. The server and
 * its request record live in the test process and outlast each host, so requests are told apart by
 * their position in that record.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Quillon.Testing;
using Quillon.UpdateServer;

namespace Quillon.Launcher.Tests;

/// <summary>The launcher in the real host process, killed in the middle of an update and started again.</summary>
public sealed class HostRestartTests : IAsyncLifetime
{
    /// <summary>
    /// The game module prints a line that the test can find in the host's output, then asks the
    /// engine to quit, so that a host which reaches the module ends by itself.
    /// </summary>
    private const string ModuleSource = """
        public static class HotFixStart
        {
            public static void Main()
            {
                System.Console.WriteLine("game module started");
                Quillon.Engine.AppServices.Quit();
            }
        }
        """;

    private static readonly string[] s_names = ["f1.bin", "f2.bin", "f3.bin", "f4.bin", "f5.bin"];

    private UpdateRig _rig = null!;

    public async Task InitializeAsync() =>
        _rig = await UpdateRig.StartAsync(s_names.Select((n, i) => (n, UpdateRig.Bytes(64 * 1024, 10 + i))).ToDictionary(), moduleSource: ModuleSource);

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Kills the host while f3.bin is pending. The list must then name only files that are on disk
    /// with matching checksums, and a new host must fetch f3.bin, f4.bin and f5.bin without asking
    /// again for the recorded ones.
    /// </summary>
    [Fact]
    public async Task KilledInTheMiddle_RecordsOnlyWholeFiles_AndTheRestartFetchesOnlyTheMissingOnes()
    {
        // Five minutes is far longer than UpdateRig.Wait (60 seconds), so the answer cannot arrive
        // before the host is killed.
        _rig.Server.SetFault("f3.bin", FileFault.Slow, TimeSpan.FromMinutes(5));
        // Asynchronous continuations keep the rest of the test from running inside the server's
        // event handler.
        var stalled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _rig.Server.FileRequested += name =>
        {
            if (name == "f3.bin")
            {
                // The handler stays subscribed and the second host asks for f3.bin again, so this
                // must tolerate a repeated call, where SetResult would throw.
                stalled.TrySetResult();
            }
        };

        using (Process first = StartHost())
        {
            try
            {
                await stalled.Task.WaitAsync(UpdateRig.Wait);
            }
            finally
            {
                // Killing in the finally block keeps a stalled host from outliving a failed wait.
                // The exit is awaited so that the process no longer writes while its files are
                // read.
                first.Kill(entireProcessTree: true);
                await first.WaitForExitAsync().WaitAsync(UpdateRig.Wait);
            }
        }

        string[] recorded = File.ReadAllLines(_rig.LocalVerFile);
        Assert.Equal(["HotFix2.dll", "f1.bin", "f2.bin"], recorded.Select(l => l.Split('|')[0]));
        foreach (string line in recorded)
        {
            // A line is name|checksum|length, and the checksum is the MD5 of the stored bytes in
            // lower-case hex.
            string[] fields = line.Split('|');
            byte[] held = File.ReadAllBytes(Path.Combine(_rig.LocalFolder, fields[0]));
            Assert.Equal(fields[1], Convert.ToHexStringLower(MD5.HashData(held)));
        }

        Assert.False(File.Exists(Path.Combine(_rig.LocalFolder, "f3.bin")));

        _rig.Server.ClearFaults();
        // The stalled f3.bin request is already counted here, so an f3.bin found after this
        // position was made by the second host.
        int before = _rig.Server.RequestedFiles.Count;
        using (Process second = StartHost())
        {
            // The output is read to its end before the exit is awaited, since a child blocked on a
            // full pipe would never exit.
            string output = await second.StandardOutput.ReadToEndAsync().WaitAsync(UpdateRig.Wait);
            await second.WaitForExitAsync().WaitAsync(UpdateRig.Wait);

            Assert.Equal(0, second.ExitCode);
            Assert.Contains("game module started", output);
        }

        Assert.Equal(["VerFile", "f3.bin", "f4.bin", "f5.bin"], _rig.Server.RequestedFiles.Skip(before));
        Assert.Equal(File.ReadAllText(Path.Combine(_rig.Published, "VerFile")), File.ReadAllText(_rig.LocalVerFile));
    }

    /// <summary>
    /// The first host is held at f2.bin, so it still owns the data folder when the second one
    /// starts.
    /// </summary>
    [Fact]
    public async Task SecondHostOnTheSameDataFolder_SaysItIsInUse_AndExitsWithItsCode_LeavingTheFirstOneAlone()
    {
        _rig.Server.SetFault("f2.bin", FileFault.Slow, TimeSpan.FromMinutes(5));
        var stalled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _rig.Server.FileRequested += name =>
        {
            if (name == "f2.bin")
            {
                stalled.TrySetResult();
            }
        };

        using (Process first = StartHost())
        {
            try
            {
                await stalled.Task.WaitAsync(UpdateRig.Wait);
                // Remembered so that the check below can show that the second host gave up before
                // sending any request.
                int requested = _rig.Server.RequestedFiles.Count;

                using Process second = StartHost(readErrors: false);
                // StartHost was told not to read errors because a Process stream cannot be read
                // both by BeginErrorReadLine and directly.
                string errors = await second.StandardError.ReadToEndAsync().WaitAsync(UpdateRig.Wait);
                await second.WaitForExitAsync().WaitAsync(UpdateRig.Wait);

                Assert.Equal(5, second.ExitCode);
                Assert.Contains($"the data folder {_rig.DataFolder} is in use by another host", errors);
                Assert.Equal(requested, _rig.Server.RequestedFiles.Count);
                Assert.False(first.HasExited);
            }
            finally
            {
                first.Kill(entireProcessTree: true);
                await first.WaitForExitAsync().WaitAsync(UpdateRig.Wait);
            }
        }

        // The folder holds what the first host had checked and recorded, and the next host takes it over.
        Assert.Equal(["HotFix2.dll", "f1.bin"], File.ReadAllLines(_rig.LocalVerFile).Select(l => l.Split('|')[0]));
        // Without this the third host would stall on f2.bin as the first did.
        _rig.Server.ClearFaults();
        using Process third = StartHost();
        await third.StandardOutput.ReadToEndAsync().WaitAsync(UpdateRig.Wait);
        await third.WaitForExitAsync().WaitAsync(UpdateRig.Wait);

        Assert.Equal(0, third.ExitCode);
        Assert.Equal(File.ReadAllText(Path.Combine(_rig.Published, "VerFile")), File.ReadAllText(_rig.LocalVerFile));
    }

    /// <summary>
    /// Starts the host on the rig's server, certificate and data folder. The caller disposes the
    /// process and must read its standard output if that matters. With readErrors false the caller
    /// reads standard error as well.
    /// </summary>
    private Process StartHost(bool readErrors = true)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])[
            Path.Combine(AppContext.BaseDirectory, "Quillon.Host.dll"), "--headless",
            "--server-url", _rig.Server.BaseUrl.ToString(), "--trust-cert", _rig.Server.CertificatePath,
            "--data-dir", _rig.DataFolder, "--frames", "3600"])
        {
            info.ArgumentList.Add(arg);
        }

        // Settings inherited from the environment of the test run must not reach the host. ToArray
        // takes a copy of the names, because entries are removed during the loop.
        foreach (string name in info.Environment.Keys.Where(k => k.StartsWith("QUILLON_", StringComparison.Ordinal)).ToArray())
        {
            info.Environment.Remove(name);
        }

        var process = Process.Start(info)!;
        if (readErrors)
        {
            // The lines are discarded; reading them only keeps the error pipe from filling up and
            // blocking the host.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
        }

        return process;
    }
}
