/*
 * Pins down when finished files reach the local list and when a body must be on disk. A fake clock
 * replaces the list's timer clock, so time passes only when a test advances it. Handlers on the
 * server's FileRequested event look at the local folder at the moment the next file is asked for,
 * which makes the order of storing, recording and requesting visible.
 */
using Microsoft.Extensions.Time.Testing;
using Quillon.Testing;
using Quillon.UpdateServer;
using Resource;

namespace Quillon.Launcher.Tests.Update;

/// <summary>When the local list reaches the disk during a download, and in what order a file is stored and the next one asked for.</summary>
public sealed partial class ResourceUpdateTests
{
    /// <summary>
    /// The first file is recorded at once and the following ones wait for the interval. At the
    /// request for c.txt the list holds only HotFix2.dll; after the clock is advanced it also holds
    /// a.bin and b.bin.
    /// </summary>
    [Fact]
    public void WhileTheClockStands_OnlyTheFirstFileIsInTheList_ThenTheTimerWritesTheRestWhileTheNextRequestWaits()
    {
        var clock = new FakeTimeProvider();
        // Must be set before the run, on the same instance that RunUpdate will use.
        ResourceUpdate.Instance.ListClock = clock;
        string[] beforeTheInterval = [];
        string[] afterTheInterval = [];
        _rig.Server.FileRequested += name =>
        {
            if (name != "c.txt")
            {
                return;
            }

            // The answer for c.txt waits here: only the timer can bring a.bin and b.bin into the list meanwhile.
            beforeTheInterval = RecordedNames();
            clock.Advance(ResourceUpdate.Instance.ListInterval);
            var deadline = DateTime.UtcNow + UpdateRig.Wait;
            // The write may finish on another thread after Advance returns, so the list is polled.
            // The deadline uses real time, because the fake clock stands still.
            while (RecordedNames().Length < 3 && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(5);
            }

            afterTheInterval = RecordedNames();
        };

        Assert.Equal([true], _rig.RunUpdate());

        Assert.Equal(["HotFix2.dll"], beforeTheInterval);
        Assert.Equal(["HotFix2.dll", "a.bin", "b.bin"], afterTheInterval);
        Assert.Equal(File.ReadAllText(Path.Combine(_rig.Published, "VerFile")), File.ReadAllText(_rig.LocalVerFile));
    }

    /// <summary>
    /// The clock never moves, so the timer cannot record a.bin and b.bin. The run itself must write
    /// them before it calls back, even though it failed.
    /// </summary>
    [Fact]
    public void FailedFile_WhileTheClockStands_TheFilesBeforeItAreRecordedBeforeTheReport()
    {
        ResourceUpdate.Instance.ListClock = new FakeTimeProvider();
        _rig.Server.SetFault("c.txt", FileFault.NotFound);
        string[] atTheReport = [];

        Assert.Equal([false], _rig.RunUpdate(_ => atTheReport = RecordedNames()));

        Assert.Equal(["HotFix2.dll", "a.bin", "b.bin"], atTheReport);
    }

    [Fact]
    public void LargeBody_IsStoredBeforeTheNextFileIsAskedFor_ASmallOneMayBeStoredMeanwhile()
    {
        // One byte over the limit, the smallest body that must be stored before the next request.
        byte[] large = TestFiles.Bytes(ResourceUpdate.OverlappedBodyLength + 1, 7);
        File.WriteAllBytes(Path.Combine(_rig.Published, "large.bin"), large);
        _rig.ServeVerFile(File.ReadAllText(Path.Combine(_rig.Published, "VerFile")) + TestFiles.VerFileLine("large.bin", large) + TestFiles.VerFileLine("last.bin", [1, 2, 3]));
        File.WriteAllBytes(Path.Combine(_rig.Published, "last.bin"), [1, 2, 3]);
        // Null means last.bin was never requested, and zero that it was requested before large.bin
        // was on disk. Both differ from the expected length.
        long? largeStoredAtTheNextRequest = null;
        _rig.Server.FileRequested += name =>
        {
            if (name == "last.bin")
            {
                var file = new FileInfo(Path.Combine(_rig.LocalFolder, "large.bin"));
                largeStoredAtTheNextRequest = file.Exists ? file.Length : 0;
            }
        };

        Assert.Equal([true], _rig.RunUpdate());

        Assert.Equal(large.Length, largeStoredAtTheNextRequest);
        Assert.Equal(["VerFile", .. s_listed, "large.bin", "last.bin"], _rig.Server.RequestedFiles);
    }

    /// <summary>
    /// Gives an empty array while no list exists, since it may be called before the first write.
    /// </summary>
    private string[] RecordedNames() =>
        File.Exists(_rig.LocalVerFile) ? [.. File.ReadAllLines(_rig.LocalVerFile).Select(l => l.Split('|')[0])] : [];
}
