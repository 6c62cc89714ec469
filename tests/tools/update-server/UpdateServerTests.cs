/*
 * Starts a real UpdateServer on the loopback address and talks to it over HTTPS. InitializeAsync
 * fills a temp folder, starts the server and builds a client that trusts the server's PEM
 * certificate. The tests then check the URL layout, the handling of symbolic links, the faults set
 * through SetFault, and stopping. Url builds addresses inside the served folder, and
 * TrustingClient is shared with the command tests.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Quillon.Testing;
using Quillon.UpdateServer;

namespace Quillon.Tools.Tests.UpdateServerTests;

public sealed class UpdateServerTests : IAsyncLifetime
{
    /// <summary>
    /// Serves both as the client's timeout and as the bound on explicit waits.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(30);

    private readonly TempFolder _temp = new();
    private readonly byte[] _big = MakeBytes(64 * 1024);
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs, so tests may use
    /// both fields without a null check.
    /// </summary>
    private UpdateServer.UpdateServer _server = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        string folder = _temp.Sub("published");
        File.WriteAllText(Path.Combine(folder, "a.txt"), "alpha");
        File.WriteAllBytes(Path.Combine(folder, "big.bin"), _big);
        // Lies beside the served folder, not in it; the path and link tests try to reach this file
        // and must fail.
        File.WriteAllText(Path.Combine(_temp.Path, "secret.txt"), "outside the served folder");
        _server = await UpdateServer.UpdateServer.StartAsync(new UpdateServerOptions { Folder = folder, Platform = "Android" });
        _client = TrustingClient(_server.CertificatePath);
    }

    public async Task DisposeAsync()
    {
        // The client closes its connections first, then the server stops, and only then is the
        // folder it reads from deleted.
        _client.Dispose();
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    [Fact]
    public async Task ServesTheLayoutOverHttpsTrustedThroughThePemFile()
    {
        Assert.Equal(new Uri($"https://127.0.0.1:{_server.Port}/"), _server.BaseUrl);

        string text = await _client.GetStringAsync(Url("a.txt"));

        Assert.Equal("alpha", text);
        Assert.Equal(["a.txt"], _server.RequestedFiles);
        string pem = File.ReadAllText(_server.CertificatePath);
        Assert.StartsWith("-----BEGIN CERTIFICATE-----", pem);
        // The PEM file is handed to clients, so it may hold the certificate but not the key.
        Assert.DoesNotContain("PRIVATE KEY", pem);
    }

    [Fact]
    public async Task RefusesAClientThatDoesNotTrustTheCertificate()
    {
        using var plain = new HttpClient();

        var e = await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetAsync(Url("a.txt")));

        // The type of the inner exception shows that the TLS handshake failed, not merely that the
        // connection did.
        Assert.IsType<System.Security.Authentication.AuthenticationException>(e.InnerException);
    }

    /// <summary>
    /// %2F and %5C are an escaped slash and backslash, so in those cases the climb to secret.txt
    /// only shows once the path is unescaped. The others use a missing file, a wrong platform or
    /// channel, the bare folder, or no layout at all.
    /// </summary>
    [Theory]
    [InlineData("lumen-hot-update/Yarrow/Android/missing.txt")]
    [InlineData("lumen-hot-update/Yarrow/Windows/a.txt")]
    [InlineData("lumen-hot-update/Zephra/Android/a.txt")]
    [InlineData("lumen-hot-update/Yarrow/Android/")]
    [InlineData("lumen-hot-update/Yarrow/Android/%2E%2E/secret.txt")]
    [InlineData("lumen-hot-update/Yarrow/Android/..%2Fsecret.txt")]
    [InlineData("lumen-hot-update/Yarrow/Android/..%5Csecret.txt")]
    [InlineData("a.txt")]
    public async Task AnswersNotFoundOutsideTheLayout(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_server.BaseUrl + path));
        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // Refused requests are recorded as well; the test sends one, so there is one path.
        Assert.Single(_server.RequestedPaths);
    }

    [Theory]
    [InlineData("inside", "a.txt", true)]
    [InlineData("chain inside", "inside-link", true)]
    [InlineData("outside", "../secret.txt", false)]
    [InlineData("outside, absolute", "{temp}/secret.txt", false)]
    [InlineData("through a folder link", "{temp}/outside-folder/secret.txt", false)]
    [InlineData("chain leading out", "outside-link", false)]
    [InlineData("loop", "loop", false)]
    [InlineData("dangling", "missing.txt", false)]
    public async Task SymbolicLink_IsServedOnlyWhenItLeadsInsideTheFolder(string kind, string target, bool served)
    {
        string folder = _server.Folder;
        // All helper links are made in every case, but only link is requested. For chain inside it
        // leads to inside-link and from there to a.txt; for chain leading out it ends at
        // secret.txt through outside-link.
        File.CreateSymbolicLink(Path.Combine(folder, "inside-link"), "a.txt");
        File.CreateSymbolicLink(Path.Combine(folder, "outside-link"), Path.Combine(_temp.Path, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(folder, "loop"), "loop");
        // Points at the temp folder itself, so outside-folder/secret.txt is the same secret file
        // reached through a linked directory.
        Directory.CreateSymbolicLink(Path.Combine(_temp.Path, "outside-folder"), _temp.Path);
        File.CreateSymbolicLink(Path.Combine(folder, "link"), target.Replace("{temp}", _temp.Path));

        using var response = await _client.GetAsync(Url("link"));

        // The message carries the case name and status, which a bare true or false would hide.
        Assert.True(served == (response.StatusCode == HttpStatusCode.OK), $"{kind}: {response.StatusCode}");
        string body = await response.Content.ReadAsStringAsync();
        Assert.Equal(served ? "alpha" : "", body);
    }

    [Fact]
    public async Task NotFoundFault_Answers404()
    {
        _server.SetFault("a.txt", FileFault.NotFound);

        using var response = await _client.GetAsync(Url("a.txt"));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // Setting None lifts the fault, so the same file is served again without a restart.
        _server.SetFault("a.txt", FileFault.None);
        Assert.Equal("alpha", await _client.GetStringAsync(Url("a.txt")));
    }

    [Fact]
    public async Task CorruptedFault_SendsTheRightLengthWithOtherBytes()
    {
        _server.SetFault("big.bin", FileFault.Corrupted);

        byte[] body = await _client.GetByteArrayAsync(Url("big.bin"));

        // The length is right, so a client can notice this fault only by checking the content, for
        // example with a hash.
        Assert.Equal(_big.Length, body.Length);
        Assert.NotEqual(_big, body);
    }

    [Fact]
    public async Task TruncatedFault_EndsTheBodyEarly()
    {
        _server.SetFault("big.bin", FileFault.Truncated);

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _client.GetByteArrayAsync(Url("big.bin")));
    }

    [Fact]
    public async Task SlowFault_HoldsTheAnswerBack()
    {
        _server.SetFault("a.txt", FileFault.Slow, TimeSpan.FromMilliseconds(300));
        // Continuations run asynchronously so that the test does not carry on inside the server's
        // event call. TrySetResult tolerates the event being raised more than once.
        var requested = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.FileRequested += name => requested.TrySetResult(name);
        var started = System.Diagnostics.Stopwatch.StartNew();

        string text = await _client.GetStringAsync(Url("a.txt"));

        Assert.Equal("alpha", text);
        Assert.Equal("a.txt", await requested.Task.WaitAsync(s_wait));
        // The delay is 300 ms, but 250 is enough to pass, which leaves room for timer inaccuracy.
        Assert.True(started.Elapsed >= TimeSpan.FromMilliseconds(250), $"answered after {started.Elapsed}");
    }

    [Fact]
    public async Task Stop_EndsARequestUnderWayAndClosesThePort()
    {
        // Ten minutes is far beyond s_wait, so the pending request can only end in time because
        // the server stops.
        _server.SetFault("a.txt", FileFault.Slow, TimeSpan.FromMinutes(10));
        var requested = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.FileRequested += _ => requested.TrySetResult();
        Task<string> pending = _client.GetStringAsync(Url("a.txt"));
        // Without this wait the server might stop before the request arrived, and nothing would be
        // under way.
        await requested.Task.WaitAsync(s_wait);

        await _server.StopAsync().WaitAsync(s_wait);

        // A client timeout would surface as a cancelled task, not as HttpRequestException, so it
        // cannot pass for the expected failure.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => pending.WaitAsync(s_wait));
        // A new client has no pooled connection to reuse and must open the port again. Creating it
        // reads the PEM file, which therefore has to outlive StopAsync.
        using var fresh = TrustingClient(_server.CertificatePath);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => fresh.GetAsync(Url("a.txt")).WaitAsync(s_wait));
    }

    /// <summary>
    /// Relies on FolderUrl ending in a slash; otherwise the name would replace the last segment
    /// instead of following it.
    /// </summary>
    private Uri Url(string name) => new(_server.FolderUrl, name);

    private static byte[] MakeBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    internal static HttpClient TrustingClient(string pemPath)
    {
        // Not disposed here, because the validation callback uses it for as long as the client
        // lives.
        var trusted = X509Certificate2.CreateFromPem(File.ReadAllText(pemPath));
        var handler = new SocketsHttpHandler
        {
            SslOptions =
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                {
                    // Only chain errors are let through to the check below, as the certificate is
                    // not in the system's store. A name mismatch is 2 and a chain error 4: both
                    // together are 6, which leaves 2 after masking and is rejected, while 4 alone
                    // leaves 0.
                    if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None)
                    {
                        return false;
                    }

                    using var chain = new X509Chain();
                    // Only the given certificate counts as a root; the system's own roots are
                    // ignored for this chain.
                    chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                    chain.ChainPolicy.CustomTrustStore.Add(trusted);
                    chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                    // The callback hands over the base certificate type, while Build needs an
                    // X509Certificate2, so it is loaded again from its raw bytes.
                    return chain.Build(X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
                },
            },
        };
        return new HttpClient(handler) { Timeout = s_wait };
    }
}
