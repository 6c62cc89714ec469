using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Quillon.CommandLine;
using Quillon.Engine;
using Resource;

namespace Quillon.Host;

/// <summary>The host: reads the settings, builds the engine, places the first scene and runs the frame loop.</summary>
internal static class HostProgram
{
    /// <summary>How to make a private update server's certificate trusted, added to TLS failures.</summary>
    private const string TrustHint = "a private server's certificate is trusted with --trust-cert FILE or QUILLON_TRUST_CERT";

    internal static int Run(string[] args, Func<string, string?> environment)
    {
        // Help and the version end here with ExitCodes.Ok, bad options with ExitCodes.Usage.
        if (HostOptions.Parse(args, environment, Console.Out, Console.Error, out int parseExit) is not { } settings)
        {
            return parseExit;
        }

        if (!Configure(settings))
        {
            return ExitCodes.Failed;
        }

        // From here on SIGINT and SIGTERM end the frame loop cleanly instead of the process.
        using var signals = new StopSignals();

        // One host per data folder: two would rewrite each other's lists and files.
        using var dataLock = DataFolderLock.TryTake(AppServices.PersistentDataPath, out bool inUse, out string error);
        if (dataLock is null)
        {
            Log.Error("Quillon.Host: " + error);
            return inUse ? ExitCodes.DataFolderInUse : ExitCodes.Failed;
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
        signals.OnFirst(signal => QuitAtNextFrame(engine, signal));
        HotUpdate launcher = FirstScene.Place(engine.Scene);
        try
        {
            if (!RunFirstFrame(engine))
            {
                return Outcome(launcher, signals);
            }
        }
        catch (InvalidOperationException e) when (engine.FrameCount == 0)
        {
            Log.Error(e.Message);
            return ExitCodes.Failed;
        }

        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info($"First frame drawn {sinceStart.TotalMilliseconds:0} ms after the process started ({(settings.Headless ? "headless" : "window")})");

        if (settings.Frames != 1)
        {
            engine.Run(settings.Frames == 0 ? 0 : settings.Frames - 1);
        }

        // A run ended by a signal before the module's end steps were reached (in its last frame) still runs them.
        if (signals.Received is not null && !AppServices.IsQuitRequested)
        {
            AppServices.Quit();
        }

        // The exit code tells how the run ended; a screenshot that fails is only logged.
        if (settings.ScreenshotPath is { } shot)
        {
            string failure = engine.Backend.TakeScreenshot(shot);
            if (failure.Length > 0)
            {
                Log.Error("Screenshot failed: " + failure);
            }
            else
            {
                Log.Info("Screenshot written to " + Path.GetFullPath(shot));
            }
        }

        return Outcome(launcher, signals);
    }

    /// <summary>
    /// Ends the frame loop at the next frame, on the main thread: the quit runs the game module's end steps there, and
    /// the host then lets its data folder go, instead of the process being ended where it stands.
    /// </summary>
    private static void QuitAtNextFrame(GameEngine engine, PosixSignal signal) =>
        engine.MainThread.Post(() =>
        {
            Log.Info($"Quillon.Host: {signal} received; ending the frame loop");
            AppServices.Quit();
        });

    /// <summary>Opens the window (or the headless backend) and runs the first frame.</summary>
    /// <returns>Whether the frame ran: false when a quit was asked for before it.</returns>
    private static bool RunFirstFrame(GameEngine engine) => engine.Run(maxFrames: 1) == 1;

    /// <summary>The exit code of the launcher's outcome when the frame loop has ended, or of the signal that ended it.</summary>
    private static int Outcome(HotUpdate launcher, StopSignals signals)
    {
        if (signals.Received is { } signal)
        {
            return ExitCodes.ForSignal(signal);
        }

        switch (launcher.Outcome)
        {
            case LaunchOutcome.Started:
                return ExitCodes.Ok;
            case LaunchOutcome.Updating:
                Log.Error("Quillon.Host: the frame loop ended before the update finished");
                return ExitCodes.UpdateFailed;
            case LaunchOutcome.UpdateFailed:
                return ExitCodes.UpdateFailed;
            default:
                return ExitCodes.ModuleNotStarted;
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
        if (settings.TrustedCertificatePath is { } certificate && TrustProblem(certificate) is { } problem)
        {
            Log.Error($"Cannot load the trusted certificate {Path.GetFullPath(certificate)}: {problem}");
            return false;
        }

        return true;
    }

    /// <summary>Trusts the certificate file; the reason, naming the fix, when it cannot.</summary>
    private static string? TrustProblem(string certificate)
    {
        if (Directory.Exists(certificate))
        {
            return "it is a folder; give the certificate file (PEM or DER) itself";
        }

        if (!File.Exists(certificate))
        {
            return "not found";
        }

        try
        {
            WebRequest.TrustCertificateFile(certificate);
            return null;
        }
        catch (CryptographicException)
        {
            return "the file is not a certificate in PEM or DER form";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the file cannot be read: " + e.Message;
        }
    }
}
