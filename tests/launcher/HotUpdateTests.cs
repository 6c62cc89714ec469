/*
 * Tests the HotUpdate component inside a headless engine: it runs the update, shows the progress
 * in a label, loads the game module from the bundle and calls its entry. UpdateRig supplies the
 * server, the data folder and the captured log lines. The compiled module leaves a mark in
 * AppContext data, which is how a test sees that the entry ran. Tests with the update switch off
 * place a bundle in the local folder by hand, or none at all, to reach the loading step without a
 * download.
 */
using Quillon.Engine;
using Quillon.Publish;
using Quillon.Testing;
using Quillon.UpdateServer;
using Resource;

namespace Quillon.Launcher.Tests;

public sealed class HotUpdateTests : IAsyncLifetime
{
    /// <summary>
    /// AppContext data lasts as long as the process, so a key made anew for each test instance
    /// keeps a mark left by an earlier test from counting here.
    /// </summary>
    private readonly string _entryKey = "hot-update-" + Guid.NewGuid().ToString("N");
    private UpdateRig _rig = null!;

    public async Task InitializeAsync() =>
        _rig = await UpdateRig.StartAsync(new Dictionary<string, byte[]> { ["a.bin"] = TestFiles.Bytes(2000, 4) }, entryKey: _entryKey);

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// True once the module's Main has stored its mark under this test's key; a missing value gives
    /// false.
    /// </summary>
    private bool EntryRan => AppContext.GetData(_entryKey) is "Main ran";

    /// <summary>
    /// The update covers two files, the bundle and a.bin, so the label must end at 2/2.
    /// </summary>
    [Fact]
    public void Start_UpdatesThenLoadsTheBundleAndCallsTheEntry()
    {
        using var engine = new GameEngine();
        var label = engine.Scene.AddLabel("");
        engine.Scene.Add(new HotUpdate { Text = label });

        Assert.True(engine.RunUntil(() => EntryRan, UpdateRig.Wait));
        // The label and the log are checked after two further frames, so an error or a quit that
        // follows the entry call would also show.
        engine.Run(2);

        Assert.Equal("2/2", label.Text);
        Assert.Empty(_rig.Errors);
        Assert.False(AppServices.IsQuitRequested);
    }

    /// <summary>
    /// The server holds its list back for a second while only two frames run. The label starts as
    /// "before", so 0/0 proves that the component wrote it.
    /// </summary>
    [Fact]
    public void Label_ShowsZeroOfZero_UntilTheServerListArrives()
    {
        _rig.Server.SetFault("VerFile", FileFault.Slow, TimeSpan.FromSeconds(1));
        using var engine = new GameEngine();
        var label = engine.Scene.AddLabel("before");
        engine.Scene.Add(new HotUpdate { Text = label });

        engine.Run(2);

        Assert.Equal("0/0", label.Text);
        Assert.True(engine.RunUntil(() => EntryRan, UpdateRig.Wait));
    }

    /// <summary>
    /// A first run fetches everything, so the component's own run finds nothing to do. Its count
    /// stays at 0/0, the entry still runs, and the list is the last thing requested.
    /// </summary>
    [Fact]
    public void Label_ShowsZeroOfZero_WhenNothingIsNeeded()
    {
        Assert.Equal([true], _rig.RunUpdate());
        // Drops the instance that holds the first run's count of two, so the label is judged on a
        // fresh one.
        ResourceUpdate.ResetInstance();
        using var engine = new GameEngine();
        var label = engine.Scene.AddLabel("before");
        engine.Scene.Add(new HotUpdate { Text = label });

        Assert.True(engine.RunUntil(() => EntryRan, UpdateRig.Wait));
        engine.Run(2);

        Assert.Equal("0/0", label.Text);
        Assert.Equal("VerFile", _rig.Server.RequestedFiles[^1]);
    }

    /// <summary>
    /// With the switch off a single frame must be enough to load the bundle and call the entry, and
    /// the server must see no request.
    /// </summary>
    [Fact]
    public void SwitchOff_LaunchesAtOnceFromTheBundleAlreadyThere()
    {
        // The rig does not create the local folder; normally an update does that.
        Directory.CreateDirectory(_rig.LocalFolder);
        File.Copy(Path.Combine(_rig.Published, Publisher.BundleName), Path.Combine(_rig.LocalFolder, Publisher.BundleName));
        ResourceUpdate.HotUpdate = false;
        using var engine = new GameEngine();
        engine.Scene.Add(new HotUpdate());

        engine.Run(1);

        Assert.True(EntryRan);
        Assert.Empty(_rig.Server.RequestedPaths);
    }

    /// <summary>
    /// With the switch off the update step succeeds although no bundle exists. The launcher must
    /// log this and go on running, unlike after a failed update, where it quits.
    /// </summary>
    [Fact]
    public void SuccessWithoutBundle_GivesTheNotLoadedLineAndNoEntryCall()
    {
        ResourceUpdate.HotUpdate = false;
        using var engine = new GameEngine();
        engine.Scene.Add(new HotUpdate());

        // Three frames are run so that a line repeated in each frame would break the check for a
        // single error.
        engine.Run(3);

        Assert.False(EntryRan);
        string error = Assert.Single(_rig.Errors);
        Assert.StartsWith("HotUpdate: the game module is not loaded", error);
        Assert.Contains("HotFix2.dll", error);
        Assert.False(AppServices.IsQuitRequested);
    }

    /// <summary>
    /// The list describes the damaged bytes correctly, so comparing checksums would not reveal the
    /// fault. Removing the bundle's line makes the next update fetch the bundle again, while the
    /// a.bin line must survive.
    /// </summary>
    [Fact]
    public void SwitchOff_ABundleThatDoesNotOpen_LosesItsLineInTheLocalList()
    {
        Directory.CreateDirectory(_rig.LocalFolder);
        byte[] damaged = "not a bundle"u8.ToArray();
        File.WriteAllBytes(Path.Combine(_rig.LocalFolder, Publisher.BundleName), damaged);
        File.WriteAllText(_rig.LocalVerFile, TestFiles.VerFileLine(Publisher.BundleName, damaged) + TestFiles.VerFileLine("a.bin", [1]));
        ResourceUpdate.HotUpdate = false;
        using var engine = new GameEngine();
        engine.Scene.Add(new HotUpdate());

        engine.Run(1);

        Assert.False(EntryRan);
        Assert.Equal(["a.bin"], File.ReadAllLines(_rig.LocalVerFile).Select(l => l.Split('|')[0]));
    }

    /// <summary>
    /// The bundle opens as a zip archive but lacks the entry HotFix2.dll.bytes, and the error must
    /// name that entry.
    /// </summary>
    [Fact]
    public void BundleWithoutTheAsset_GivesTheNotLoadedLine()
    {
        Directory.CreateDirectory(_rig.LocalFolder);
        // The archive has to be disposed before the engine runs, because a zip's directory is
        // written only on closing.
        using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(_rig.LocalFolder, Publisher.BundleName), System.IO.Compression.ZipArchiveMode.Create))
        {
            zip.CreateEntry("Other.bytes");
        }

        ResourceUpdate.HotUpdate = false;
        using var engine = new GameEngine();
        engine.Scene.Add(new HotUpdate());

        engine.Run(1);

        Assert.Contains("HotFix2.dll.bytes", Assert.Single(_rig.Errors));
    }

    /// <summary>
    /// The module loads but has no HotFixStart type, so the failure comes at the entry call and not
    /// while opening the bundle.
    /// </summary>
    [Fact]
    public void ModuleWithoutTheEntry_GivesOneErrorLine()
    {
        Directory.CreateDirectory(_rig.LocalFolder);
        byte[] module = GameModuleCompiler.Compile("public static class SomethingElse { }", "NoEntryModule");
        File.WriteAllBytes(Path.Combine(_rig.LocalFolder, Publisher.BundleName), Publisher.BuildBundle(module));
        ResourceUpdate.HotUpdate = false;
        using var engine = new GameEngine();
        engine.Scene.Add(new HotUpdate());

        engine.Run(1);

        Assert.Contains("HotFixStart", Assert.Single(_rig.Errors));
    }

    /// <summary>
    /// An exception from the module's own code must end as one logged line with its message, and
    /// must not escape from the engine's frame.
    /// </summary>
    [Fact]
    public void EntryThatThrows_IsLoggedAsOneErrorLine()
    {
        Directory.CreateDirectory(_rig.LocalFolder);
        byte[] module = GameModuleCompiler.Compile("public static class HotFixStart { public static void Main() => throw new System.InvalidOperationException(\"boom\"); }", "ThrowingModule");
        File.WriteAllBytes(Path.Combine(_rig.LocalFolder, Publisher.BundleName), Publisher.BuildBundle(module));
        ResourceUpdate.HotUpdate = false;
        using var engine = new GameEngine();
        engine.Scene.Add(new HotUpdate());

        engine.Run(1);

        Assert.Contains("boom", Assert.Single(_rig.Errors));
    }

    /// <summary>
    /// With the server stopped the list request fails first and the component reacts to the failed
    /// report, which fixes the order of the two error lines.
    /// </summary>
    [Fact]
    public async Task FailedUpdate_GivesOneErrorLineAndQuits()
    {
        await _rig.Server.StopAsync();
        using var engine = new GameEngine();
        engine.Scene.Add(new HotUpdate());

        // The flag is read again after the run, so a false from RunUntil still passes if the quit
        // has been requested by then.
        Assert.True(engine.RunUntil(() => engine.IsQuitRequested, UpdateRig.Wait) || engine.IsQuitRequested);

        Assert.True(AppServices.IsQuitRequested);
        Assert.False(EntryRan);
        Assert.Equal(2, _rig.Errors.Count);
        Assert.StartsWith("WebRequest https://", _rig.Errors[0]);
        Assert.Equal("HotUpdate: the update failed; quitting", _rig.Errors[1]);
    }

    /// <summary>
    /// Calls RunMain directly, without an engine or an update, so there is no loaded module to
    /// call.
    /// </summary>
    [Fact]
    public void RunMain_BeforeAnyLoad_GivesTheNotLoadedLine()
    {
        new HotUpdate().RunMain();

        Assert.StartsWith("HotUpdate: the game module is not loaded", Assert.Single(_rig.Errors));
    }
}
