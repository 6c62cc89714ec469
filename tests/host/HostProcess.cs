using System.Diagnostics;
using Quillon.Testing;

namespace Quillon.Host.Tests;

/// <summary>Runs the built host as a child process, bounded in time.</summary>
internal static class HostProcess
{
    /// <summary>A game module that prints "game module started" and quits the app.</summary>
    public const string StartedModule = """
        public static class HotFixStart
        {
            public static void Main()
            {
                System.Console.WriteLine("game module started");
                Quillon.Engine.AppServices.Quit();
            }
        }
        """;

    public static string HostDll => Path.Combine(AppContext.BaseDirectory, "Quillon.Host.dll");

    public static (int ExitCode, string Output, string Errors) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, TimeSpan? timeout = null)
    {
        using var process = Process.Start(StartInfo(args, env))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the host did not exit in time");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Starts the host headless against <paramref name="update"/> on its data folder, for at most 3600 frames; its
    /// output redirected, its errors read and dropped unless <paramref name="readErrors"/> is false.
    /// </summary>
    public static Process StartUpdating(PublishedUpdate update, bool readErrors = true)
    {
        var process = Process.Start(StartInfo([
            "--headless", "--server-url", update.Server.BaseUrl.ToString(), "--trust-cert", update.Server.CertificatePath,
            "--data-dir", update.DataFolder, "--frames", "3600"]))!;
        if (readErrors)
        {
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
        }

        return process;
    }

    /// <summary>
    /// How to start the host with <paramref name="args"/>, its output and errors redirected, and with none of the
    /// QUILLON_ variables of this process but those of <paramref name="env"/> (a null value unsets one).
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        // The SDK tells test runs which dotnet runs them; use the same one for the host.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(HostDll);
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        foreach (string name in info.Environment.Keys.Where(k => k.StartsWith("QUILLON_", StringComparison.Ordinal)).ToArray())
        {
            info.Environment.Remove(name);
        }

        if (env is not null)
        {
            foreach (var (name, value) in env)
            {
                info.Environment[name] = value;
            }
        }

        return info;
    }
}
