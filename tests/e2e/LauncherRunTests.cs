using Quillon.Demo;
using Quillon.Engine;
using Quillon.Publish;
using Quillon.Testing;
using Resource;

namespace Quillon.EndToEnd.Tests;

/// <summary>
/// The launcher and the sample in this process, headless, against the real update server on loopback:
/// what the labels show frame by frame, and what the sample draws.
/// </summary>
public sealed class LauncherRunTests
{
    [Fact]
    public async Task Launcher_ShowsZeroOfZeroThenTheProgress_ThenTheSampleDrawsItsBodies()
    {
        using var dir = new TempFolder();
        string published = Path.Combine(dir.Path, "published");
        Publisher.Publish(new PublishOptions { GameModule = DemoInputs.ModuleDll, OutputFolder = published });
        await using var server = await UpdateServer.UpdateServer.StartAsync(new UpdateServer.UpdateServerOptions { Folder = published });
        // Held back so that "0/1" stays on the label for frames, however fast the loopback answers.
        server.SetFault("HotFix2.dll", UpdateServer.FileFault.Slow, TimeSpan.FromMilliseconds(300));

        AppServices.Reset();
        AppServices.PersistentDataPath = Path.Combine(dir.Path, "data");
        AppServices.UpdateServerUrl = server.BaseUrl.ToString();
        WebRequest.TrustCertificateFile(server.CertificatePath);
        Environment.SetEnvironmentVariable("QUILLON_SAMPLE_FRAMES", PinnedChecksums.Frames.ToString());
        Environment.SetEnvironmentVariable("QUILLON_SAMPLE_ECHO", null);
        using var log = Log.Capture();

        var backend = new HeadlessBackend();
        using var engine = new GameEngine(new EngineOptions { TargetFrameRate = 0 }, backend);
        var progress = engine.Scene.AddLabel(string.Empty, x: 40, y: 110);
        engine.Scene.Add(new HotUpdate { Text = progress });
        var shown = new List<string>();
        engine.Scene.Add(new LabelRecorder(progress, shown));

        // The sample quits by itself after its frames; the bound only guards against a hang.
        engine.RunUntil(static () => false, TimeSpan.FromSeconds(45));

        Assert.True(AppServices.IsQuitRequested, "the sample did not stop itself:\n" + string.Join("\n", log.Lines));
        var distinct = shown.Where((text, i) => i == 0 || shown[i - 1] != text).ToList();
        Assert.Equal("0/0", distinct[0]);
        Assert.Equal("1/1", distinct[^1]);
        Assert.Contains(distinct, text => text == "0/1");
        Assert.Contains(log.Lines, l => l.Message == "sample: game module started (launcher 1/1)");
        Assert.Equal(["VerFile", "HotFix2.dll"], server.RequestedFiles);

        // The last frame: the arena, the 40 bodies and the status line with the pinned checksum.
        var frame = backend.LastFrame;
        Assert.Equal(40, frame.Count(c => c.Kind == DrawCommandKind.Circle));
        Assert.Contains(backend.LastFrameTexts, t => t.StartsWith($"frame {PinnedChecksums.Frames}  checksum {PinnedChecksums.AtFramesText}", StringComparison.Ordinal));
    }

    /// <summary>Records the progress label's text after each frame's updates.</summary>
    private sealed class LabelRecorder(TextLabel label, List<string> shown) : Component
    {
        protected override void Update() => shown.Add(label.Text);
    }
}
