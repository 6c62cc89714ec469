using Quillon.Engine;

namespace Quillon.Host;

/// <summary>The host's settings: compiled-in defaults, then environment variables, then command-line options.</summary>
internal sealed class HostSettings
{
    /// <summary>The update server's base URL (HTTPS, ending in "/").</summary>
    public string UpdateServerUrl { get; set; } = AppServices.DefaultUpdateServerUrl;

    /// <summary>A PEM or DER certificate file that HTTPS trusts beside the system's store.</summary>
    public string? TrustedCertificatePath { get; set; }

    /// <summary>The persistent data folder; the per-user default when unset.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The platform to run as; the running platform when unset.</summary>
    public Platform? Platform { get; set; }

    /// <summary>The window width, in pixels.</summary>
    public int Width { get; set; } = EngineOptions.DefaultWidth;

    /// <summary>The window height, in pixels.</summary>
    public int Height { get; set; } = EngineOptions.DefaultHeight;

    /// <summary>The target frame rate; 0 runs unpaced.</summary>
    public int FrameRate { get; set; } = EngineOptions.DefaultFrameRate;

    /// <summary>Run without a window.</summary>
    public bool Headless { get; set; }

    /// <summary>Stop after this many frames; 0 runs until quit.</summary>
    public long Frames { get; set; }

    /// <summary>Write a screenshot of the last frame to this file when the frame loop ends.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>A font file for the window's text.</summary>
    public string? FontPath { get; set; }
}
