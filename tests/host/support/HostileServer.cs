using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quillon.Host.Tests;

/// <summary>
/// The tests' own HTTPS update server on loopback: serves the files of a folder in the launcher's layout, unless
/// an answer of its own is set for a name (a bomb, a body that lies about its size, a slow answer, ...).
/// </summary>
internal sealed class HostileServer : IAsyncDisposable
{
    private const string Layout = "/lumen-hot-update/Yarrow/未知/";

    private readonly WebApplication _app;
    private readonly string _folder;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requested = new();
    private readonly X509Certificate2 _certificate;

    private HostileServer(WebApplication app, string folder, X509Certificate2 certificate, string certificatePath)
    {
        _app = app;
        _folder = folder;
        _certificate = certificate;
        CertificatePath = certificatePath;
    }

    public string BaseUrl { get; private set; } = "";

    /// <summary>The PEM file of the server's self-signed certificate.</summary>
    public string CertificatePath { get; }

    /// <summary>The names asked for, decoded from the request paths, in order of arrival.</summary>
    public IReadOnlyList<string> Requested => [.. _requested];

    public static async Task<HostileServer> StartAsync(string folder, string certificatePath)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        File.WriteAllText(certificatePath, made.ExportCertificatePem());

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        var server = new HostileServer(app, folder, certificate, certificatePath);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = $"https://127.0.0.1:{new Uri(address).Port}/";
        return server;
    }

    /// <summary>Answers requests for <paramref name="name"/> with <paramref name="answer"/> instead of the file.</summary>
    public void Answer(string name, Func<HttpContext, Task> answer) => _answers[name] = answer;

    /// <summary>A gzip-encoded answer that inflates to <paramref name="inflated"/> zero bytes.</summary>
    public static Func<HttpContext, Task> GzipBomb(long inflated)
    {
        byte[] bomb = Bombs.Gzip(inflated);
        return async context =>
        {
            context.Response.Headers.ContentEncoding = "gzip";
            context.Response.ContentLength = bomb.Length;
            await context.Response.Body.WriteAsync(bomb, context.RequestAborted);
        };
    }

    /// <summary>An answer of <paramref name="length"/> zero bytes, announced with its length or sent in chunks without one.</summary>
    public static Func<HttpContext, Task> Zeros(long length, bool announced) => async context =>
    {
        if (announced)
        {
            context.Response.ContentLength = length;
        }

        var piece = new byte[64 * 1024];
        for (long sent = 0; sent < length; sent += piece.Length)
        {
            await context.Response.Body.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, length - sent)), context.RequestAborted);
        }
    };

    /// <summary>
    /// An answer of <paramref name="body"/>, announced with its length and sent <paramref name="piece"/> bytes at a
    /// time, each piece after the first following a <paramref name="pause"/>.
    /// </summary>
    public static Func<HttpContext, Task> Paced(byte[] body, int piece, TimeSpan pause) => async context =>
    {
        context.Response.ContentLength = body.Length;
        for (int at = 0; at < body.Length; at += piece)
        {
            if (at > 0)
            {
                await Task.Delay(pause, context.RequestAborted);
            }

            await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(piece, body.Length - at)), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
        }
    };

    /// <summary>An answer of <paramref name="body"/> with the content type <paramref name="contentType"/>.</summary>
    public static Func<HttpContext, Task> Text(byte[] body, string contentType) => async context =>
    {
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    };

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _certificate.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        if (!path.StartsWith(Layout, StringComparison.Ordinal))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        string name = path[Layout.Length..];
        _requested.Enqueue(name);
        try
        {
            if (_answers.TryGetValue(name, out var answer))
            {
                await answer(context);
                return;
            }

            string file = Path.Combine(_folder, name);
            if (name.Contains('/') || !File.Exists(file))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            byte[] body = await File.ReadAllBytesAsync(file);
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The launcher stopped reading: what these answers are for.
        }
    }
}
