namespace Resource.Update;

/// <summary>
/// When a download run rewrites the local version list. The list of the first finished file is written at once.
/// After that a finished file is recorded in memory, and the list is rewritten once <see cref="Interval"/> has
/// passed since the last rewrite and the files finished since then, with their lines, come to at least
/// 1/<see cref="Share"/> of the list's size; when only the time is missing, a timer rewrites it as the time comes,
/// also while the next request is still under way. <see cref="Flush"/> writes what is still unwritten.
/// </summary>
/// <remarks>
/// So a stop at any moment leaves unrecorded at most the files finished in the last interval, or files that together
/// hold less than a sixteenth of the list's bytes; and the rewrites of a run write at most <see cref="Share"/> times
/// the bytes that its files and their lines bring, whatever the number of files and however slow the link. Every
/// step runs on the main thread; the timer only posts its rewrite there.
/// </remarks>
internal sealed class VerFileRewrites : IDisposable
{
    /// <summary>The least time between two rewrites of the list.</summary>
    internal static readonly TimeSpan DefaultInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>A rewrite waits for files and lines of at least the list's size divided by this.</summary>
    internal const int Share = 16;

    private readonly Func<long> _write;
    private readonly TimeProvider _time;
    private readonly Action<Action>? _post;
    private ITimer? _timer;
    private long _lastWrite;
    private bool _written;
    private bool _pending;
    private long _listBytes;
    private long _broughtBytes;

    /// <param name="write">Writes the list; returns the bytes it wrote.</param>
    /// <param name="time">The clock of the interval and the timer.</param>
    /// <param name="interval">The least time between two rewrites.</param>
    /// <param name="post">Runs the timer's rewrite on the main thread; null for no timer (only a finished file, or
    /// <see cref="Flush"/>, then rewrites).</param>
    internal VerFileRewrites(Func<long> write, TimeProvider time, TimeSpan interval, Action<Action>? post)
    {
        _write = write;
        _time = time;
        Interval = interval;
        _post = post;
    }

    /// <summary>The least time between two rewrites.</summary>
    internal TimeSpan Interval { get; }

    /// <summary>Whether finished files are recorded in memory but not yet in the list on disk.</summary>
    internal bool IsPending => _pending;

    /// <summary>
    /// A file of <paramref name="fileBytes"/> bytes was stored and its line of <paramref name="lineBytes"/> bytes
    /// entered in memory: rewrites the list when it is due.
    /// </summary>
    /// <exception cref="IOException">The rewrite failed; the file stays unwritten.</exception>
    /// <exception cref="UnauthorizedAccessException">The rewrite was refused; the file stays unwritten.</exception>
    internal void Recorded(long fileBytes, long lineBytes)
    {
        _pending = true;
        _broughtBytes += fileBytes + lineBytes;
        WriteIfDue();
    }

    /// <summary>Writes the list when a finished file is still unwritten.</summary>
    /// <exception cref="IOException">The rewrite failed; the files stay unwritten.</exception>
    /// <exception cref="UnauthorizedAccessException">The rewrite was refused; the files stay unwritten.</exception>
    internal void Flush()
    {
        if (_pending)
        {
            Write();
        }
    }

    /// <summary>Stops the timer; nothing more is written.</summary>
    public void Dispose()
    {
        _timer?.Dispose();
        _timer = null;
    }

    private void WriteIfDue()
    {
        if (!_pending)
        {
            return;
        }

        if (!_written)
        {
            Write();
            return;
        }

        if (_broughtBytes * Share < _listBytes)
        {
            // The next finished file looks again.
            return;
        }

        TimeSpan left = Interval - _time.GetElapsedTime(_lastWrite);
        if (left <= TimeSpan.Zero)
        {
            Write();
        }
        else if (_post is not null)
        {
            // Due when the interval ends, however often this is asked.
            _timer ??= _time.CreateTimer(static state => ((VerFileRewrites)state!).TimerFired(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _timer.Change(left, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>On the timer's thread: the rewrite goes to the main thread.</summary>
    private void TimerFired() => _post!(() =>
    {
        if (_timer is not null)
        {
            WriteIfDue();
        }
    });

    private void Write()
    {
        _listBytes = _write();
        _lastWrite = _time.GetTimestamp();
        _written = true;
        _pending = false;
        _broughtBytes = 0;
    }
}
