using Quillon.Engine;
using Quillon.Host;
using Resource;

namespace Quillon.Host.Tests;

/// <summary>
/// Runs the host's program in this process, headless, as the command line would, and records what it logged.
/// A game module that does not start leaves the launcher's scene up; the run then ends as a closed window would.
/// </summary>
internal static class HostRun
{
    /// <summary>A game module that records its start under <paramref name="key"/> and quits the app.</summary>
    internal static string QuittingModule(string key) => $$"""
        public static class HotFixStart
        {
            public static void Main()
            {
                System.AppContext.SetData("{{key}}", "Main ran");
                Quillon.Engine.AppServices.Quit();
            }
        }
        """;

    /// <summary>Runs the host against <paramref name="serverUrl"/> on <paramref name="dataFolder"/>; gives its exit code and log.</summary>
    internal static (int ExitCode, List<LogLine> Lines) Run(string serverUrl, string? certificate, string dataFolder)
    {
        AppServices.Reset();
        ResourceUpdate.HotUpdate = true;
        ResourceUpdate.ResetInstance();
        var lines = new List<LogLine>();
        void Record(LogLine line)
        {
            lock (lines)
            {
                lines.Add(line);
            }

            if (line.Message.StartsWith("HotUpdate: the game module is not loaded", StringComparison.Ordinal))
            {
                AppServices.Quit();
            }
        }

        List<string> args = ["--headless", "--fps", "200", "--frames", "12000", "--server-url", serverUrl, "--data-dir", dataFolder];
        if (certificate is not null)
        {
            args.AddRange(["--trust-cert", certificate]);
        }

        Log.Logged += Record;
        try
        {
            int code = HostProgram.Run([.. args], static _ => null);
            lock (lines)
            {
                return (code, [.. lines]);
            }
        }
        finally
        {
            Log.Logged -= Record;
            WebRequest.TrustedCertificate = null;
            WebRequest.UntrustedCertificateHint = string.Empty;
            ResourceUpdate.ResetInstance();
            AppServices.Reset();
        }
    }
}
