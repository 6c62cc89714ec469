using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Quillon.Engine;

/// <summary>The one <see cref="HttpClient"/> all web requests share (keep-alive), and its certificate policy.</summary>
internal static class WebClient
{
    private static volatile X509Certificate2? s_trusted;
    private static volatile HttpClient s_shared = CreateClient();

    /// <summary>The shared client; replaced when the trust setting changes.</summary>
    internal static HttpClient Shared => s_shared;

    /// <summary>
    /// The extra trusted certificate. A change takes effect for the following requests: the client is replaced,
    /// so no connection validated under the earlier setting is reused. The old client is left to close its idle
    /// connections by itself, so that requests still running on it finish.
    /// </summary>
    internal static X509Certificate2? TrustedCertificate
    {
        get => s_trusted;
        set
        {
            s_trusted = value;
            s_shared = CreateClient();
        }
    }

    private static HttpClient CreateClient() => new(CreateHandler(), disposeHandler: true)
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static SocketsHttpHandler CreateHandler() => new()
    {
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = static (_, certificate, chain, errors) => Validate(certificate, chain, errors),
        },
    };

    /// <summary>
    /// Accepts what the system's trust store accepts; otherwise, when an extra certificate is trusted, a
    /// certificate whose chain ends in it. A wrong host name or a missing certificate is never accepted.
    /// </summary>
    internal static bool Validate(System.Security.Cryptography.X509Certificates.X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        var trusted = s_trusted;
        if (trusted is null || certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors)
        {
            return false;
        }

        using var leaf = new X509Certificate2(certificate);
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(trusted);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        return custom.Build(leaf);
    }
}
