using System.Diagnostics;
using System.Security.Cryptography;
using Quillon.Engine;

namespace Quillon.Host;

/// <summary>The host: reads the settings, builds the engine, places the first scene and runs the frame loop.</summary>
internal static class HostProgram
{
    /// <summary>Exit code of a clean run.</summary>
    internal const int ExitOk = 0;

    /// <summary>Exit code when the host could not start or run (no display, unreadable certificate, ...).</summary>
    internal const int ExitFailed = 1;

    /// <summary>Exit code of bad options.</summary>
    internal const int ExitUsage = CommandLineParsing.ExitUsage;

    internal static int Run(string[] args, Func<string, string?> environment)
    {
        // Help and the version end here with ExitOk, bad options with ExitUsage.
        if (HostOptions.Parse(args, environment, Console.Out, Console.Error, out int parseExit) is not { } settings)
        {
            return parseExit;
        }

        if (!Configure(settings))
        {
            return ExitFailed;
        }

        var options = new EngineOptions
        {
            Width = settings.Width,
            Height = settings.Height,
            TargetFrameRate = settings.FrameRate,
            RunContinuationsWhenIdle = true,
            FontPath = settings.FontPath,
        };
        IEngineBackend backend = settings.Headless ? new HeadlessBackend() : new WindowBackend();

        using var engine = new GameEngine(options, backend);
        FirstScene.Place(engine.Scene);
        try
        {
            if (!engine.RunUntil(static () => true, Timeout.InfiniteTimeSpan))
            {
                return ExitOk;
            }
        }
        catch (InvalidOperationException e) when (engine.FrameCount == 0)
        {
            Log.Error(e.Message);
            return ExitFailed;
        }

        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info($"First frame drawn {sinceStart.TotalMilliseconds:0} ms after the process started ({(settings.Headless ? "headless" : "window")})");

        if (settings.Frames != 1)
        {
            engine.Run(settings.Frames == 0 ? 0 : settings.Frames - 1);
        }

        if (settings.ScreenshotPath is { } shot)
        {
            string failure = engine.Backend.TakeScreenshot(shot);
            if (failure.Length > 0)
            {
                Log.Error("Screenshot failed: " + failure);
                return ExitFailed;
            }

            Log.Info("Screenshot written to " + Path.GetFullPath(shot));
        }

        return ExitOk;
    }

    /// <summary>Hands the settings to the engine's application services and web requests.</summary>
    private static bool Configure(HostSettings settings)
    {
        AppServices.UpdateServerUrl = settings.UpdateServerUrl;
        if (settings.DataFolder is { } data)
        {
            AppServices.PersistentDataPath = data;
        }

        if (settings.Platform is { } platform)
        {
            AppServices.Platform = platform;
        }

        if (settings.TrustedCertificatePath is { } certificate)
        {
            try
            {
                WebRequest.TrustCertificateFile(certificate);
            }
            catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot load the trusted certificate {certificate}: {e.Message}");
                return false;
            }
        }

        return true;
    }
}
