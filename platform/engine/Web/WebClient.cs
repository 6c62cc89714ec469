using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Quillon.Engine;

/// <summary>The one <see cref="HttpClient"/> all web requests share (keep-alive), and its certificate policy.</summary>
internal static class WebClient
{
    private static volatile X509Certificate2? s_trusted;

    internal static readonly HttpClient Shared = new(CreateHandler(), disposeHandler: true)
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    internal static X509Certificate2? TrustedCertificate
    {
        get => s_trusted;
        set => s_trusted = value;
    }

    private static SocketsHttpHandler CreateHandler() => new()
    {
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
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
