using System.Diagnostics;
using Quillon.Testing;

namespace Quillon.Host.Tests;

/// <summary>
/// The host killed again and again at arbitrary moments of an update of many files: whatever the moment, the local
/// list records only files that are there whole and match their checksum, and each start fetches only the rest.
/// </summary>
public sealed class HostKillTests : IAsyncLifetime
{
    private const int Files = 600;
    private const int Kills = 6;
    private const int KilledExitCode = 128 + 9;
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(60);

    private PublishedUpdate _update = null!;

    private string LocalFolder => Path.Combine(_update.DataFolder, "Yarrow", "未知");

    public async Task InitializeAsync()
    {
        var random = new Random(25);
        _update = await PublishedUpdate.StartAsync(
            HostProcess.StartedModule, Enumerable.Range(0, Files).ToDictionary(i => $"k{i:D3}.bin", i => TestFiles.Bytes(random.Next(1, 8 * 1024), i)));
    }

    public async Task DisposeAsync() => await _update.DisposeAsync();

    /// <summary>An update of about a second: every 50th file is held back 60 ms, and the others come as fast as they may.</summary>
    private void SlowDownEveryFiftiethFile()
    {
        for (int i = 0; i < Files; i += 50)
        {
            _update.Server.SetFault($"k{i:D3}.bin", UpdateServer.FileFault.Slow, TimeSpan.FromMilliseconds(60));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task KilledAtArbitraryMoments_TheListRecordsOnlyWholeMatchingFiles_AndEveryStartFetchesOnlyTheRest(int seed)
    {
        string[] listed = [.. File.ReadAllLines(Path.Combine(_update.Published, "VerFile")).Select(l => l.Split('|')[0])];
        SlowDownEveryFiftiethFile();
        var random = new Random(seed);
        var firstFile = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _update.Server.FileRequested += name =>
        {
            if (name != "VerFile")
            {
                firstFile.TrySetResult();
            }
        };

        bool completed = false;
        for (int run = 0; run <= Kills && !completed; run++)
        {
            string[] rest = [.. listed.Except(LocalList.Names(LocalFolder))];
            int before = _update.Server.RequestedFiles.Count;
            firstFile = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using Process host = HostProcess.StartUpdating(_update);
            Task<string> output = host.StandardOutput.ReadToEndAsync();
            if (run < Kills)
            {
                // Anywhere from the first file to past the update's usual end.
                await Task.WhenAny(firstFile.Task, host.WaitForExitAsync()).WaitAsync(s_wait);
                await Task.Delay(random.Next(0, 1200));
                host.Kill(entireProcessTree: true);
            }

            await host.WaitForExitAsync().WaitAsync(s_wait);
            string printed = await output.WaitAsync(s_wait);

            string[] fetched = [.. _update.Server.RequestedFiles.Skip(before + 1)];
            Assert.Equal(rest.Take(fetched.Length), fetched);
            LocalList.AssertOnlyWholeMatchingFiles(LocalFolder, _update.Published);
            completed = host.ExitCode != KilledExitCode;
            if (completed)
            {
                Assert.Equal(0, host.ExitCode);
                Assert.Contains("game module started", printed);
                Assert.Equal(rest, fetched);
            }
        }

        Assert.True(completed);
        Assert.Equal(File.ReadAllText(Path.Combine(_update.Published, "VerFile")), File.ReadAllText(Path.Combine(LocalFolder, "VerFile")));
    }
}
