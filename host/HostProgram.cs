using System.Diagnostics;
using System.Security.Cryptography;
using Quillon.Engine;
using Resource;

namespace Quillon.Host;

/// <summary>The host: reads the settings, builds the engine, places the first scene and runs the frame loop.</summary>
internal static class HostProgram
{
    /// <summary>Exit code of a run that started the game module (its entry was called and returned).</summary>
    internal const int ExitOk = 0;

    /// <summary>Exit code when the host could not start or run (no display, unreadable certificate, ...).</summary>
    internal const int ExitFailed = 1;

    /// <summary>Exit code of bad options.</summary>
    internal const int ExitUsage = CommandLineParsing.ExitUsage;

    /// <summary>Exit code when the update failed or had not finished when the frame loop ended.</summary>
    internal const int ExitUpdateFailed = 3;

    /// <summary>Exit code when the update succeeded but the game module did not load or its entry failed.</summary>
    internal const int ExitModuleNotStarted = 4;

    /// <summary>Exit code when another host holds the data folder.</summary>
    internal const int ExitDataFolderInUse = 5;

    /// <summary>How to make a private update server's certificate trusted, added to TLS failures.</summary>
    private const string TrustHint = "a private server's certificate is trusted with --trust-cert FILE or QUILLON_TRUST_CERT";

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

        // One host per data folder: two would rewrite each other's lists and files.
        using var dataLock = DataFolderLock.TryTake(AppServices.PersistentDataPath, out bool inUse, out string error);
        if (dataLock is null)
        {
            Log.Error("Quillon.Host: " + error);
            return inUse ? ExitDataFolderInUse : ExitFailed;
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
        HotUpdate launcher = FirstScene.Place(engine.Scene);
        try
        {
            if (!engine.RunUntil(static () => true, Timeout.InfiniteTimeSpan))
            {
                return Outcome(launcher);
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

        return Outcome(launcher);
    }

    /// <summary>The exit code of the launcher's outcome when the frame loop has ended.</summary>
    private static int Outcome(HotUpdate launcher)
    {
        switch (launcher.Outcome)
        {
            case LaunchOutcome.Started:
                return ExitOk;
            case LaunchOutcome.Updating:
                Log.Error("Quillon.Host: the frame loop ended before the update finished");
                return ExitUpdateFailed;
            case LaunchOutcome.UpdateFailed:
                return ExitUpdateFailed;
            default:
                return ExitModuleNotStarted;
        }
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

        WebRequest.UntrustedCertificateHint = TrustHint;
        if (settings.TrustedCertificatePath is { } certificate)
        {
            if (!File.Exists(certificate))
            {
                Log.Error($"Cannot load the trusted certificate {Path.GetFullPath(certificate)}: not found");
                return false;
            }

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
