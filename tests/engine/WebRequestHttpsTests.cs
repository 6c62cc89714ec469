using System.Net;
using System.Net.Sockets;
using Quillon.Engine;

namespace Quillon.Engine.Tests;

/// <summary>
/// Web requests against real HTTPS servers on loopback. The extra trusted certificate is a process-wide
/// setting; only this class touches it, and its tests run one after another.
/// </summary>
public sealed class WebRequestHttpsTests : IClassFixture<HttpsServers>
{
    private readonly HttpsServers _servers;

    public WebRequestHttpsTests(HttpsServers servers)
    {
        _servers = servers;
        // xUnit creates a new instance per test, so this restores the authority even after a test
        // that replaced or cleared the setting.
        WebRequest.TrustedCertificate = servers.Authority;
    }

    private static async Task<WebRequest> GetAsync(string url, TimeSpan? idle = null)
    {
        var request = WebRequest.Get(url);
        request.IdleTimeout = idle ?? TimeSpan.FromSeconds(30);
        await request.Send();
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public async Task Get_Succeeds_WithBodyBytesAndText()
    {
        var request = await GetAsync(_servers.Trusted + "hello");
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("héllo", request.Text);
        // The é takes two bytes in UTF-8, so the five characters arrive as six bytes.
        Assert.Equal("héllo"u8.ToArray(), request.Bytes);
    }

    [Fact]
    public async Task Text_ReadBeforeTheRequestIsDone_DoesNotStickAfterwards()
    {
        var request = WebRequest.Get(_servers.Trusted + "hello");
        var operation = request.Send();
        // Reads Text while the request may still be running. An early value must not be cached, or
        // the final assertion would see it in place of the body.
        _ = request.Text;
        await operation;
        Assert.Equal("héllo", request.Text);
    }

    [Fact]
    public async Task Get_DropsAByteOrderMark_FromTheText()
    {
        var request = await GetAsync(_servers.Trusted + "bom");
        Assert.Equal("ok", request.Text);
        // Bytes keeps the raw body, three bytes of mark plus two of "ok", while Text drops the
        // mark.
        Assert.Equal(5, request.Bytes.Length);
    }

    /// <summary>
    /// The error repeats the status line, and ResponseCode still carries the number, so callers can
    /// use either.
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(403, "HTTP/1.1 403 Forbidden")]
    public async Task Get_ErrorStatus_GivesAnErrorText(int code, string error)
    {
        var request = await GetAsync(_servers.Trusted + "status/" + code);
        Assert.Equal(error, request.Error);
        Assert.Equal(code, request.ResponseCode);
    }

    [Fact]
    public async Task Get_RefusedConnection_GivesAnErrorText()
    {
        // Port 0 makes the system choose a free port. Stopping the listener then leaves a port
        // where nothing answers, so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var request = await GetAsync($"https://127.0.0.1:{port}/hello");
        Assert.Equal("Cannot connect to destination host: connection refused", request.Error);
        // No HTTP response arrived, so there is no status code to report.
        Assert.Equal(0, request.ResponseCode);
    }

    /// <summary>
    /// Attribute arguments must be constants, and the URLs come from the running fixture, so the
    /// cases carry property names that are mapped to URLs below.
    /// </summary>
    [Theory]
    [InlineData(nameof(HttpsServers.SelfSigned))]
    [InlineData(nameof(HttpsServers.WrongName))]
    public async Task Get_UntrustedCertificate_IsRefused(string server)
    {
        string url = server == nameof(HttpsServers.SelfSigned) ? _servers.SelfSigned : _servers.WrongName;
        var request = await GetAsync(url + "hello");
        Assert.StartsWith("TLS handshake failed", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public async Task Get_PrivateServer_IsAcceptedOnlyThroughTheTrustedCertificateSetting()
    {
        // The same server is tried without and with the setting, so the changed outcome can come
        // only from it. The change must also take effect for the next request in the same process.
        WebRequest.TrustedCertificate = null;
        var refused = await GetAsync(_servers.Trusted + "hello");
        Assert.StartsWith("TLS handshake failed", refused.Error);

        WebRequest.TrustedCertificate = _servers.Authority;
        var accepted = await GetAsync(_servers.Trusted + "hello");
        Assert.Equal(string.Empty, accepted.Error);
    }

    [Fact]
    public async Task Get_SelfSignedServer_IsAcceptedWhenItsOwnCertificateIsTheTrustedOne()
    {
        // The assignment replaces the authority set by the constructor and does not add to it,
        // which the refusal below relies on.
        WebRequest.TrustedCertificate = _servers.SelfSignedCertificate;
        var accepted = await GetAsync(_servers.SelfSigned + "hello");
        Assert.Equal(string.Empty, accepted.Error);
        Assert.Equal("héllo", accepted.Text);

        // Only that one certificate: the private authority's servers are refused meanwhile.
        var refused = await GetAsync(_servers.Trusted + "hello");
        Assert.StartsWith("TLS handshake failed", refused.Error);
    }

    [Fact]
    public async Task Get_TrustedCertificateFile_LoadsAPemFile()
    {
        using var folder = new TempFolder();
        string pem = folder.File("authority.pem", _servers.Authority.ExportCertificatePem());
        // Clears the authority set by the constructor; otherwise the request would succeed without
        // the file being loaded.
        WebRequest.TrustedCertificate = null;
        WebRequest.TrustCertificateFile(pem);

        var request = await GetAsync(_servers.Trusted + "hello");
        Assert.Equal(string.Empty, request.Error);
    }

    [Theory]
    [InlineData("stall")]
    [InlineData("stall-body")]
    public async Task Get_NoByteForTheIdleTime_FailsWithNoData(string path)
    {
        var stalled = await GetAsync(_servers.Trusted + path, TimeSpan.FromMilliseconds(300));

        Assert.Equal("no data for 0.3 s", stalled.Error);
        Assert.Empty(stalled.Bytes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Get_SteadySlowBody_CompletesLongAfterTheIdleTime(bool announced)
    {
        // 12 pieces of 4 KiB, one each 150 ms: nearly two seconds in all, never half a second without a byte.
        var request = await GetAsync(_servers.Trusted + "paced/12/4096/150?announced=" + announced, TimeSpan.FromMilliseconds(500));

        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(Enumerable.Range(0, 12 * 4096).Select(i => (byte)(i % 251)), request.Bytes);
    }

    [Fact]
    public async Task Get_HeadersCountAsData_TheBodyMayTakeAWholeIdleTimeAfterThem()
    {
        // Headers at 0.6 s, the body 0.6 s later: 1.2 s in all, never a second without data.
        var request = await GetAsync(_servers.Trusted + "late-headers", TimeSpan.FromSeconds(1));

        Assert.Equal(string.Empty, request.Error);
        Assert.Equal("ok", request.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1000)]
    public void IdleTimeout_MustBePositiveOrInfinite(int milliseconds)
    {
        var request = WebRequest.Get(_servers.Trusted + "hello");
        Assert.Throws<ArgumentOutOfRangeException>(() => request.IdleTimeout = TimeSpan.FromMilliseconds(milliseconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.DefaultIdleTimeout = TimeSpan.FromMilliseconds(milliseconds));

        request.IdleTimeout = Timeout.InfiniteTimeSpan;
        Assert.Equal(Timeout.InfiniteTimeSpan, request.IdleTimeout);
        Assert.Equal(TimeSpan.FromSeconds(100), WebRequest.DefaultIdleTimeout);
    }

    [Theory]
    [InlineData("utf-8", "68C3A96C6C6F", "héllo")]
    [InlineData("\"utf-8\"", "68C3A96C6C6F", "héllo")]
    [InlineData("iso-8859-1", "68E9", "hé")]
    [InlineData("utf-16", "FFFE6800E900", "hé")]
    [InlineData("utf-7", "2B41476B2D", "+AGk-")]
    [InlineData("x-no-such-set", "68C3A9", "hé")]
    [InlineData("windows-1252", "68C3A9", "hé")]
    public async Task Text_DecodesInTheNamedSet_OrInUtf8WhenThePlatformLacksIt(string charset, string hex, string text)
    {
        var request = await GetAsync(_servers.Trusted + "text?charset=" + Uri.EscapeDataString(charset) + "&hex=" + hex);

        Assert.Equal(text, request.Text);
        Assert.True(request.TryGetText(out string strict, out string error), error);
        Assert.Equal(text, strict);
        Assert.Equal(string.Empty, error);
    }

    [Theory]
    [InlineData("utf-8", "61FF62", "a\uFFFDb", "the body is not valid utf-8 text: bytes [FF] at offset 1 do not decode")]
    [InlineData("utf-7", "EFBBBF61C328", "a\uFFFD(", "the body is not valid utf-8 text: bytes [C3] at offset 4 do not decode")]
    [InlineData("utf-16", "6800D8", "h\uFFFD", "the body is not valid utf-16 text: bytes [D8] at offset 2 do not decode")]
    public async Task Text_BytesThatDoNotDecode_ReadAsReplacement_AndTryGetTextTellsThem(string charset, string hex, string text, string reason)
    {
        var request = await GetAsync(_servers.Trusted + "text?charset=" + charset + "&hex=" + hex);

        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(text, request.Text);
        Assert.False(request.TryGetText(out string strict, out string error));
        Assert.Equal(string.Empty, strict);
        Assert.Equal(reason, error);
    }

    [Fact]
    public async Task Error_EscapesTheControlCharactersOfTheServersWords()
    {
        var request = await GetAsync(_servers.Trusted + "reason");

        Assert.Equal(@"HTTP/1.1 500 Bad\u001B[31m\u0007", request.Error);
    }

    [Fact]
    public async Task Abort_EndsARequest()
    {
        var aborted = WebRequest.Get(_servers.Trusted + "stall");
        var operation = aborted.Send();
        aborted.Abort();
        await operation;
        Assert.Equal("Request aborted", aborted.Error);
    }

    [Theory]
    [InlineData("zeros/1000", 1000)]
    [InlineData("zeros/1001", -1)]
    [InlineData("chunked/1000", 1000)]
    [InlineData("chunked/1001", -1)]
    [InlineData("chunked/4194304", -1)]
    [InlineData("gzip/1000", 1000)]
    [InlineData("gzip/1001", -1)]
    [InlineData("gzip/33554432", -1)]
    public async Task Get_BodyPastMaxBodyLength_FailsAsTooLong_CountingDecodedBytes(string path, int received)
    {
        var request = WebRequest.Get(_servers.Trusted + path);
        request.MaxBodyLength = 1000;
        await request.Send();

        if (received < 0)
        {
            Assert.True(request.IsBodyTooLong);
            Assert.Equal("The body is longer than the limit of 1000 bytes", request.Error);
            Assert.Empty(request.Bytes);
        }
        else
        {
            Assert.False(request.IsBodyTooLong);
            Assert.Equal(string.Empty, request.Error);
            Assert.Equal(new byte[received], request.Bytes);
        }
    }

    [Fact]
    public async Task Get_UntrustedCertificate_NamesTheHintThatFixesIt()
    {
        WebRequest.UntrustedCertificateHint = "trust it with --some-option";
        try
        {
            var request = await GetAsync(_servers.SelfSigned + "hello");
            Assert.StartsWith("TLS handshake failed: ", request.Error);
            Assert.EndsWith(" (trust it with --some-option)", request.Error);
        }
        finally
        {
            WebRequest.UntrustedCertificateHint = string.Empty;
        }
    }

    [Fact]
    public void Send_Twice_Throws()
    {
        var request = WebRequest.Get(_servers.Trusted + "hello");
        // The operation is not awaited: the second Send must throw from the call itself, whether
        // or not the first has finished.
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        request.Dispose();
    }
}
