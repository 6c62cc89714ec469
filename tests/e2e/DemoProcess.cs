/*
 * Runs the demo's assembly from the test's own folder through "dotnet exec" and returns its exit
 * code with both output streams merged. StartInfo builds the command and environment, and can also
 * be used alone by tests that manage the process themselves. Run collects output while it waits,
 * and on a time-out kills the process and throws with the text gathered so far.
 */
using System.Diagnostics;

namespace Quillon.EndToEnd.Tests;

/// <summary>Runs the built demo as a child process, bounded in time; the whole process tree is killed on time-out.</summary>
internal static class DemoProcess
{
    internal static readonly TimeSpan Timeout = TimeSpan.FromSeconds(50);

    public static string DemoDll => Path.Combine(AppContext.BaseDirectory, "Quillon.Demo.dll");

    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IDictionary<string, string?> env)
    {
        using var process = Process.Start(StartInfo(args, env))!;
        var output = new System.Text.StringBuilder();
        // The two handlers can run at the same time on other threads, and StringBuilder is not
        // thread-safe, hence the lock.
        process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        // Both streams must be drained while the demo runs; a full pipe would block it until the
        // time-out.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output)
            {
                throw new TimeoutException($"the demo did not end within {Timeout.TotalSeconds} s:\n{output}");
            }
        }

        // The wait with a time-out can return before the last lines have been handled; this one
        // also waits for the redirected streams to end.
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    /// <summary>How to start the demo with <paramref name="args"/>: without this process's QUILLON_ variables, with those of <paramref name="env"/> (null unsets one).</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?> env)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(DemoDll);
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        // The names are copied first because the loop removes entries from the collection it would
        // otherwise be enumerating.
        foreach (string name in info.Environment.Keys.Where(k => k.StartsWith("QUILLON_", StringComparison.Ordinal)).ToArray())
        {
            info.Environment.Remove(name);
        }

        // This comes after the clearing, so a QUILLON_ variable the caller asks for is kept.
        foreach (var (name, value) in env)
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        return info;
    }
}
