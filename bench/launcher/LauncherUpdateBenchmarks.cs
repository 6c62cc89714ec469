using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using BenchmarkDotNet.Attributes;
using Quillon.Engine;
using Quillon.Publish;
using Quillon.UpdateServer;
using Resource;

namespace Quillon.Bench.Launcher;

/// <summary>
/// A full update of many files from the local HTTPS update server, against the limit: the same
/// files fetched one after another over one keep-alive connection with HttpClient, each checked
/// with MD5.
/// </summary>
/// <remarks>
/// Both run one invocation per iteration (the launcher's needs an empty data folder each time), so they share
/// one job and the summary shows their ratio. The launcher's ends at its report, where the host starts the game.
/// </remarks>
public class LauncherUpdateBenchmarks
{
    private const int FileSize = 64 * 1024;

    private string _root = null!;
    private UpdateServer.UpdateServer _server = null!;
    private HttpClient _client = null!;
    private X509Certificate2 _trusted = null!;
    private List<PublishedFile> _files = null!;

    /// <summary>How many files the update brings in.</summary>
    [Params(200)]
    public int Files { get; set; }

    /// <summary>The engine's frame rate while the launcher runs.</summary>
    [Params(60)]
    public int FrameRate { get; set; }

    /// <summary>Whether the engine runs continuations between frames, as the host does.</summary>
    [Params(false, true)]
    public bool IdleContinuations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "quillon-bench-" + Guid.NewGuid().ToString("N"));
        string published = Directory.CreateDirectory(Path.Combine(_root, "published")).FullName;
        var random = new Random(42);
        _files = [];
        for (int i = 0; i < Files; i++)
        {
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            string name = $"file{i:D3}.bin";
            File.WriteAllBytes(Path.Combine(published, name), bytes);
            _files.Add(new PublishedFile(name, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length));
        }

        File.WriteAllText(Path.Combine(published, Publisher.VerFileName), Publisher.FormatVerFile(_files));
        _server = UpdateServer.UpdateServer.StartAsync(new UpdateServerOptions { Folder = published }).GetAwaiter().GetResult();
        _trusted = X509Certificate2.CreateFromPem(File.ReadAllText(_server.CertificatePath));

        AppServices.PersistentDataPath = Path.Combine(_root, "data");
        AppServices.UpdateServerUrl = _server.BaseUrl.ToString();
        AppServices.Platform = Platform.LinuxPlayer;
        WebRequest.TrustedCertificate = _trusted;
        Log.WriteToConsole = false;

        _client = TrustingHttpClient.Create(_trusted);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        // The server is stopped before the folder it serves is deleted below.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _trusted.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup]
    public void ForgetTheLocalFiles()
    {
        string data = Path.Combine(_root, "data");
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        // The updater is a singleton that outlives the engine, so without this reset the next
        // iteration would begin with the state of the finished update.
        ResourceUpdate.ResetInstance();
    }

    /// <summary>The limit: the list, then every file, fetched in turn and checked.</summary>
    [Benchmark(Baseline = true)]
    public async Task<int> HttpClientSequential()
    {
        Uri folder = _server.FolderUrl;
        string list = await _client.GetStringAsync(new Uri(folder, Publisher.VerFileName)).ConfigureAwait(false);
        // Starting at 0 for a list with content makes a full run return the number of files, 200
        // with the current parameter; an empty list lowers the result by one.
        int matched = list.Length > 0 ? 0 : -1;
        foreach (PublishedFile file in _files)
        {
            byte[] body = await _client.GetByteArrayAsync(new Uri(folder, file.Name)).ConfigureAwait(false);
            if (Convert.ToHexStringLower(MD5.HashData(body)) == file.Md5)
            {
                matched++;
            }
        }

        return matched;
    }

    /// <summary>The launcher's update from an empty local folder, in a headless engine.</summary>
    [Benchmark]
    public int LauncherUpdate()
    {
        bool? report = null;
        using var engine = new GameEngine(new EngineOptions { TargetFrameRate = FrameRate, RunContinuationsWhenIdle = IdleContinuations });
        engine.Scene.Add(new StartStep(() => ResourceUpdate.Instance.StartUpdate(done =>
        {
            report = done;
            engine.Quit();
        })));
        engine.RunUntil(() => report is not null, TimeSpan.FromMinutes(2));
        if (report != true)
        {
            throw new InvalidOperationException("the update did not succeed");
        }

        return ResourceUpdate.Instance.curDownloadCount;
    }
}
