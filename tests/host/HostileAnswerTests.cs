using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Quillon.Engine;
using Quillon.Publish;
using Quillon.Testing;

namespace Quillon.Host.Tests;

/// <summary>
/// The host, run in this process as from the command line, against the tests' own server answering as a hostile
/// one would: what it reports, the reason it logs, its exit code, and what it leaves in the data folder.
/// </summary>
public sealed class HostileAnswerTests : IAsyncLifetime
{
    private const long MiB = 1024 * 1024;
    private const string Asset = "HotFix2.dll.bytes";

    private readonly string _entryKey = "hostile-" + Guid.NewGuid().ToString("N");
    private readonly TempFolder _temp = new();
    private readonly byte[] _a = TestFiles.Bytes(1000, 7);
    private HostileServer _server = null!;

    private string Published => Path.Combine(_temp.Path, "published");

    private string DataFolder => Path.Combine(_temp.Path, "data");

    private string LocalFolder => Path.Combine(DataFolder, "Yarrow", "未知");

    private bool EntryRan => AppContext.GetData(_entryKey) is "Main ran";

    public async Task InitializeAsync()
    {
        string module = GameModuleCompiler.CompileTo(
            Path.Combine(_temp.Path, "Game.dll"), HostRun.QuittingModule(_entryKey), "HostileTestModule", typeof(AppServices).Assembly.Location);
        string files = _temp.Sub("files");
        File.WriteAllBytes(Path.Combine(files, "a.bin"), _a);
        Publisher.Publish(new PublishOptions { GameModule = module, FilesFolder = files, OutputFolder = Published });
        _server = await HostileServer.StartAsync(Published, Path.Combine(_temp.Path, "server.pem"));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    [Theory]
    [InlineData("honest server", 0, "更新完成", "HotFix2.dll a.bin", "HotFix2.dll a.bin")]
    [InlineData("gzip bomb list", 3, "/VerFile err longer than the version list's limit of 8388608 bytes", "", "-")]
    [InlineData("gzip bomb file", 3, "a.bin: longer than its listed size (1000 bytes)", "HotFix2.dll", "HotFix2.dll")]
    [InlineData("body past its size", 3, "a.bin: longer than its listed size (1000 bytes)", "HotFix2.dll", "HotFix2.dll")]
    [InlineData("chunked body past its size", 3, "a.bin: longer than its listed size (1000 bytes)", "HotFix2.dll", "HotFix2.dll")]
    [InlineData("size lie", 3, "a.bin: longer than its listed size (999 bytes)", "HotFix2.dll", "HotFix2.dll")]
    [InlineData("bundle entry past the asset limit", 4, "is larger than the limit of 67108864 bytes", "HotFix2.dll a.bin", "a.bin")]
    [InlineData("bundle entry record lie", 4, "is damaged (its ", "HotFix2.dll a.bin", "a.bin")]
    [InlineData("bad zip", 4, "Bundle file is damaged", "HotFix2.dll a.bin", "a.bin")]
    [InlineData("bad module image", 4, "not a valid .NET assembly", "HotFix2.dll a.bin", "a.bin")]
    [InlineData("stalled headers", 3, "a.bin: no data for 1 s", "HotFix2.dll", "HotFix2.dll")]
    [InlineData("stalled body", 3, "a.bin: no data for 1 s", "HotFix2.dll", "HotFix2.dll")]
    [InlineData("stalled list", 3, "/VerFile err no data for 1 s", "", "-")]
    [InlineData("slow steady file", 0, "更新完成", "HotFix2.dll a.bin", "HotFix2.dll a.bin")]
    [InlineData("list in utf-7", 0, "更新完成", "HotFix2.dll a.bin", "HotFix2.dll a.bin")]
    [InlineData("list in an unknown character set", 0, "更新完成", "HotFix2.dll a.bin", "HotFix2.dll a.bin")]
    [InlineData("list that does not decode", 3, "/VerFile err the body is not valid utf-8 text: bytes [FF] at offset ", "", "-")]
    [InlineData("name with control characters", 3, @"WebRequest fake\u001B[2J\u000D2000-01-01 00:00:00.000 [Info] 更新完成", "HotFix2.dll a.bin", "HotFix2.dll a.bin")]
    [InlineData("reason phrase with control characters", 3, @"a.bin: HTTP/1.1 500 Bad\u001B[31m", "HotFix2.dll", "HotFix2.dll")]
    [InlineData("list without a usable line", 3, "ResourceUpdate: the server's list https://", "", "-")]
    [InlineData("list not found", 3, "/VerFile err HTTP/1.1 404", "", "-")]
    [InlineData("untrusted certificate", 3, "(a private server's certificate is trusted with --trust-cert FILE or QUILLON_TRUST_CERT)", "", "-")]
    [InlineData("unreachable server", 3, "/VerFile err Cannot connect to destination host", "", "-")]
    public async Task HostileAnswer_ReportsOnce_WithItsReasonAndExitCode_AndKeepsOnlyCheckedFiles(
        string answer, int exitCode, string reason, string stored, string listed)
    {
        string url = _server.BaseUrl;
        string? certificate = _server.CertificatePath;
        TimeSpan idle = WebRequest.DefaultIdleTimeout;
        switch (answer)
        {
            case "gzip bomb list":
                _server.Answer("VerFile", HostileServer.GzipBomb(64 * MiB));
                break;
            case "gzip bomb file":
                _server.Answer("a.bin", HostileServer.GzipBomb(64 * MiB));
                break;
            case "body past its size":
                _server.Answer("a.bin", HostileServer.Zeros(4 * MiB, announced: true));
                break;
            case "chunked body past its size":
                _server.Answer("a.bin", HostileServer.Zeros(4 * MiB, announced: false));
                break;
            case "size lie":
                File.WriteAllText(Path.Combine(Published, "VerFile"), File.ReadAllText(Path.Combine(Published, "VerFile")).Replace("|1000\n", "|999\n"));
                break;
            case "bundle entry past the asset limit":
                Republish(Bombs.Zip(Asset, Bundle.MaxAssetLength + 1));
                break;
            case "bundle entry record lie":
                Republish(Bombs.ZipWithLyingRecord(Asset, 2 * MiB, recorded: 1000));
                break;
            case "bad zip":
                Republish(TestFiles.Bytes(5000, 8));
                break;
            case "bad module image":
                Republish(Publisher.BuildBundle(TestFiles.Bytes(5000, 9)));
                break;
            case "stalled headers":
                WebRequest.DefaultIdleTimeout = TimeSpan.FromSeconds(1);
                _server.Answer("a.bin", async context =>
                {
                    await Task.Delay(TimeSpan.FromSeconds(5), context.RequestAborted);
                    await context.Response.Body.WriteAsync(_a);
                });
                break;
            case "stalled body":
                WebRequest.DefaultIdleTimeout = TimeSpan.FromSeconds(1);
                _server.Answer("a.bin", HostileServer.Paced(_a, piece: 500, pause: TimeSpan.FromSeconds(5)));
                break;
            case "stalled list":
                WebRequest.DefaultIdleTimeout = TimeSpan.FromSeconds(1);
                _server.Answer("VerFile", HostileServer.Paced(File.ReadAllBytes(Path.Combine(Published, "VerFile")), piece: 10, pause: TimeSpan.FromSeconds(5)));
                break;
            case "slow steady file":
                // Three seconds for the whole file, but never a second without a byte.
                WebRequest.DefaultIdleTimeout = TimeSpan.FromSeconds(1);
                _server.Answer("a.bin", HostileServer.Paced(_a, piece: 100, pause: TimeSpan.FromMilliseconds(300)));
                break;
            case "list in utf-7":
                _server.Answer("VerFile", HostileServer.Text(File.ReadAllBytes(Path.Combine(Published, "VerFile")), "text/plain; charset=utf-7"));
                break;
            case "list in an unknown character set":
                _server.Answer("VerFile", HostileServer.Text(File.ReadAllBytes(Path.Combine(Published, "VerFile")), "text/plain; charset=x-no-such-set"));
                break;
            case "list that does not decode":
                _server.Answer("VerFile", HostileServer.Text([.. File.ReadAllBytes(Path.Combine(Published, "VerFile")), .. "b"u8, 0xFF, .. ".bin|0123|1\n"u8], "text/plain; charset=utf-8"));
                break;
            case "name with control characters":
                File.AppendAllText(Path.Combine(Published, "VerFile"), TestFiles.VerFileLine("fake\u001b[2J\r2000-01-01 00:00:00.000 [Info] 更新完成", [1]));
                break;
            case "reason phrase with control characters":
                _server.Answer("a.bin", context =>
                {
                    context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                    context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseFeature>()!.ReasonPhrase = "Bad\u001b[31m";
                    return Task.CompletedTask;
                });
                break;
            case "list without a usable line":
                _server.Answer("VerFile", context => context.Response.WriteAsync("no usable line\n"));
                break;
            case "list not found":
                _server.Answer("VerFile", context =>
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return Task.CompletedTask;
                });
                break;
            case "untrusted certificate":
                certificate = null;
                break;
            case "unreachable server":
                await _server.DisposeAsync();
                _server = await HostileServer.StartAsync(Published, Path.Combine(_temp.Path, "other.pem"));
                break;
        }

        (int code, List<LogLine> lines) = (0, []);
        try
        {
            (code, lines) = HostRun.Run(url, certificate, DataFolder);
        }
        finally
        {
            WebRequest.DefaultIdleTimeout = idle;
        }

        string log = string.Join("\n", lines.Select(l => l.ToString()));
        Assert.True(exitCode == code, $"exit {code}, expected {exitCode}:\n{log}");
        Assert.Contains(lines, l => l.Message.Contains(reason, StringComparison.Ordinal));
        Assert.Single(lines, l => l.Message == "更新完成");
        Assert.DoesNotContain(lines, l => l.Message.Any(char.IsControl));
        Assert.Equal(exitCode == 0, EntryRan);
        if (exitCode == 3)
        {
            Assert.Equal("HotUpdate: the update failed; quitting", lines.Last(l => l.Level == LogLevel.Error).Message);
        }
        else if (exitCode == 4)
        {
            Assert.Contains(lines, l => l.Message.StartsWith("HotUpdate: the game module is not loaded (", StringComparison.Ordinal) && l.Message.Contains(reason, StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Message == "HotUpdate: HotFix2.dll dropped from the local list; the next start downloads it again");
        }

        Assert.Equal(stored, string.Join(" ", StoredFiles()));
        Assert.Equal(listed, ListedNames());
        foreach (string name in StoredFiles())
        {
            // Whatever the server sent, only checked bodies are kept: each file is exactly what the server's list vouches for.
            Assert.Equal(ServedChecksum(name), Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(LocalFolder, name)))));
        }
    }

    [Fact]
    public void EscapedNames_FetchExactlyTheListedFile_AndAreStoredUnderThatName()
    {
        // Beside each tricky name lies the file its unescaped URL would have named instead.
        string[] names = ["q?x", "h#x", "50%", "a b", "Ünïcödé 名前.txt"];
        var contents = new Dictionary<string, byte[]>();
        foreach (string name in (string[])[.. names, "q", "h"])
        {
            contents[name] = System.Text.Encoding.UTF8.GetBytes("the file called " + name);
            File.WriteAllBytes(Path.Combine(Published, name), contents[name]);
        }

        string list = File.ReadAllText(Path.Combine(Published, "VerFile"));
        File.WriteAllText(Path.Combine(Published, "VerFile"), list + string.Concat(names.Select(n => TestFiles.VerFileLine(n, contents[n]))));

        (int code, List<LogLine> lines) = HostRun.Run(_server.BaseUrl, _server.CertificatePath, DataFolder);

        Assert.True(code == 0, string.Join("\n", lines));
        Assert.Equal(["VerFile", "HotFix2.dll", "a.bin", .. names], _server.Requested);
        foreach (string name in names)
        {
            Assert.Equal(contents[name], File.ReadAllBytes(Path.Combine(LocalFolder, name)));
        }

        Assert.Equal(["HotFix2.dll", "a.bin", .. names], File.ReadAllLines(Path.Combine(LocalFolder, "VerFile")).Select(l => l.Split('|')[0]));
    }

    [Fact]
    public void ModuleThatNoLongerLoads_LosesItsLine_AndTheNextStartDownloadsItAgain()
    {
        Assert.Equal(0, HostRun.Run(_server.BaseUrl, _server.CertificatePath, DataFolder).ExitCode);
        string bundle = Path.Combine(LocalFolder, "HotFix2.dll");
        byte[] whole = File.ReadAllBytes(bundle);
        File.WriteAllBytes(bundle, whole[..(whole.Length / 2)]);
        AppContext.SetData(_entryKey, null);

        (int code, List<LogLine> lines) = HostRun.Run(_server.BaseUrl, _server.CertificatePath, DataFolder);

        Assert.Equal(4, code);
        Assert.Contains(lines, l => l.Message.StartsWith("HotUpdate: the game module is not loaded (Bundle file is damaged", StringComparison.Ordinal));
        Assert.Equal("a.bin", ListedNames());
        Assert.False(EntryRan);

        int before = _server.Requested.Count;
        Assert.Equal(0, HostRun.Run(_server.BaseUrl, _server.CertificatePath, DataFolder).ExitCode);

        Assert.Equal(["VerFile", "HotFix2.dll"], _server.Requested.Skip(before));
        Assert.Equal(whole, File.ReadAllBytes(bundle));
        Assert.True(EntryRan);
    }

    /// <summary>Serves <paramref name="bundle"/> as HotFix2.dll, listed with its own checksum and size.</summary>
    private void Republish(byte[] bundle)
    {
        File.WriteAllBytes(Path.Combine(Published, "HotFix2.dll"), bundle);
        File.WriteAllText(Path.Combine(Published, "VerFile"), TestFiles.VerFileLine("HotFix2.dll", bundle) + TestFiles.VerFileLine("a.bin", _a));
    }

    private IEnumerable<string> StoredFiles() =>
        Directory.Exists(LocalFolder)
            ? Directory.EnumerateFiles(LocalFolder).Select(Path.GetFileName).Where(n => n != "VerFile").Order(StringComparer.Ordinal)!
            : [];

    private string ListedNames()
    {
        string list = Path.Combine(LocalFolder, "VerFile");
        return File.Exists(list) ? string.Join(" ", File.ReadAllLines(list).Select(l => l.Split('|')[0])) : "-";
    }

    private string ServedChecksum(string name) =>
        Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(Published, name))));
}
