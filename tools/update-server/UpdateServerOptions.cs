namespace Quillon.UpdateServer;

/// <summary>What the update server serves and where it listens.</summary>
public sealed class UpdateServerOptions
{
    /// <summary>The folder to serve, as the publishing tool writes it (HotFix2.dll, the other files, VerFile).</summary>
    public required string Folder { get; init; }

    /// <summary>The channel folder of the served layout.</summary>
    public string Channel { get; init; } = "Yarrow";

    /// <summary>
    /// The platform folder of the served layout: "Android", "IOS", "Windows", "MacOSX", or "未知"
    /// for every other player, the desktop Linux host among them.
    /// </summary>
    public string Platform { get; init; } = "未知";

    /// <summary>The loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>
    /// Where the server's certificate is written as PEM; null writes it to a new file in the
    /// temporary folder, removed when the server stops.
    /// </summary>
    public string? CertificatePath { get; init; }

    /// <summary>How long a file marked <see cref="FileFault.Slow"/> is held back by default.</summary>
    public TimeSpan SlowDelay { get; init; } = TimeSpan.FromSeconds(2);
}
