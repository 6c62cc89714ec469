namespace Quillon.Engine;

/// <summary>
/// Collects the log lines written on the asynchronous flow that made it (and on the flows started from there)
/// until it is disposed. Made by <see cref="Log.Capture"/>.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();
    private readonly LogCapture? _outer;
    private bool _disposed;

    internal LogCapture(LogCapture? outer) => _outer = outer;

    /// <summary>A copy of the lines captured so far, in the order they were logged.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>The texts of the captured lines of one level, in order.</summary>
    public IReadOnlyList<string> Messages(LogLevel level) =>
        Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    /// <summary>Stops capturing; an enclosing capture (if any) receives the lines from now on.</summary>
    public void Dispose()
    {
        _disposed = true;
        if (ReferenceEquals(Log.CurrentCapture, this))
        {
            Log.CurrentCapture = _outer;
        }
    }

    internal void Add(LogLine line)
    {
        if (!_disposed)
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }

        _outer?.Add(line);
    }
}
