using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Quillon.CommandLine;

namespace Quillon.UpdateServer;

/// <summary>
/// A small HTTPS static server for one published update folder, bound to 127.0.0.1, serving it as
/// "lumen-hot-update/&lt;channel&gt;/&lt;platform folder&gt;/&lt;file&gt;" with a self-signed certificate
/// made at start. Files can be made to fail, stall, arrive truncated or corrupted, for tests.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    /// <summary>The first folder of every served path.</summary>
    public const string RootFolder = "lumen-hot-update";

    private readonly WebApplication _app;
    private readonly UpdateServerOptions _options;
    private readonly bool _ownsCertificateFile;
    private readonly ConcurrentDictionary<string, (FileFault Fault, TimeSpan Delay)> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requested = new();
    private readonly ConcurrentQueue<string> _paths = new();
    private readonly CancellationTokenSource _stopping = new();
    private int _stopped;

    /// <summary>The served folder with every symbolic link on its way resolved: no byte from outside it is served.</summary>
    private readonly string _realFolder;

    private UpdateServer(WebApplication app, UpdateServerOptions options, X509Certificate2 certificate, string certificatePath, bool ownsCertificateFile)
    {
        _app = app;
        _options = options;
        Certificate = certificate;
        CertificatePath = certificatePath;
        _ownsCertificateFile = ownsCertificateFile;
        Folder = Path.GetFullPath(options.Folder);
        _realFolder = RealPath.Of(Folder);
    }

    /// <summary>Raised with the file's name when a request for a file of the served layout arrives, before it is answered.</summary>
    public event Action<string>? FileRequested;

    /// <summary>The served folder.</summary>
    public string Folder { get; }

    /// <summary>The server's storage root, "https://127.0.0.1:&lt;port&gt;/": the launcher's update-server base URL.</summary>
    public Uri BaseUrl { get; private set; } = null!;

    /// <summary>The URL of the served folder, ending in "/".</summary>
    public Uri FolderUrl => new(BaseUrl, $"{RootFolder}/{Uri.EscapeDataString(_options.Channel)}/{Uri.EscapeDataString(_options.Platform)}/");

    /// <summary>The port the server listens on.</summary>
    public int Port => BaseUrl.Port;

    /// <summary>The server's self-signed certificate (public part and key).</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>The PEM file holding the certificate, for a client to trust.</summary>
    public string CertificatePath { get; }

    /// <summary>The names of the files requested so far, in order of arrival.</summary>
    public IReadOnlyList<string> RequestedFiles => [.. _requested];

    /// <summary>The paths of every request so far, served or not, in order of arrival.</summary>
    public IReadOnlyList<string> RequestedPaths => [.. _paths];

    /// <summary>Starts a server for <paramref name="options"/>.</summary>
    /// <param name="options">What to serve and where.</param>
    /// <param name="cancellationToken">Cancels the start.</param>
    /// <returns>The running server.</returns>
    public static async Task<UpdateServer> StartAsync(UpdateServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (File.Exists(options.Folder))
        {
            throw new DirectoryNotFoundException($"the folder to serve \"{options.Folder}\" is a file, not a folder");
        }

        if (!Directory.Exists(options.Folder))
        {
            throw new DirectoryNotFoundException($"the folder to serve \"{options.Folder}\" does not exist");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(options.Port, nameof(options));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Port, IPEndPoint.MaxPort, nameof(options));

        X509Certificate2 certificate = SelfSignedCertificate.Create();
        bool ownsFile = options.CertificatePath is null;
        string certificatePath = options.CertificatePath
            ?? Path.Combine(Path.GetTempPath(), $"quillon-update-server-{Guid.NewGuid():N}.pem");
        try
        {
            await File.WriteAllTextAsync(certificatePath, certificate.ExportCertificatePem() + "\n", cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            certificate.Dispose();
            throw new IOException($"cannot write the certificate to \"{certificatePath}\": {PathProblems.FileCannotBeWritten(certificatePath, e)}", e);
        }

        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, options.Port, listen => listen.UseHttps(certificate));
        });

        WebApplication app = builder.Build();
        var server = new UpdateServer(app, options, certificate, certificatePath, ownsFile);
        app.Run(server.HandleAsync);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = new Uri(new Uri(address), "/");
        return server;
    }

    /// <summary>Makes requests for <paramref name="name"/> misbehave, or behave again with <see cref="FileFault.None"/>.</summary>
    /// <param name="name">The file's name in the served folder.</param>
    /// <param name="fault">How the file's requests misbehave.</param>
    /// <param name="delay">For <see cref="FileFault.Slow"/>, how long each answer is held back; null for the server's default.</param>
    public void SetFault(string name, FileFault fault, TimeSpan? delay = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (fault == FileFault.None)
        {
            _faults.TryRemove(name, out _);
            return;
        }

        _faults[name] = (fault, delay ?? _options.SlowDelay);
    }

    /// <summary>Makes every file behave again.</summary>
    public void ClearFaults() => _faults.Clear();

    /// <summary>Stops listening; requests under way are ended.</summary>
    /// <returns>A task that completes when the server has stopped.</returns>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(bound.Token).ConfigureAwait(false);
    }

    /// <summary>Stops the server and releases its certificate and, when it made it, its certificate file.</summary>
    /// <returns>A task that completes when everything is released.</returns>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
        Certificate.Dispose();
        if (_ownsCertificateFile)
        {
            File.Delete(CertificatePath);
        }
    }

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        _paths.Enqueue(request.Path.Value ?? string.Empty);
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        string? path = FindFile(request.Path.Value, out string? name);
        if (name is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        _requested.Enqueue(name);
        FileRequested?.Invoke(name);

        (FileFault fault, TimeSpan delay) = _faults.TryGetValue(name, out var set) ? set : (FileFault.None, TimeSpan.Zero);
        if (fault == FileFault.NotFound || path is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        using var aborted = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        if (fault == FileFault.Slow)
        {
            await Task.Delay(delay, aborted.Token).ConfigureAwait(false);
        }

        byte[] body = await File.ReadAllBytesAsync(path, aborted.Token).ConfigureAwait(false);
        if (fault == FileFault.Corrupted)
        {
            body = Corrupt(body);
        }

        response.ContentType = "application/octet-stream";
        response.ContentLength = body.Length;
        if (HttpMethods.IsHead(request.Method))
        {
            return;
        }

        if (fault == FileFault.Truncated)
        {
            await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), aborted.Token).ConfigureAwait(false);
            await response.Body.FlushAsync(aborted.Token).ConfigureAwait(false);
            context.Abort();
            return;
        }

        await response.Body.WriteAsync(body, aborted.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// Maps a request path to a file of the served folder. <paramref name="name"/> is set when the
    /// path has the served layout and a plain file name; the result is null when no such file exists.
    /// </summary>
    private string? FindFile(string? requestPath, out string? name)
    {
        name = null;
        string[] parts = (requestPath ?? string.Empty).Split('/');
        if (parts.Length != 5
            || parts[0].Length != 0
            || parts[1] != RootFolder
            || parts[2] != _options.Channel
            || parts[3] != _options.Platform
            || parts[4] is "" or "." or ".."
            || parts[4].Contains('\\'))
        {
            return null;
        }

        name = parts[4];

        // A link is followed to where it leads; it is served only when that is inside the folder.
        string? real;
        try
        {
            real = RealPath.Of(Path.Combine(Folder, name));
        }
        catch (IOException)
        {
            return null;
        }

        return real.StartsWith(_realFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(real) ? real : null;
    }

    /// <summary>Flips a byte in every 4 KiB of the body; an empty body becomes one byte.</summary>
    private static byte[] Corrupt(byte[] body)
    {
        if (body.Length == 0)
        {
            return [0x5A];
        }

        for (int i = 0; i < body.Length; i += 4096)
        {
            body[i] ^= 0x5A;
        }

        return body;
    }
}
