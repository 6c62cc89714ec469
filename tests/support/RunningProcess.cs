using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Quillon.Testing;

/// <summary>
/// A child process that runs while a test watches its output and signals it; it and what it started are killed
/// on dispose if still running. It starts with the default actions of SIGINT and SIGTERM, as a service manager
/// starts a program, even when the test run itself was started with them ignored (a background job of a shell).
/// </summary>
public sealed class RunningProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private RunningProcess(Process process)
    {
        _process = process;
    }

    /// <summary>The process id.</summary>
    public int Id => _process.Id;

    /// <summary>Everything the process wrote so far, standard output and errors as the lines came.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Starts <paramref name="info"/> (whose output is redirected here), in a process group of its own when <paramref name="ownGroup"/>.</summary>
    public static RunningProcess Start(ProcessStartInfo info, bool ownGroup = false)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;

        // env resets the two signals, then runs the program; setsid first makes it the leader of a new group.
        info.ArgumentList.Insert(0, info.FileName);
        info.ArgumentList.Insert(0, "--default-signal=INT,TERM");
        if (ownGroup)
        {
            info.ArgumentList.Insert(0, "env");
        }

        info.FileName = ownGroup ? "setsid" : "env";

        var running = new RunningProcess(Process.Start(info) ?? throw new InvalidOperationException("the process did not start"));
        running._process.OutputDataReceived += (_, e) => running.Add(e.Data);
        running._process.ErrorDataReceived += (_, e) => running.Add(e.Data);
        running._process.BeginOutputReadLine();
        running._process.BeginErrorReadLine();
        return running;
    }

    /// <summary>Waits until a line holding <paramref name="text"/> is written; throws with the output so far when it is not, in time.</summary>
    public void WaitForLine(string text, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (deadline.Elapsed > timeout || _process.HasExited)
            {
                throw new TimeoutException($"no line with \"{text}\" within {timeout.TotalSeconds} s:\n{Output}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Sends <paramref name="signal"/> to the process alone, or to its whole process group.</summary>
    public void Signal(PosixSignal signal, bool toGroup = false) => Send(toGroup ? -Id : Id, signal);

    /// <summary>Sends SIGINT or SIGTERM to a process (a negative id: to a process group), as kill(2) does.</summary>
    public static void Send(int processId, PosixSignal signal)
    {
        int number = signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, "SIGINT or SIGTERM"),
        };
        if (SendSignal(processId, number) != 0)
        {
            throw new InvalidOperationException($"kill({processId}, {number}) failed: error {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>Waits for the end; null when the process has not ended in time.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return null;
        }

        // Drains the redirected output.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Kills the process and everything it started, if still running.</summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    /// <summary>The ids of the running processes whose parent is <paramref name="parent"/>.</summary>
    public static IReadOnlyList<int> ChildrenOf(int parent)
    {
        var children = new List<int>();
        foreach (string folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out int id))
            {
                continue;
            }

            try
            {
                // "pid (name) state ppid ...": the name may hold blanks and parentheses, so read after the last ")".
                string stat = File.ReadAllText(Path.Combine(folder, "stat"));
                string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == parent)
                {
                    children.Add(id);
                }
            }
            catch (IOException)
            {
                // The process ended meanwhile.
            }
        }

        return children;
    }

    /// <summary>Whether a process of that id is running (and not a zombie).</summary>
    public static bool IsRunning(int id)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{id}/stat");
            return stat[stat.LastIndexOf(')') + 2] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int processId, int signal);
}
