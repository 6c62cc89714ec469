namespace Quillon.Engine;

/// <summary>
/// The engine log: time-stamped lines at info and error level, written to the console
/// (info to standard output, errors to standard error) and to any active <see cref="LogCapture"/>.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<LogCapture?> s_capture = new();
    private static readonly object s_consoleLock = new();

    /// <summary>Whether lines are written to the console; on by default.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Raised for every line logged, on the logging thread. Handler exceptions are dropped.</summary>
    public static event Action<LogLine>? Logged;

    internal static LogCapture? CurrentCapture
    {
        get => s_capture.Value;
        set => s_capture.Value = value;
    }

    /// <summary>Logs <paramref name="message"/> at info level.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs <paramref name="message"/> at error level.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception at error level, with its type, message and stack trace.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);
    }

    /// <summary>
    /// Starts capturing the lines logged on the calling asynchronous flow. Frames of an engine run on this
    /// flow, and continuations resumed from it, are captured too. Dispose the result to stop.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(s_capture.Value);
        s_capture.Value = capture;
        return capture;
    }

    /// <summary>Logs a line at the given level.</summary>
    public static void Write(LogLevel level, string message)
    {
        var line = new LogLine(DateTime.Now, level, message ?? string.Empty);
        s_capture.Value?.Add(line);

        if (WriteToConsole)
        {
            lock (s_consoleLock)
            {
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line.ToString());
            }
        }

        var handlers = Logged;
        if (handlers is not null)
        {
            foreach (Action<LogLine> handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(line);
                }
                catch
                {
                    // A listener's failure must not break the caller that logs.
                }
            }
        }
    }
}
