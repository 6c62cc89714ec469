using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quillon.Engine.Tests;

/// <summary>
/// HTTPS servers on loopback: one with a certificate from a private authority, one with a certificate of that
/// authority for another host name, one self-signed.
/// </summary>
public sealed class HttpsServers : IAsyncLifetime
{
    private readonly List<WebApplication> _apps = new();

    public X509Certificate2 Authority { get; } = TestCertificates.CreateAuthority("Quillon Test Authority");

    /// <summary>Base URL (ending in "/") of the server whose certificate the authority signed for 127.0.0.1.</summary>
    public string Trusted { get; private set; } = "";

    /// <summary>Base URL of the server whose certificate the authority signed for another name.</summary>
    public string WrongName { get; private set; } = "";

    /// <summary>Base URL of the server with a self-signed certificate.</summary>
    public string SelfSigned { get; private set; } = "";

    /// <summary>The self-signed server's certificate, without its private key.</summary>
    public X509Certificate2 SelfSignedCertificate { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Trusted = await StartAsync(TestCertificates.CreateServer("127.0.0.1", Authority));
        WrongName = await StartAsync(TestCertificates.CreateServer("update.invalid", Authority));
        var selfSigned = TestCertificates.CreateServer("127.0.0.1", issuer: null);
        SelfSignedCertificate = X509CertificateLoader.LoadCertificate(selfSigned.RawData);
        SelfSigned = await StartAsync(selfSigned);
    }

    public async Task DisposeAsync()
    {
        foreach (var app in _apps)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    private static async Task Zeros(HttpContext context, long length, bool announced)
    {
        if (announced)
        {
            context.Response.ContentLength = length;
        }

        var piece = new byte[16 * 1024];
        try
        {
            for (long sent = 0; sent < length; sent += piece.Length)
            {
                await context.Response.Body.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, length - sent)), context.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client stopped reading at its limit.
        }
    }

    /// <summary>Sends <paramref name="pieces"/> pieces of <paramref name="size"/> bytes (byte i of the body is i % 251), one per pause.</summary>
    private static async Task Paced(HttpContext context, int pieces, int size, TimeSpan pause, bool announced)
    {
        if (announced)
        {
            context.Response.ContentLength = (long)pieces * size;
        }

        var piece = new byte[size];
        try
        {
            for (int i = 0; i < pieces; i++)
            {
                await Task.Delay(pause, context.RequestAborted);
                for (int j = 0; j < size; j++)
                {
                    piece[j] = (byte)((((long)i * size) + j) % 251);
                }

                await context.Response.Body.WriteAsync(piece, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client gave up.
        }
    }

    private async Task<string> StartAsync(X509Certificate2 certificate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        app.MapGet("/hello", () => "héllo");
        app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
        app.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k'], "text/plain; charset=utf-8"));
        app.MapGet("/zeros/{length:long}", async (HttpContext context, long length) => await Zeros(context, length, announced: true));
        app.MapGet("/chunked/{length:long}", async (HttpContext context, long length) => await Zeros(context, length, announced: false));
        app.MapGet("/gzip/{length:long}", async (HttpContext context, long length) =>
        {
            using var packed = new MemoryStream();
            using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            {
                gzip.Write(new byte[length]);
            }

            context.Response.Headers.ContentEncoding = "gzip";
            context.Response.ContentLength = packed.Length;
            await context.Response.Body.WriteAsync(packed.ToArray());
        });
        app.MapGet("/stall", async (HttpContext context) =>
        {
            await Task.Delay(TimeSpan.FromMinutes(2), context.RequestAborted);
            return "late";
        });
        app.MapGet("/stall-body", async (HttpContext context) =>
        {
            context.Response.ContentLength = 1000;
            await context.Response.Body.WriteAsync(new byte[100], context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(TimeSpan.FromMinutes(2), context.RequestAborted);
        });
        app.MapGet("/paced/{pieces:int}/{size:int}/{pause:int}", async (HttpContext context, int pieces, int size, int pause, bool announced) =>
            await Paced(context, pieces, size, TimeSpan.FromMilliseconds(pause), announced));
        app.MapGet("/late-headers", async (HttpContext context) =>
        {
            await Task.Delay(600, context.RequestAborted);
            await context.Response.StartAsync(context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(600, context.RequestAborted);
            await context.Response.Body.WriteAsync("ok"u8.ToArray(), context.RequestAborted);
        });
        app.MapGet("/text", (string charset, string hex) => Results.Bytes(Convert.FromHexString(hex), "text/plain; charset=" + charset));
        app.MapGet("/reason", (HttpContext context) =>
        {
            context.Response.StatusCode = 500;
            context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseFeature>()!.ReasonPhrase = "Bad\u001b[31m\u0007";
        });
        await app.StartAsync();
        _apps.Add(app);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        int port = new Uri(address).Port;
        return $"https://127.0.0.1:{port}/";
    }
}
