namespace Quillon.Socket.Threading;

/// <summary>
/// A background thread that can be asked to stop: a request wakes it from <see cref="Sleep"/> at once.
/// There is no forced abort; the body ends itself when <see cref="Sleep"/> returns false.
/// </summary>
internal sealed class StoppableThread
{
    private readonly Thread _thread;

    /// <summary>Set once a stop has been requested; never reset.</summary>
    private readonly ManualResetEventSlim _stop = new(false);

    /// <summary>Initializes a thread that will run <paramref name="body"/> with itself as argument.</summary>
    /// <param name="body">The thread's work.</param>
    /// <param name="name">The thread's name, for debuggers.</param>
    public StoppableThread(Action<StoppableThread> body, string name)
    {
        _thread = new Thread(() => body(this))
        {
            IsBackground = true,
            Name = name,
        };
    }

    /// <summary>Gets whether the thread has started and not yet ended.</summary>
    public bool IsRunning => _thread.IsAlive;

    /// <summary>Gets whether a stop has been requested.</summary>
    public bool IsStopRequested => _stop.IsSet;

    /// <summary>Starts the thread.</summary>
    public void Start() => _thread.Start();

    /// <summary>Asks the thread to stop, waking it if it sleeps. Never waits for it.</summary>
    public void RequestStop() => _stop.Set();

    /// <summary>Sleeps for <paramref name="milliseconds"/> unless a stop is requested first.</summary>
    /// <returns>True when the whole time was slept; false when a stop was requested.</returns>
    public bool Sleep(int milliseconds) => !_stop.Wait(milliseconds);
}
