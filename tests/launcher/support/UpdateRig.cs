using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Quillon.Engine;
using Quillon.Publish;
using Quillon.UpdateServer;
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
    private readonly X509Certificate2 _trusted;

    private UpdateRig(TempFolder temp, string published, UpdateServer.UpdateServer server, Platform platform)
    {
        Temp = temp;
        Published = published;
        Server = server;
        _trusted = X509Certificate2.CreateFromPem(File.ReadAllText(server.CertificatePath));
        DataFolder = Path.Combine(temp.Path, "data");

        AppServices.Reset();
        AppServices.PersistentDataPath = DataFolder;
        AppServices.Platform = platform;
        AppServices.UpdateServerUrl = server.BaseUrl.ToString();
        WebRequest.TrustedCertificate = _trusted;
        ResourceUpdate.HotUpdate = true;
        ResourceUpdate.curSDK = SDK_STR.Yarrow;
        ResourceUpdate.ResetInstance();
        Log.Logged += Record;
    }

    public TempFolder Temp { get; }

    /// <summary>The folder the server serves.</summary>
    public string Published { get; }

    public UpdateServer.UpdateServer Server { get; }

    public string DataFolder { get; }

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
        var temp = new TempFolder();
        string module = GameModuleCompiler.CompileTo(
            Path.Combine(temp.Path, "Game.dll"),
            moduleSource ?? GameModuleCompiler.EntryRecording(entryKey),
            "TestGameModule",
            typeof(AppServices).Assembly.Location);
        string source = temp.Sub("files");
        foreach (var (name, bytes) in files ?? new Dictionary<string, byte[]>())
        {
            File.WriteAllBytes(Path.Combine(source, name), bytes);
        }

        string published = Path.Combine(temp.Path, "published");
        Publisher.Publish(new PublishOptions { GameModule = module, FilesFolder = source, OutputFolder = published });
        var server = await UpdateServer.UpdateServer.StartAsync(new UpdateServerOptions
        {
            Folder = published,
            Platform = ResourceUpdate.GetPlatformName(platform),
        });
        return new UpdateRig(temp, published, server, platform);
    }

    /// <summary>Deterministic bytes for a test file.</summary>
    public static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Replaces the served version list with <paramref name="text"/>.</summary>
    public void ServeVerFile(string text) => File.WriteAllText(Path.Combine(Published, "VerFile"), text);

    /// <summary>A version-list line for <paramref name="bytes"/> under <paramref name="name"/>.</summary>
    public static string Line(string name, byte[] bytes) => $"{name}|{Convert.ToHexStringLower(MD5.HashData(bytes))}|{bytes.Length}\n";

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
        await Server.DisposeAsync();
        Temp.Dispose();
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
