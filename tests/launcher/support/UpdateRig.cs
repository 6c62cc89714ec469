using System.Security.Cryptography.X509Certificates;
using Quillon.Engine;
using Resource;

namespace Quillon.Testing;

/// <summary>
/// A published update on a real HTTPS server on loopback, a data folder, and a headless engine to
/// run the launcher in. Sets the engine's process-wide settings; tests using it run one at a time.
/// </summary>
internal sealed class UpdateRig : IAsyncDisposable
{
    internal static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private readonly List<LogLine> _lines = [];
    private readonly PublishedUpdate _update;
    private readonly X509Certificate2 _trusted;

    private UpdateRig(PublishedUpdate update, Platform platform)
    {
        _update = update;
        _trusted = X509Certificate2.CreateFromPem(File.ReadAllText(update.Server.CertificatePath));

        AppServices.Reset();
        AppServices.PersistentDataPath = DataFolder;
        AppServices.Platform = platform;
        AppServices.UpdateServerUrl = update.Server.BaseUrl.ToString();
        WebRequest.TrustedCertificate = _trusted;
        ResourceUpdate.HotUpdate = true;
        ResourceUpdate.curSDK = SDK_STR.Yarrow;
        ResourceUpdate.ResetInstance();
        Log.Logged += Record;
    }

    public TempFolder Temp => _update.Temp;

    /// <summary>The folder the server serves.</summary>
    public string Published => _update.Published;

    public UpdateServer.UpdateServer Server => _update.Server;

    public string DataFolder => _update.DataFolder;

    /// <summary>The launcher's local folder: data folder, channel, platform folder.</summary>
    public string LocalFolder => ResourceUpdate.Instance.localPath;

    public string LocalVerFile => Path.Combine(LocalFolder, "VerFile");

    public IReadOnlyList<string> Errors => Lines(LogLevel.Error);

    public IReadOnlyList<string> Infos => Lines(LogLevel.Info);

    /// <summary>The level of every line, in the order logged.</summary>
    public IReadOnlyList<LogLevel> Levels
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines.Select(l => l.Level)];
            }
        }
    }

    /// <summary>
    /// Publishes a game module whose entry records under <paramref name="entryKey"/>, and
    /// <paramref name="files"/> beside it, and serves them for <paramref name="platform"/>.
    /// </summary>
    public static async Task<UpdateRig> StartAsync(
        IReadOnlyDictionary<string, byte[]>? files = null,
        Platform platform = Platform.LinuxPlayer,
        string entryKey = "launcher-test",
        string? moduleSource = null)
    {
        var update = await PublishedUpdate.StartAsync(
            moduleSource ?? GameModuleCompiler.EntryRecording(entryKey), files, ResourceUpdate.GetPlatformName(platform));
        return new UpdateRig(update, platform);
    }

    /// <summary>Replaces the served version list with <paramref name="text"/>.</summary>
    public void ServeVerFile(string text) => File.WriteAllText(Path.Combine(Published, "VerFile"), text);

    /// <summary>Runs one update on the singleton in a headless engine; returns its reports.</summary>
    /// <param name="onReport">Also called with each report, after it was recorded: a callback that throws or starts another run.</param>
    /// <param name="until">What to wait for besides the first report.</param>
    public List<bool> RunUpdate(Action<bool>? onReport = null, Func<bool>? until = null)
    {
        var reports = new List<bool>();
        using var engine = new GameEngine();
        engine.Scene.Add(new Starter(() => ResourceUpdate.Instance.StartUpdate(report =>
        {
            reports.Add(report);
            onReport?.Invoke(report);
        })));
        engine.RunUntil(() => reports.Count > 0 && (until?.Invoke() ?? true), Wait);

        // A few more frames, so a second report, if there were one, would show.
        engine.Run(3);
        return reports;
    }

    public void ClearLog()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        Log.Logged -= Record;
        WebRequest.TrustedCertificate = null;
        _trusted.Dispose();
        ResourceUpdate.HotUpdate = true;
        ResourceUpdate.ResetInstance();
        AppServices.Reset();
        await _update.DisposeAsync();
    }

    private IReadOnlyList<string> Lines(LogLevel level)
    {
        lock (_lines)
        {
            return [.. _lines.Where(l => l.Level == level).Select(l => l.Message)];
        }
    }

    private void Record(LogLine line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }

    /// <summary>Runs an action in its start step, on the engine's main thread.</summary>
    internal sealed class Starter(Action start) : Component
    {
        protected override void Start() => start();
    }
}
