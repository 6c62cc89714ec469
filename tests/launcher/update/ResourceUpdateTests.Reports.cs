/*
 * Checks the completion report of ResourceUpdate when callbacks throw, start another run or are
 * overtaken by a newer run. Most runs go through UpdateRig.RunUpdate, which collects the reports;
 * the overlapping case uses its own engine and the Restarter component. The order of server
 * requests and the names in the local list show what each run really did. The last tests cover a
 * local list that does not decode and the text request that the update is built on.
 */
using Quillon.Engine;
using Quillon.Testing;
using Quillon.UpdateServer;
using Resource;

namespace Quillon.Launcher.Tests.Update;

/// <summary>Every run reports exactly once: whatever its completion callback does, and when a run starts another.</summary>
public sealed partial class ResourceUpdateTests
{
    /// <summary>
    /// Counts the closing info line. A finished run logs it once, whether it succeeded or failed.
    /// </summary>
    private int DoneLines => _rig.Infos.Count(l => l == "更新完成");

    /// <summary>
    /// Names in the order of the local list's lines. The file must exist, or reading it throws.
    /// </summary>
    private IEnumerable<string> LocalNames => File.ReadAllLines(_rig.LocalVerFile).Select(l => l.Split('|')[0]);

    /// <summary>
    /// Runs once with a success and once with a failed file. RunUpdate stores the report before it
    /// calls the throwing callback, so a second report made after the exception would appear in the
    /// list.
    /// </summary>
    [Theory]
    [InlineData(FileFault.None)]
    [InlineData(FileFault.NotFound)]
    public void CallbackThatThrows_StillCountsAsTheOneReport_AndNothingEscapes(FileFault faultOnB)
    {
        _rig.Server.SetFault("b.bin", faultOnB);

        List<bool> reports = _rig.RunUpdate(_ => throw new InvalidOperationException("the callback broke"));

        Assert.Equal([faultOnB == FileFault.None], reports);
        Assert.Equal(1, DoneLines);
        // Only the last line is compared, because the NotFound case logs an error for b.bin before
        // it.
        Assert.Equal("ResourceUpdate: the completion callback failed: InvalidOperationException: the callback broke", _rig.Errors[^1]);
        Assert.DoesNotContain(_rig.Errors, e => e.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first run makes five requests: the list and four files. After a success the second run
    /// asks for the list only; after a failed b.bin it also fetches b.bin, whose line then comes
    /// last; with the switch off it asks for nothing.
    /// </summary>
    [Theory]
    [InlineData(FileFault.None, true, "VerFile", "HotFix2.dll a.bin b.bin c.txt")]
    [InlineData(FileFault.NotFound, true, "VerFile b.bin", "HotFix2.dll a.bin c.txt b.bin")]
    [InlineData(FileFault.None, false, "", "HotFix2.dll a.bin b.bin c.txt")]
    public void RunStartedFromTheCallback_GetsItsOwnSingleReport(FileFault faultOnB, bool switchOn, string requestedAfter, string recorded)
    {
        _rig.Server.SetFault("b.bin", faultOnB);
        var second = new List<bool>();

        // RunUpdate would stop soon after the first report, so the until condition keeps the
        // engine running until the second run has reported too.
        List<bool> first = _rig.RunUpdate(
            _ =>
            {
                _rig.Server.ClearFaults();
                ResourceUpdate.HotUpdate = switchOn;
                ResourceUpdate.Instance.StartUpdate(second.Add);
            },
            until: () => second.Count > 0);

        Assert.Equal([faultOnB == FileFault.None], first);
        Assert.Equal([true], second);
        Assert.Equal(2, DoneLines);
        Assert.Equal(requestedAfter, string.Join(" ", _rig.Server.RequestedFiles.Skip(5)));
        Assert.Equal(recorded, string.Join(" ", LocalNames));
    }

    /// <summary>
    /// The second run starts while b.bin is still on its way. HotFix2.dll and a.bin are not fetched
    /// again, so it downloads two files, b.bin and c.txt. The earlier run must leave neither a
    /// report nor a closing line.
    /// </summary>
    [Fact]
    public void RunStartedWhileAnotherWaits_EndsTheEarlierOneWithoutAReport()
    {
        _rig.Server.SetFault("b.bin", FileFault.Slow, TimeSpan.FromSeconds(1));
        var first = new List<bool>();
        var second = new List<bool>();
        using var engine = new GameEngine();
        engine.Scene.Add(new Restarter(
            () => ResourceUpdate.Instance.StartUpdate(first.Add),
            () => _rig.Server.RequestedFiles.Contains("b.bin"),
            () => ResourceUpdate.Instance.StartUpdate(second.Add)));

        engine.RunUntil(() => second.Count > 0, UpdateRig.Wait);

        // A little longer, for a report the first run might still give.
        engine.RunUntil(() => false, TimeSpan.FromMilliseconds(500));
        Assert.Empty(first);
        Assert.Equal([true], second);
        Assert.Equal(1, DoneLines);
        Assert.Empty(_rig.Errors);
        Assert.Equal(["VerFile", "HotFix2.dll", "a.bin", "b.bin", "VerFile", "b.bin", "c.txt"], _rig.Server.RequestedFiles);
        Assert.Equal(2, ResourceUpdate.Instance.curDownloadCount);
        Assert.Equal(s_listed, LocalNames);
    }

    [Fact]
    public void LocalListThatDoesNotDecode_GivesItsThreeLines_AndCountsAsNone()
    {
        Directory.CreateDirectory(_rig.LocalFolder);
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it. "a.bin|" fills bytes 0
        // to 5, which gives the offset 6 in the message.
        File.WriteAllBytes(_rig.LocalVerFile, [.. "a.bin|"u8, 0xC3, 0x28, .. "|1\n"u8]);

        Assert.Equal([true], _rig.RunUpdate());

        Assert.Equal(
            [$"WebRequest {_rig.LocalVerFile} err the body is not valid utf-8 text: bytes [C3] at offset 6 do not decode", "localPath == " + _rig.LocalFolder, "verFileName == VerFile"],
            _rig.Errors);
        Assert.Equal(s_listed, LocalNames);
    }

    /// <summary>
    /// An empty address fails before any request is made and gives the callback false and null; a
    /// path to an existing file gives true and its text. In both cases the callback throws, is
    /// still called only once, and the exception ends in the log.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("list")]
    public void WebRequestText_NeverThrows_ARequestThatCannotBeMadeOrACallbackThatThrows(string name)
    {
        string path = name.Length == 0 ? "" : Path.Combine(_rig.Temp.Path, name);
        if (name.Length > 0)
        {
            File.WriteAllText(path, "a|b|1\n");
        }

        var calls = new List<(bool Success, string? Text)>();
        using var engine = new GameEngine();
        engine.Scene.Add(new UpdateRig.Starter(() => ResourceUpdate.WebRequestText(path, (success, text) =>
        {
            calls.Add((success, text));
            throw new InvalidOperationException("the callback broke");
        })));

        Assert.True(engine.RunUntil(() => calls.Count > 0, UpdateRig.Wait));
        // Two more frames give a wrongly repeated call the chance to show.
        engine.Run(2);

        Assert.Equal([(name.Length > 0, name.Length > 0 ? "a|b|1\n" : null)], calls);
        // The empty address leaves two spaces before "err" and logs two lines, one for the request
        // and one for the callback. The readable file logs only the callback's line.
        Assert.Equal(
            name.Length == 0
                ? ["WebRequest  err ArgumentException: The value cannot be an empty string. (Parameter 'url')", "WebRequest : the callback failed: InvalidOperationException: the callback broke"]
                : [$"WebRequest {path}: the callback failed: InvalidOperationException: the callback broke"],
            _rig.Errors);
    }

    /// <summary>Starts one run, then, in the first frame in which <c>when</c> holds, another.</summary>
    private sealed class Restarter(Action start, Func<bool> when, Action restart) : Component
    {
        /// <summary>
        /// The condition stays true once b.bin has been requested, so without this flag a new run
        /// would start in each later frame.
        /// </summary>
        private bool _restarted;

        protected override void Start() => start();

        protected override void Update()
        {
            if (!_restarted && when())
            {
                // Set before the call, so that a restart which throws is not tried again in the
                // next frame.
                _restarted = true;
                restart();
            }
        }
    }
}
