using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Quillon.Bench.Launcher;

/// <summary>An <see cref="HttpClient"/> that trusts the local update server's self-signed certificate, as the launcher does.</summary>
internal static class TrustingHttpClient
{
    public static HttpClient Create(X509Certificate2 trusted) => new(new SocketsHttpHandler
    {
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            {
                using var chain = new X509Chain();
                chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                chain.ChainPolicy.CustomTrustStore.Add(trusted);
                chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                return certificate is not null && chain.Build(X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
            },
        },
    });
}
