using System.Diagnostics;
using Quillon.Testing;
using Quillon.UpdateServer;

namespace Quillon.Host.Tests;

/// <summary>The host as a process: killed in the middle of an update and started again, or started twice on one data folder.</summary>
public sealed class HostRestartTests : IAsyncLifetime
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(60);
    private static readonly string[] s_names = ["f1.bin", "f2.bin", "f3.bin", "f4.bin", "f5.bin"];

    private PublishedUpdate _update = null!;

    private string LocalFolder => Path.Combine(_update.DataFolder, "Yarrow", "未知");

    private string LocalVerFile => Path.Combine(LocalFolder, "VerFile");

    public async Task InitializeAsync() =>
        _update = await PublishedUpdate.StartAsync(HostProcess.StartedModule, s_names.Select((n, i) => (n, TestFiles.Bytes(64 * 1024, 10 + i))).ToDictionary());

    public async Task DisposeAsync() => await _update.DisposeAsync();

    [Fact]
    public async Task KilledInTheMiddle_RecordsOnlyWholeFiles_AndTheRestartFetchesOnlyTheMissingOnes()
    {
        _update.Server.SetFault("f3.bin", FileFault.Slow, TimeSpan.FromMinutes(5));
        var stalled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _update.Server.FileRequested += name =>
        {
            if (name == "f3.bin")
            {
                stalled.TrySetResult();
            }
        };

        using (Process first = StartHost())
        {
            try
            {
                // The files before the stalled one reach the list within the rewrite interval, the request still waiting.
                await stalled.Task.WaitAsync(s_wait);
                await LocalList.WaitUntilItRecords(LocalFolder, ["HotFix2.dll", "f1.bin", "f2.bin"], s_wait);
            }
            finally
            {
                first.Kill(entireProcessTree: true);
                await first.WaitForExitAsync().WaitAsync(s_wait);
            }
        }

        Assert.Equal(["HotFix2.dll", "f1.bin", "f2.bin"], LocalList.Names(LocalFolder));
        LocalList.AssertOnlyWholeMatchingFiles(LocalFolder, _update.Published);
        Assert.False(File.Exists(Path.Combine(LocalFolder, "f3.bin")));

        _update.Server.ClearFaults();
        int before = _update.Server.RequestedFiles.Count;
        using (Process second = StartHost())
        {
            string output = await second.StandardOutput.ReadToEndAsync().WaitAsync(s_wait);
            await second.WaitForExitAsync().WaitAsync(s_wait);

            Assert.Equal(0, second.ExitCode);
            Assert.Contains("game module started", output);
        }

        Assert.Equal(["VerFile", "f3.bin", "f4.bin", "f5.bin"], _update.Server.RequestedFiles.Skip(before));
        Assert.Equal(File.ReadAllText(Path.Combine(_update.Published, "VerFile")), File.ReadAllText(LocalVerFile));
    }

    [Fact]
    public async Task SecondHostOnTheSameDataFolder_SaysItIsInUse_AndExitsWithItsCode_LeavingTheFirstOneAlone()
    {
        _update.Server.SetFault("f2.bin", FileFault.Slow, TimeSpan.FromMinutes(5));
        var stalled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _update.Server.FileRequested += name =>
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
                await stalled.Task.WaitAsync(s_wait);
                await LocalList.WaitUntilItRecords(LocalFolder, ["HotFix2.dll", "f1.bin"], s_wait);
                int requested = _update.Server.RequestedFiles.Count;

                using Process second = StartHost(readErrors: false);
                string errors = await second.StandardError.ReadToEndAsync().WaitAsync(s_wait);
                await second.WaitForExitAsync().WaitAsync(s_wait);

                Assert.Equal(5, second.ExitCode);
                Assert.Contains($"the data folder {_update.DataFolder} is in use by another host", errors);
                Assert.Equal(requested, _update.Server.RequestedFiles.Count);
                Assert.False(first.HasExited);
            }
            finally
            {
                first.Kill(entireProcessTree: true);
                await first.WaitForExitAsync().WaitAsync(s_wait);
            }
        }

        // The folder holds what the first host had checked and recorded, and the next host takes it over.
        Assert.Equal(["HotFix2.dll", "f1.bin"], LocalList.Names(LocalFolder));
        _update.Server.ClearFaults();
        using Process third = StartHost();
        await third.StandardOutput.ReadToEndAsync().WaitAsync(s_wait);
        await third.WaitForExitAsync().WaitAsync(s_wait);

        Assert.Equal(0, third.ExitCode);
        Assert.Equal(File.ReadAllText(Path.Combine(_update.Published, "VerFile")), File.ReadAllText(LocalVerFile));
    }

    private Process StartHost(bool readErrors = true) => HostProcess.StartUpdating(_update, readErrors);
}
