/*
 * Tests ResourceUpdate against a real local server: which files a run fetches, what it stores and
 * records, and how it reports a failure. Each test gets a fresh UpdateRig, changes the served
 * files, the local folder or the settings, then calls RunUpdate and compares reports, requests,
 * log lines and files. The local list links one run to the next, because a file whose entry
 * matches the server's is not fetched again. ResetInstance between two runs drops the singleton's
 * state, as a new process would. A second class repeats the basic run with the Android settings.
 */
using Quillon.Engine;
using Quillon.Testing;
using Quillon.UpdateServer;
using Resource;

namespace Quillon.Launcher.Tests.Update;

public sealed partial class ResourceUpdateTests : IAsyncLifetime
{
    /// <summary>
    /// Served beside the game module's bundle, so a full update fetches four files and, with the
    /// list, makes five requests.
    /// </summary>
    private static readonly Dictionary<string, byte[]> s_files = new()
    {
        ["a.bin"] = TestFiles.Bytes(1000, 1),
        ["b.bin"] = TestFiles.Bytes(70_000, 2),
        ["c.txt"] = "sea"u8.ToArray(),
    };

    /// <summary>
    /// The order of the published list, with the bundle first. Downloads and new lines in the local
    /// list follow it.
    /// </summary>
    private static readonly string[] s_listed = ["HotFix2.dll", "a.bin", "b.bin", "c.txt"];

    private UpdateRig _rig = null!;

    public async Task InitializeAsync() => _rig = await UpdateRig.StartAsync(s_files);

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Starts with no local folder. The stored files, the local list, the counters and the log are
    /// all compared after one complete run.
    /// </summary>
    [Fact]
    public void FirstStart_FetchesEveryFileAndRecordsThemInDownloadOrder()
    {
        Assert.Equal([true], _rig.RunUpdate());

        Assert.Equal(["VerFile", .. s_listed], _rig.Server.RequestedFiles);
        foreach (string name in s_listed)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(_rig.Published, name)), File.ReadAllBytes(Path.Combine(_rig.LocalFolder, name)));
        }

        // The whole text is compared, so the order, checksums, lengths and line ends must match
        // the published list.
        Assert.Equal(File.ReadAllText(Path.Combine(_rig.Published, "VerFile")), File.ReadAllText(_rig.LocalVerFile));
        var update = ResourceUpdate.Instance;
        Assert.Equal(4, update.curDownloadCount);
        Assert.Equal(s_listed, update.needUpdates.Keys);
        // The total is the sum of the listed lengths: 1000, 70,000 and 3 bytes plus the bundle.
        // The downloaded size must reach it exactly.
        Assert.Equal(update.needUpdates.Values.Sum(e => e.length), update.totalSize);
        Assert.Equal(update.totalSize, update.curDownloadSize);
        Assert.Equal(["更新完成"], _rig.Infos.Where(l => l == "更新完成"));
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void SecondStart_NeedsNothing_FetchesOnlyTheListAndLeavesTheLocalListAlone()
    {
        _rig.RunUpdate();
        var written = File.GetLastWriteTimeUtc(_rig.LocalVerFile);
        // Moving the time back an hour makes a rewrite visible even if it happens within the file
        // system's time resolution.
        File.SetLastWriteTimeUtc(_rig.LocalVerFile, written.AddHours(-1));
        ResourceUpdate.ResetInstance();

        Assert.Equal([true], _rig.RunUpdate());

        Assert.Equal(["VerFile", .. s_listed, "VerFile"], _rig.Server.RequestedFiles);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(_rig.LocalVerFile));
        Assert.Empty(ResourceUpdate.Instance.needUpdates);
        Assert.Equal(0, ResourceUpdate.Instance.curDownloadCount);
    }

    /// <summary>
    /// The singleton is kept on purpose. It has counted four files in the first run, so a count of
    /// 1 proves that a run starts from zero.
    /// </summary>
    [Fact]
    public void ChangedFile_IsTheOnlyOneFetched_AndTheCountStartsAgainFromZero()
    {
        _rig.RunUpdate();
        File.WriteAllBytes(Path.Combine(_rig.Published, "c.txt"), "changed"u8.ToArray());
        string list = File.ReadAllText(Path.Combine(_rig.Published, "VerFile"));
        // Drops the old c.txt line and appends one with the new checksum and length; the other
        // lines stay as they were, so only c.txt differs from the local list.
        _rig.ServeVerFile(string.Concat(list.Split('\n').Where(l => l.Length > 0 && !l.StartsWith("c.txt|")).Select(l => l + "\n")) + TestFiles.VerFileLine("c.txt", "changed"u8.ToArray()));

        Assert.Equal([true], _rig.RunUpdate());

        Assert.Equal("c.txt", _rig.Server.RequestedFiles[^1]);
        Assert.Equal(1, ResourceUpdate.Instance.curDownloadCount);
        Assert.Equal("changed", File.ReadAllText(Path.Combine(_rig.LocalFolder, "c.txt")));
        // The local list ends its lines with the platform's line break, while the test helper's
        // line ends with "\n", so that is cut off before the comparison.
        Assert.EndsWith(TestFiles.VerFileLine("c.txt", "changed"u8.ToArray()).TrimEnd('\n') + Environment.NewLine, File.ReadAllText(_rig.LocalVerFile));
    }

    /// <summary>
    /// A missing, an altered and a shortened answer must end alike. The run goes on to c.txt,
    /// counts only the three stored files, gives one error line for b.bin and reports failure,
    /// though it still logs the closing line.
    /// </summary>
    [Theory]
    [InlineData(FileFault.NotFound)]
    [InlineData(FileFault.Corrupted)]
    [InlineData(FileFault.Truncated)]
    public void FailedFile_IsNotStored_TheOthersAreRecorded_AndTheRunFails(FileFault fault)
    {
        _rig.Server.SetFault("b.bin", fault);

        Assert.Equal([false], _rig.RunUpdate());

        Assert.False(File.Exists(Path.Combine(_rig.LocalFolder, "b.bin")));
        Assert.Equal(3, ResourceUpdate.Instance.curDownloadCount);
        Assert.Equal(["HotFix2.dll", "a.bin", "c.txt"], File.ReadAllLines(_rig.LocalVerFile).Select(l => l.Split('|')[0]));
        Assert.Equal(["WebRequest b.bin"], _rig.Errors);
        Assert.Single(_rig.Infos, l => l == "更新完成");
    }

    /// <summary>
    /// The failed file got no line in the local list, which is why the next start asks for it
    /// alone.
    /// </summary>
    [Fact]
    public void AfterAFailedFile_TheNextStartFetchesOnlyThatFile()
    {
        _rig.Server.SetFault("b.bin", FileFault.Corrupted);
        _rig.RunUpdate();
        _rig.Server.ClearFaults();
        ResourceUpdate.ResetInstance();

        Assert.Equal([true], _rig.RunUpdate());

        // The first run made five requests, the list and four files, so what follows belongs to
        // the second.
        Assert.Equal(["VerFile", "b.bin"], _rig.Server.RequestedFiles.Skip(5));
        Assert.Equal(s_files["b.bin"], File.ReadAllBytes(Path.Combine(_rig.LocalFolder, "b.bin")));
    }

    /// <summary>
    /// Upper-casing the list changes the hex checksums and the names; the names are then restored,
    /// because a different case would name a different file. Only the checksums remain in upper
    /// case.
    /// </summary>
    [Fact]
    public void ChecksumText_IsComparedWithoutRegardToCase()
    {
        string list = File.ReadAllText(Path.Combine(_rig.Published, "VerFile"));
        _rig.ServeVerFile(list.ToUpperInvariant().Replace("HOTFIX2.DLL", "HotFix2.dll").Replace("A.BIN", "a.bin").Replace("B.BIN", "b.bin").Replace("C.TXT", "c.txt"));

        Assert.Equal([true], _rig.RunUpdate());

        Assert.Empty(_rig.Errors);
    }

    /// <summary>
    /// The names would lead out of the local folder, into a subfolder, or onto the launcher's list
    /// and its temporary file. Such an entry fails the run but does not stop it.
    /// </summary>
    [Theory]
    [InlineData("../escaped.bin", "the name holds a path separator")]
    [InlineData("sub/inner.bin", "the name holds a path separator")]
    [InlineData("sub\\inner.bin", "the name holds a path separator")]
    [InlineData("..", "the name is \".\" or \"..\"")]
    [InlineData(".", "the name is \".\" or \"..\"")]
    [InlineData("/tmp/absolute.bin", "the name holds a path separator")]
    [InlineData("VerFile", "the name is the launcher's own list")]
    [InlineData("VerFile.temp", "the name is the launcher's own list")]
    public void NameThatIsNotPlain_IsNeverFetched_AndItsReasonIsLogged(string name, string reason)
    {
        byte[] evil = "evil"u8.ToArray();
        // The refused name stands between two good ones, so c.txt arriving shows that the run went
        // on after the refusal.
        _rig.ServeVerFile(TestFiles.VerFileLine("a.bin", s_files["a.bin"]) + TestFiles.VerFileLine(name, evil) + TestFiles.VerFileLine("c.txt", s_files["c.txt"]));

        Assert.Equal([false], _rig.RunUpdate());

        Assert.Equal(3, _rig.Server.RequestedPaths.Count);
        Assert.Equal(["VerFile", "a.bin", "c.txt"], _rig.Server.RequestedFiles);
        Assert.Equal(["WebRequest " + name], _rig.Errors);
        Assert.Contains(name + ": refused: " + reason, _rig.Infos);
        Assert.Equal(["a.bin", "c.txt"], File.ReadAllLines(_rig.LocalVerFile).Select(l => l.Split('|')[0]));
        // The search covers the whole data folder, with paths relative to the local folder.
        // "../escaped.bin" would land one level up and still be found here.
        Assert.Equal(
            ["VerFile", "a.bin", "c.txt"],
            Directory.EnumerateFileSystemEntries(_rig.DataFolder, "*", SearchOption.AllDirectories)
                .Where(File.Exists).Select(p => Path.GetRelativePath(_rig.LocalFolder, p)).Order(StringComparer.Ordinal));
        // An absolute path would fall outside the data folder and escape the search above, so it
        // is checked by itself.
        Assert.False(File.Exists("/tmp/absolute.bin"));
    }

    /// <summary>
    /// A refused name costs no request, so its error could easily come too early. It must come
    /// after the outcome of a.bin, whether that is a line in the list or an error, and before c.txt
    /// is recorded.
    /// </summary>
    [Theory]
    [InlineData(FileFault.None, "list:a.bin", "WebRequest sub/inner.bin", "list:a.bin c.txt")]
    [InlineData(FileFault.NotFound, "WebRequest a.bin", "WebRequest sub/inner.bin", "list:c.txt")]
    [InlineData(FileFault.Corrupted, "WebRequest a.bin", "WebRequest sub/inner.bin", "list:c.txt")]
    public void RefusedName_GetsItsLineInItsTurn(FileFault faultOnA, params string[] expected)
    {
        _rig.Server.SetFault("a.bin", faultOnA);
        _rig.ServeVerFile(TestFiles.VerFileLine("a.bin", s_files["a.bin"]) + TestFiles.VerFileLine("sub/inner.bin", "x"u8.ToArray()) + TestFiles.VerFileLine("c.txt", s_files["c.txt"]));
        var events = new List<string>();
        string recorded = "";
        // The list is looked at only when something is logged, and before the logged line itself
        // is noted. A change made before an error is thus placed ahead of it, and the last change
        // is seen with the closing info line.
        void Watch(LogLine line)
        {
            // The local list's names each time it changes, then every error line, in the order they come.
            string now = File.Exists(_rig.LocalVerFile)
                ? "list:" + string.Join(" ", File.ReadAllLines(_rig.LocalVerFile).Select(l => l.Split('|')[0]))
                : "";
            if (now != recorded)
            {
                recorded = now;
                events.Add(now);
            }

            if (line.Level == LogLevel.Error)
            {
                events.Add(line.Message);
            }
        }

        Log.Logged += Watch;
        try
        {
            Assert.Equal([false], _rig.RunUpdate());
        }
        finally
        {
            // The event is static and would keep calling this handler in later tests.
            Log.Logged -= Watch;
        }

        Assert.Equal(expected, events);
    }

    /// <summary>
    /// Imitates a process that ended while writing the list. The half-written text must neither
    /// block the new list nor appear in it, and the temporary file must be gone afterwards.
    /// </summary>
    [Fact]
    public void StaleTemporaryList_IsReplaced()
    {
        Directory.CreateDirectory(_rig.LocalFolder);
        File.WriteAllText(_rig.LocalVerFile + ".temp", "a.bin|0000|1\nhalf");

        Assert.Equal([true], _rig.RunUpdate());

        Assert.False(File.Exists(_rig.LocalVerFile + ".temp"));
        Assert.Equal(4, File.ReadAllLines(_rig.LocalVerFile).Length);
    }

    /// <summary>
    /// A local list with nothing usable is treated like a missing one: the run succeeds and makes
    /// the five requests of a first start.
    /// </summary>
    [Fact]
    public void LocalListWithoutUsableLine_CountsAsNone()
    {
        Directory.CreateDirectory(_rig.LocalFolder);
        File.WriteAllText(_rig.LocalVerFile, "garbage\n\n");

        Assert.Equal([true], _rig.RunUpdate());

        Assert.Equal(5, _rig.Server.RequestedFiles.Count);
    }

    /// <summary>
    /// A local list that cannot be read is logged but does not fail the run. It is replaced by a
    /// proper list, as the final read shows.
    /// </summary>
    [Fact]
    public void UnreadableLocalList_GivesItsTwoLines_AndCountsAsNone()
    {
        Directory.CreateDirectory(_rig.LocalFolder);
        File.CreateSymbolicLink(_rig.LocalVerFile, "/proc/self/mem"); // exists, but reading it fails

        Assert.Equal([true], _rig.RunUpdate());

        // The system's error text after " err " may vary, so the first line is cut there before
        // the comparison.
        Assert.Equal(
            [$"WebRequest {_rig.LocalVerFile} err", "localPath == " + _rig.LocalFolder, "verFileName == VerFile"],
            _rig.Errors.Select((l, i) => i == 0 ? l[..l.IndexOf(" err ", StringComparison.Ordinal)] + " err" : l));
        Assert.Equal(5, _rig.Server.RequestedFiles.Count);
        Assert.Equal(s_listed, File.ReadAllLines(_rig.LocalVerFile).Select(l => l.Split('|')[0]));
    }

    /// <summary>
    /// The server does not list old.bin, yet its line is kept and stays ahead of the newly recorded
    /// ones.
    /// </summary>
    [Fact]
    public void LocalEntryTheServerLacks_StaysInTheRewrittenList()
    {
        Directory.CreateDirectory(_rig.LocalFolder);
        File.WriteAllText(_rig.LocalVerFile, "old.bin|abcd|4\n");

        Assert.Equal([true], _rig.RunUpdate());

        Assert.Equal(["old.bin", .. s_listed], File.ReadAllLines(_rig.LocalVerFile).Select(l => l.Split('|')[0]));
    }

    /// <summary>
    /// With the switch off the run only reports success: no request, no needed files, and not even
    /// the data folder is created.
    /// </summary>
    [Fact]
    public void SwitchOff_ReportsSuccessWithoutAnyRequest()
    {
        ResourceUpdate.HotUpdate = false;

        Assert.Equal([true], _rig.RunUpdate());

        Assert.Empty(_rig.Server.RequestedFiles);
        Assert.Empty(ResourceUpdate.Instance.needUpdates);
        Assert.False(Directory.Exists(_rig.DataFolder));
    }

    /// <summary>
    /// Unlike a local list, a server list without a usable line is a failure; otherwise a broken
    /// server would look like one that has nothing new.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no usable line\n")]
    public void ServerListWithoutUsableLine_Fails(string text)
    {
        _rig.ServeVerFile(text);

        Assert.Equal([false], _rig.RunUpdate());

        Assert.Equal(["VerFile"], _rig.Server.RequestedFiles);
        Assert.Equal([$"ResourceUpdate: the server's list {_rig.Server.FolderUrl}VerFile holds no usable line"], _rig.Errors);
    }

    /// <summary>
    /// One byte over the limit is enough to have the list rejected for its length, and the run then
    /// goes on as if there were none.
    /// </summary>
    [Fact]
    public void LocalListPastTheLimit_GivesItsTwoLines_AndCountsAsNone()
    {
        Directory.CreateDirectory(_rig.LocalFolder);
        File.WriteAllBytes(_rig.LocalVerFile, new byte[ResourceUpdate.MaxVerFileLength + 1]);

        Assert.Equal([true], _rig.RunUpdate());

        Assert.Equal(
            [$"WebRequest {_rig.LocalVerFile} err longer than the version list's limit of {ResourceUpdate.MaxVerFileLength} bytes", "localPath == " + _rig.LocalFolder, "verFileName == VerFile"],
            _rig.Errors);
        Assert.Equal(s_listed, File.ReadAllLines(_rig.LocalVerFile).Select(l => l.Split('|')[0]));
    }

    [Fact]
    public async Task UnreachableServer_GivesTheErrorLineThenTheInfoLineThenFailure()
    {
        // Read while the server still runs, because the expected address below needs the port
        // after it has stopped.
        int port = _rig.Server.Port;
        await _rig.Server.StopAsync();
        ResourceUpdate.ResetInstance();

        Assert.Equal([false], _rig.RunUpdate());

        string error = Assert.Single(_rig.Errors);
        Assert.StartsWith($"WebRequest https://127.0.0.1:{port}/lumen-hot-update/Yarrow/未知/VerFile err ", error);
        // The prefix alone would also match a line without a reason, so the length shows that some
        // text follows it.
        Assert.True(error.Length > $"WebRequest https://127.0.0.1:{port}/lumen-hot-update/Yarrow/未知/VerFile err ".Length, "the error text follows");
        Assert.Equal(["更新完成"], _rig.Infos);
        Assert.Equal([LogLevel.Error, LogLevel.Info], _rig.Levels);
    }

    /// <summary>
    /// The address points at the live server's port but uses plain HTTP. The run must fail with one
    /// error and send nothing.
    /// </summary>
    [Fact]
    public void PlainHttpServerUrl_IsRefused()
    {
        AppServices.UpdateServerUrl = $"http://127.0.0.1:{_rig.Server.Port}/";
        // The singleton is renewed after the address changes, as UpdateRig does, so that the run
        // starts from an instance made with the new one.
        ResourceUpdate.ResetInstance();

        Assert.Equal([false], _rig.RunUpdate());

        Assert.Empty(_rig.Server.RequestedFiles);
        Assert.Contains("not an HTTPS address", Assert.Single(_rig.Errors));
    }

    /// <summary>
    /// A regular file stands where a parent folder is needed, so the local folder cannot be
    /// created. The run stops after the server's list, with one error instead of one for each file.
    /// </summary>
    [Fact]
    public void FolderThatCannotBeMade_FailsOnce()
    {
        File.WriteAllText(Path.Combine(_rig.Temp.Path, "blocker"), "a file where a folder should be");
        AppServices.PersistentDataPath = Path.Combine(_rig.Temp.Path, "blocker", "data");
        ResourceUpdate.ResetInstance();

        Assert.Equal([false], _rig.RunUpdate());

        Assert.Equal(["VerFile"], _rig.Server.RequestedFiles);
        Assert.StartsWith("ResourceUpdate: cannot write to ", Assert.Single(_rig.Errors));
    }
}

/// <summary>
/// Repeats the update with the platform set to Android, which changes the local folder's name and
/// the way the local list is addressed.
/// </summary>
public sealed class ResourceUpdateAndroidTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync() =>
        _rig = await UpdateRig.StartAsync(new Dictionary<string, byte[]> { ["a.bin"] = TestFiles.Bytes(500, 3) }, Platform.Android);

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// The second run asks the server only for its list. That is possible only if the local list
    /// was found and read through its file address.
    /// </summary>
    [Fact]
    public void Android_UsesItsFolderAndReadsTheLocalListThroughFileUrl()
    {
        Assert.Equal([true], _rig.RunUpdate());
        Assert.Equal(Path.Join(_rig.DataFolder, "Yarrow", "Android"), _rig.LocalFolder);
        Assert.Equal(["VerFile", "HotFix2.dll", "a.bin"], _rig.Server.RequestedFiles);

        ResourceUpdate.ResetInstance();
        Assert.Equal([true], _rig.RunUpdate());

        Assert.Equal(["VerFile", "HotFix2.dll", "a.bin", "VerFile"], _rig.Server.RequestedFiles);
        Assert.Empty(_rig.Errors);
    }

    /// <summary>
    /// A successful read does not reveal the address used, so the read is made to fail and the
    /// address is taken from the error line. The run still succeeds, because an unreadable list
    /// counts as none.
    /// </summary>
    [Fact]
    public void Android_RequestsTheLocalListAsAFileUrl()
    {
        Directory.CreateDirectory(_rig.LocalFolder);
        File.CreateSymbolicLink(_rig.LocalVerFile, "/proc/self/mem"); // exists, but reading it fails

        Assert.Equal([true], _rig.RunUpdate());

        Assert.StartsWith("WebRequest file://" + _rig.LocalVerFile + " err ", _rig.Errors[0]);
        Assert.Equal(["localPath == " + _rig.LocalFolder, "verFileName == VerFile"], _rig.Errors.Skip(1));
    }
}
