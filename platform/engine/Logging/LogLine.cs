namespace Quillon.Engine;

/// <summary>One line of the engine log.</summary>
/// <param name="Time">When the line was logged, in local time.</param>
/// <param name="Level">The line's level.</param>
/// <param name="Message">The logged text.</param>
public readonly record struct LogLine(DateTime Time, LogLevel Level, string Message)
{
    /// <summary>
    /// The line as it is written to the console: time stamp, level and text, with control characters of the
    /// text written as codes and the lines after its first indented (<see cref="LogText.EscapeLines"/>).
    /// </summary>
    public override string ToString() =>
        $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{(Level == LogLevel.Error ? "Error" : "Info")}] {LogText.EscapeLines(Message)}";
}
