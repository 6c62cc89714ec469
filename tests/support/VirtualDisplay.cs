/*
 * Runs Xvfb as a child process and exposes the display it chose. Start launches the server, waits
 * for the number on its standard output and hands the process to the new object, whose Dispose
 * ends it.
 */
using System.Diagnostics;

namespace Quillon.Testing;

/// <summary>An Xvfb server on a display number it picks itself; stopped on dispose.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _process;

    private VirtualDisplay(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>The value for DISPLAY, such as ":93".</summary>
    public string Display { get; }

    /// <summary>
    /// Takes the first match in PATH order, or null when there is none, which lets a caller test
    /// for Xvfb before Start throws.
    /// </summary>
    public static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin")
            .Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);

    public static VirtualDisplay Start(int width, int height)
    {
        string xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed");
        var info = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // -displayfd: the server picks a free display number and writes it to the given descriptor (stdout).
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info)!;
        // Discards the error output but keeps reading it, because a full pipe would block the
        // server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        // Fails on 30 seconds of silence, on an empty line or closed output, and on text that is
        // no number.
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { Length: > 0 } number || !int.TryParse(number, out _))
        {
            // No object exists yet for the caller to dispose, so the process has to be ended here.
            Stop(process);
            throw new InvalidOperationException("Xvfb started but reported no display number");
        }

        return new VirtualDisplay(process, ":" + number.Trim());
    }

    public void Dispose() => Stop(_process);

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        // Only releases the handle and would leave a running server alive, hence the kill before
        // it.
        process.Dispose();
    }
}
